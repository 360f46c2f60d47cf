namespace Tally;

/// <summary>
/// Where sounds go. The engine keeps time: it tells the output when a voice starts, when it is
/// stopped early, and when its volume, pitch or loop changes. A voice that reaches its end is the
/// output's to let go of.
/// </summary>
public interface IAudioOutput
{
    void Start(AudioVoice voice);
    void Stop(AudioVoice voice);
    void Changed(AudioVoice voice);

    /// <summary>Holds every voice where it is, or lets them go on from there.</summary>
    void SetPaused(bool paused) { }
}
