using AudioStream = Raylib_cs.AudioStream;
using Raylib = Raylib_cs.Raylib;

namespace Tally.Desktop.Audio;

/// <summary>
/// A looping voice (the music) streamed to raylib from its clip's samples, a block at a time, so
/// the loop runs from its last sample into its first without the gap of restarting a sound.
/// </summary>
internal sealed class StreamedVoice : IDisposable
{
    // 4096 frames is an eighth of a second at the music's rate: two of them ride out a slow frame.
    private const int BlockFrames = 4096;

    private readonly AudioStream _stream;
    private readonly ClipStream _reader;
    private readonly float[] _block;
    private int _silentBlocks;

    public StreamedVoice(AudioClip clip, bool loop)
    {
        Raylib.SetAudioStreamBufferSizeDefault(BlockFrames);
        _stream = Raylib.LoadAudioStream((uint)clip.sampleRate, 32, (uint)clip.channels);
        _reader = new ClipStream(clip, loop);
        _block = new float[BlockFrames * clip.channels];
        if (!valid)
            return;
        Feed();
        Raylib.PlayAudioStream(_stream);
    }

    public bool valid => Raylib.IsAudioStreamValid(_stream);

    public bool loop
    {
        set => _reader.loop = value;
    }

    /// <summary>Tops up the stream's free buffers; false once a voice that stopped looping has played out.</summary>
    public unsafe bool Feed()
    {
        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            if (_reader.finished && ++_silentBlocks > 1)
                return false; // the last of the clip has been heard; this buffer held only silence
            _reader.Read(_block);
            fixed (float* p = _block)
                Raylib.UpdateAudioStream(_stream, p, BlockFrames);
        }
        return true;
    }

    public void Apply(float volume, float pitch)
    {
        Raylib.SetAudioStreamVolume(_stream, volume);
        Raylib.SetAudioStreamPitch(_stream, pitch);
    }

    public void SetPaused(bool paused)
    {
        if (paused)
            Raylib.PauseAudioStream(_stream);
        else
            Raylib.ResumeAudioStream(_stream);
    }

    public void Dispose()
    {
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
    }
}
