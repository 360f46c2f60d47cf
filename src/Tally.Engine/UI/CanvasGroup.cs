namespace Tally;

/// <summary>Fades, greys out or makes click-through a whole subtree of the UI.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _alpha;
    }

    /// <summary>Off: the buttons and sliders beneath ignore presses and show greyed.</summary>
    public bool interactable { get; set; } = true;

    /// <summary>Off: the pointer passes through the subtree to whatever lies below.</summary>
    public bool blocksRaycasts { get; set; } = true;
}
