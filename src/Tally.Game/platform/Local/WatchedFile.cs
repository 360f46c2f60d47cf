namespace Tally.Game.Platform.Local;

/// <summary>
/// Calls back, on the stand-ins' thread, once a file has been written, created, renamed into place
/// or deleted. One save raises several events (truncate, write, attributes); they settle into one call.
/// </summary>
internal sealed class WatchedFile : IDisposable
{
    private const double SettleSeconds = 0.2;

    private readonly FileSystemWatcher _watcher;
    private readonly LocalWorker _worker;
    private readonly Action _changed;
    private int _events;

    /// <exception cref="IOException">and the other errors of a watcher that cannot start.</exception>
    public WatchedFile(string file, LocalWorker worker, Action changed)
    {
        _worker = worker;
        _changed = changed;
        var dir = Path.GetDirectoryName(Path.GetFullPath(file))!;
        Directory.CreateDirectory(dir);
        _watcher = new FileSystemWatcher(dir, Path.GetFileName(file))
        {
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size,
        };
        _watcher.Changed += (_, _) => Seen();
        _watcher.Created += (_, _) => Seen();
        _watcher.Renamed += (_, _) => Seen();
        _watcher.Deleted += (_, _) => Seen();
        _watcher.EnableRaisingEvents = true;
    }

    public static bool IsWatchError(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or PlatformNotSupportedException;

    private void Seen()
    {
        int seen = Interlocked.Increment(ref _events);
        _worker.Later(SettleSeconds, () =>
        {
            if (Volatile.Read(ref _events) == seen)
                _changed();
        });
    }

    public void Dispose() => _watcher.Dispose();
}
