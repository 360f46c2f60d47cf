namespace Tally.Desktop.Rumble;

/// <summary>A pad's motors as a platform drives them: started for a while, stopped on demand.</summary>
public interface IRumbleMotor
{
    /// <summary>A pad that can rumble is there now.</summary>
    bool connected { get; }

    /// <summary>Runs the motors; <paramref name="milliseconds"/> is how long they should run from now.</summary>
    void Start(int milliseconds);

    void Stop();
}
