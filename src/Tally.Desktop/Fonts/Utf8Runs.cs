using System.Text;

namespace Tally.Desktop.Fonts;

/// <summary>
/// A label's runs as NUL-terminated UTF-8 for raylib's text calls, written into one buffer kept from
/// label to label and frame to frame: a number that changes every frame is encoded, not allocated.
/// </summary>
public sealed class Utf8Runs
{
    private byte[] _bytes = new byte[256];
    private readonly List<int> _starts = new();
    private readonly List<int> _ends = new();

    public int count => _starts.Count;

    /// <summary>Encodes <paramref name="runs"/>, replacing what was held before.</summary>
    public void Encode(IReadOnlyList<TextRun> runs)
    {
        _starts.Clear();
        _ends.Clear();
        int at = 0;
        for (int i = 0; i < runs.Count; i++)
        {
            string s = runs[i].text;
            int need = at + Encoding.UTF8.GetMaxByteCount(s.Length) + 1;
            if (need > _bytes.Length)
                Array.Resize(ref _bytes, Math.Max(need, _bytes.Length * 2));
            _starts.Add(at);
            at += Encoding.UTF8.GetBytes(s, _bytes.AsSpan(at));
            _bytes[at++] = 0;
            _ends.Add(at);
        }
    }

    /// <summary>The first byte of run <paramref name="run"/>, for a pinned pointer; its terminator follows the text.</summary>
    public ref byte Start(int run) => ref _bytes[_starts[run]];

    /// <summary>Run <paramref name="run"/>'s bytes with their terminator.</summary>
    public ReadOnlySpan<byte> Bytes(int run) => _bytes.AsSpan(_starts[run], _ends[run] - _starts[run]);
}
