namespace Tally;

/// <summary>What the backend read this frame, and the axes the game asks for.</summary>
public sealed class InputState
{
    private float _horizontal;

    /// <summary>The named axis in [-1, 1]; unknown names read 0.</summary>
    public float GetAxis(string name) => name == "Horizontal" ? _horizontal : 0f;

    /// <summary>Headless runs and tests drive the axis directly.</summary>
    public void SetAxis(string name, float value)
    {
        if (name == "Horizontal")
            _horizontal = Math.Clamp(float.IsFinite(value) ? value : 0f, -1f, 1f);
    }
}
