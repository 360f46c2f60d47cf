using System.Numerics;

namespace Tally.Game.Player;

/// <summary>
/// With reduced motion, keeps the avatar's digits upright through the ramp's flip and swelling less in
/// the pop. Only the drawn digits are held: the avatar's node, and so its collider and the run, turns
/// and swells exactly as always, so a run plays the same with the setting on or off.
/// </summary>
public sealed class SteadyDigits : Component
{
    /// <summary>How much of the pop's swell the digits keep.</summary>
    public const float GentlePop = 0.4f;

    private Vector3 _restPosition;
    private Quaternion _restRotation;
    private Vector3 _restScale;
    private bool _held;

    public bool held => _held;

    protected override void Awake()
    {
        _restPosition = transform.localPosition;
        _restRotation = transform.localRotation;
        _restScale = transform.localScale;
    }

    protected override void LateUpdate()
    {
        if (transform.parent is not { } avatar)
            return;
        var turn = avatar.localRotation;
        float swell = avatar.localScale.X / PlayerController.RestingScale;
        bool still = turn == Quaternion.Identity && swell == 1f;
        if (still || !Comfort.ReducedMotion(engine.store))
        {
            if (_held)
                Release();
            return;
        }
        // The digits take the inverse of the avatar's turn and the part of its swell they should not show.
        var back = Quaternion.Inverse(turn);
        float k = (1f + (swell - 1f) * GentlePop) / swell;
        transform.localRotation = back * _restRotation;
        transform.localPosition = Vector3.Transform(_restPosition * k, back);
        transform.localScale = _restScale * k;
        _held = true;
    }

    private void Release()
    {
        transform.localRotation = _restRotation;
        transform.localPosition = _restPosition;
        transform.localScale = _restScale;
        _held = false;
    }
}
