namespace Tally;

/// <summary>
/// Reads a clip block by block for an output that streams it. A loop runs on from its last frame
/// straight into its first, inside one block, so there is no gap or repeated frame at the wrap.
/// </summary>
public sealed class ClipStream
{
    private readonly AudioClip _clip;
    private int _frame;

    public ClipStream(AudioClip clip, bool loop)
    {
        _clip = clip;
        this.loop = loop;
    }

    public bool loop { get; set; }

    /// <summary>The next frame to be read.</summary>
    public int position => _frame;

    /// <summary>A clip that does not loop has been read to its end.</summary>
    public bool finished => !loop && _frame >= _clip.frames;

    /// <summary>
    /// Fills <paramref name="into"/> with whole frames (interleaved as the clip is). What lies past
    /// the end of a clip that does not loop is silence. Returns the frames taken from the clip.
    /// </summary>
    public int Read(Span<float> into)
    {
        int channels = _clip.channels;
        int wanted = into.Length / channels;
        var data = _clip.data;
        int frames = _clip.frames;
        int written = 0;
        while (written < wanted && frames > 0)
        {
            if (_frame >= frames)
            {
                if (!loop)
                    break;
                _frame = 0;
            }
            int n = Math.Min(wanted - written, frames - _frame);
            data.Slice(_frame * channels, n * channels).CopyTo(into[(written * channels)..]);
            written += n;
            _frame += n;
        }
        into[(written * channels)..].Clear();
        return written;
    }
}
