using System.Runtime.InteropServices;

namespace Tally;

/// <summary>
/// Replaces a whole file so that a crash or a power cut leaves either the old file or the new one,
/// never half of one: a temporary file is written and flushed, renamed over the old one, and the
/// rename made durable.
/// </summary>
public static class AtomicFile
{
    /// <param name="beforeReplace">Test seam: runs after the temporary file is written and before it replaces the old one.</param>
    public static void Replace(string path, ReadOnlySpan<byte> data, Action? beforeReplace = null)
    {
        string tmp = path + ".tmp";
        string dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None);
        try
        {
            using (fs)
            {
                fs.Write(data);
                fs.Flush(flushToDisk: true);
            }
            beforeReplace?.Invoke();
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            // A full disk would otherwise keep a torn temporary file until the next good write. Only
            // a file this call opened is removed: one it could not open may be another writer's.
            TryDelete(tmp);
            throw;
        }
        SyncFolder(dir);
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Makes the rename itself durable; Windows commits it with the file, elsewhere the folder needs an fsync.</summary>
    private static void SyncFolder(string dir)
    {
        if (OperatingSystem.IsWindows())
            return;
        try
        {
            int fd = open(dir, 0);
            if (fd < 0)
                return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A libc we cannot reach still has the renamed file; only the power-cut guarantee is weaker.
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc")]
    private static extern int close(int fd);
}
