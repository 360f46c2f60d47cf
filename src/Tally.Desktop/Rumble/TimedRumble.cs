using Tally.Game.Cosmetics;

namespace Tally.Desktop.Rumble;

/// <summary>
/// Rumbles a pad for the length each vibration asks, stopping it from the frame loop on the
/// engine's real-time clock, which runs on under the pause panel so a pad never buzzes on behind it.
/// </summary>
public sealed class TimedRumble : IGamepadRumble, IDisposable
{
    private readonly Engine _engine;
    private readonly IRumbleMotor _motor;
    private double _remaining;
    private bool _running;

    public TimedRumble(Engine engine, IRumbleMotor motor)
    {
        _engine = engine;
        _motor = motor;
        engine.frameInput += Tick;
    }

    public bool connected => _motor.connected;

    public void Rumble(int milliseconds)
    {
        if (milliseconds <= 0 || !_motor.connected)
            return;
        // A short buzz landing inside a longer one must not cut it short.
        _remaining = Math.Max(_remaining, milliseconds / 1000.0);
        _motor.Start((int)Math.Ceiling(_remaining * 1000));
        _running = true;
    }

    private void Tick()
    {
        if (!_running)
            return;
        _remaining -= _engine.time.realDeltaTime;
        if (_remaining > 1e-9)
            return;
        _remaining = 0;
        _running = false;
        _motor.Stop();
    }

    public void Dispose()
    {
        _engine.frameInput -= Tick;
        if (_running)
            _motor.Stop();
        _running = false;
        (_motor as IDisposable)?.Dispose();
    }
}
