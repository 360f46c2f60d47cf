namespace Tally;

/// <summary>
/// Turns a held direction into steps: one when it goes down, then, held on, one after
/// <see cref="FirstDelay"/> and every <see cref="Interval"/> after that, by real seconds.
/// </summary>
public sealed class NavRepeat
{
    public const float FirstDelay = 0.4f, Interval = 0.12f;

    private NavDirection _held;
    private float _heldFor, _next;
    private bool _waitForRelease;

    /// <summary>The step for this frame, or <see cref="NavDirection.None"/>.</summary>
    public NavDirection Feed(NavDirection held, float seconds)
    {
        if (_waitForRelease)
        {
            if (held != _held)
                _waitForRelease = false;
            else
                return NavDirection.None;
        }
        if (held != _held)
        {
            _held = held;
            _heldFor = 0f;
            _next = FirstDelay;
            return held;
        }
        if (held == NavDirection.None || !(seconds > 0f))
            return NavDirection.None;
        _heldFor += seconds;
        if (_heldFor < _next)
            return NavDirection.None;
        _next = Math.Max(_next + Interval, _heldFor);
        return held;
    }

    /// <summary>
    /// What is held now steps no more until it is let go: a key held to steer when a panel opens
    /// must not run the focus across it.
    /// </summary>
    public void WaitForRelease() => _waitForRelease = _held != NavDirection.None;
}
