using System.Runtime.InteropServices;
using System.Text;

namespace Tally;

/// <summary>
/// Reads the files the game takes from disk. Only a regular file is read (a symlink to one is
/// fine): a FIFO would block the open until a writer comes, and a device reports no length and
/// never ends. The type is told without opening the path, and the read stops one byte past the cap
/// whatever length the file claims.
/// </summary>
public static class RegularFile
{
    /// <summary>
    /// Why <paramref name="path"/> is not a regular file ("a FIFO", "a device", ...), or null when it
    /// is one, is missing, or the system cannot tell (then opening it says what is wrong).
    /// </summary>
    public static string? WhyNot(string path)
    {
        if (OperatingSystem.IsLinux() && LinuxKind(path) is { } mode)
            return mode switch
            {
                ModeRegular => null,
                ModeDirectory => "a folder",
                ModeFifo => "a FIFO",
                ModeCharDevice or ModeBlockDevice => "a device",
                ModeSocket => "a socket",
                _ => "not a file",
            };
        try
        {
            var attributes = File.GetAttributes(path);
            if (attributes.HasFlag(FileAttributes.Directory))
                return "a folder";
            return attributes.HasFlag(FileAttributes.Device) ? "a device" : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>The whole file, or null when it holds more than <paramref name="maxBytes"/>.</summary>
    /// <exception cref="NotRegularFileException">It is not a regular file; it was not opened.</exception>
    /// <exception cref="IOException">It cannot be opened or read.</exception>
    public static byte[]? ReadBytes(string path, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxBytes, Array.MaxLength - 1L);
        if (WhyNot(path) is { } why)
            throw new NotRegularFileException(why);
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
        long claimed = fs.CanSeek ? fs.Length : 0;
        if (claimed > maxBytes)
            return null;
        // One byte over the size it claims, so a file that is as long as it says ends without a resize.
        var buffer = new byte[(int)Math.Max(claimed, 0) + 1];
        int length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (length > maxBytes)
                    return null;
                Array.Resize(ref buffer, (int)Math.Min(2L * buffer.Length, maxBytes + 1L));
            }
            int n = fs.Read(buffer, length, buffer.Length - length);
            if (n == 0)
                break;
            length += n;
        }
        if (length != buffer.Length)
            Array.Resize(ref buffer, length);
        return buffer;
    }

    /// <summary>
    /// The file as text, or null when it holds more than <paramref name="maxBytes"/>: UTF-8 unless a
    /// byte order mark says otherwise, as <see cref="File.ReadAllText(string)"/> reads it, except that
    /// bytes the encoding cannot decode refuse the file rather than turn into replacement characters.
    /// </summary>
    /// <exception cref="NotRegularFileException">It is not a regular file; it was not opened.</exception>
    /// <exception cref="NotTextException">Its bytes are not text in its encoding.</exception>
    /// <exception cref="IOException">It cannot be opened or read.</exception>
    public static string? ReadText(string path, long maxBytes)
    {
        if (ReadBytes(path, maxBytes) is not { } bytes)
            return null;
        var (encoding, mark) = Detect(bytes);
        try
        {
            return encoding.GetString(bytes, mark, bytes.Length - mark);
        }
        catch (DecoderFallbackException)
        {
            throw new NotTextException(encoding.WebName.ToUpperInvariant());
        }
    }

    /// <summary>The byte order marks <see cref="StreamReader"/> knows, with decoders that throw on a bad byte.</summary>
    private static (Encoding encoding, int mark) Detect(ReadOnlySpan<byte> b) => b switch
    {
        [0xEF, 0xBB, 0xBF, ..] => (Strict.Utf8, 3),
        [0xFF, 0xFE, 0, 0, ..] => (Strict.Utf32, 4),
        [0, 0, 0xFE, 0xFF, ..] => (Strict.Utf32BigEndian, 4),
        [0xFF, 0xFE, ..] => (Strict.Utf16, 2),
        [0xFE, 0xFF, ..] => (Strict.Utf16BigEndian, 2),
        _ => (Strict.Utf8, 0),
    };

    private static class Strict
    {
        public static readonly Encoding Utf8 = new UTF8Encoding(false, throwOnInvalidBytes: true);
        public static readonly Encoding Utf16 = new UnicodeEncoding(false, false, throwOnInvalidBytes: true);
        public static readonly Encoding Utf16BigEndian = new UnicodeEncoding(true, false, throwOnInvalidBytes: true);
        public static readonly Encoding Utf32 = new UTF32Encoding(false, false, throwOnInvalidCharacters: true);
        public static readonly Encoding Utf32BigEndian = new UTF32Encoding(true, false, throwOnInvalidCharacters: true);
    }

    private const int ModeMask = 0xF000;
    private const int ModeFifo = 0x1000, ModeCharDevice = 0x2000, ModeDirectory = 0x4000, ModeBlockDevice = 0x6000;
    private const int ModeRegular = 0x8000, ModeSocket = 0xC000;

    private const int AtCurrentFolder = -100;
    private const uint StatxType = 0x1;
    // struct statx is the same on every Linux architecture: stx_mask at 0, stx_mode at 28, 256 bytes in all.
    private const int StatxSize = 256, StatxModeOffset = 28;

    /// <summary>The file type bits of what the path names after its symlinks, or null when they cannot be had.</summary>
    private static int? LinuxKind(string path)
    {
        var buffer = new byte[StatxSize];
        try
        {
            // Flags 0: symlinks are followed, as an open would follow them.
            if (statx(AtCurrentFolder, path, 0, StatxType, buffer) != 0)
                return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A libc older than statx (glibc 2.28): the type goes untold, the cap still holds.
            return null;
        }
        if ((BitConverter.ToUInt32(buffer, 0) & StatxType) == 0)
            return null;
        return BitConverter.ToUInt16(buffer, StatxModeOffset) & ModeMask;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
