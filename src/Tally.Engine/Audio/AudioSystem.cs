namespace Tally;

/// <summary>Where audio sources send their sounds; the backend sets a real output.</summary>
public sealed class AudioSystem
{
}
