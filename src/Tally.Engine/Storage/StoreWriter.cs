namespace Tally;

/// <summary>
/// Writes the store's snapshots off the main thread. Each write goes to a temporary file that is
/// flushed to disk, renamed over the store and followed by a sync of the folder, so a kill or a
/// power cut leaves either the previous save or this one, whole. A newer snapshot handed over while
/// one is being written replaces any older one still waiting: only the latest state matters.
/// </summary>
internal sealed class StoreWriter
{
    /// <summary>The thread ends after this long without work and starts again on the next snapshot.</summary>
    private static readonly TimeSpan IdleExit = TimeSpan.FromSeconds(5);

    private readonly object _gate = new();
    private readonly AutoResetEvent _work = new(false);
    private readonly string _path;
    private byte[]? _pending;
    private int _pendingLength;
    private long _pendingVersion;

    // The buffer the last write used, for the next snapshot: two buffers go round instead of one a save.
    private byte[]? _spare;
    private bool _running;
    private bool _busy;
    private long _attempts;
    private long _lastVersion;
    private long _writtenVersion;
    private string? _lastError;

    /// <summary>Test seam, on the writer thread: after the temporary file is written, before it replaces the store.</summary>
    internal Action? beforeReplace;

    public StoreWriter(string path) => _path = path;

    /// <summary>Queues a copy of the snapshot; returns at once.</summary>
    public void Submit(ReadOnlySpan<byte> data, long version)
    {
        lock (_gate)
        {
            // A snapshot still waiting is out of date: its buffer takes the new one.
            var buffer = _pending;
            if (buffer is null)
                (buffer, _spare) = (_spare, null);
            if (buffer is null || buffer.Length < data.Length)
                buffer = new byte[Math.Max(data.Length, 2 * (buffer?.Length ?? 0))];
            data.CopyTo(buffer);
            _pending = buffer;
            _pendingLength = data.Length;
            _pendingVersion = version;
            if (_running)
            {
                // An event, not a pulse of the gate: pulsing a waiter allocates on this, the main, thread.
                _work.Set();
                return;
            }
            _running = true;
        }
        var thread = new Thread(Run) { IsBackground = true, Name = "Store writer" };
        thread.Start();
    }

    /// <summary>What the writer has done so far: attempts made, the version of the last one, its error, the newest version on disk.</summary>
    public (long attempts, long lastVersion, string? lastError, long writtenVersion) Status()
    {
        lock (_gate)
            return (_attempts, _lastVersion, _lastError, _writtenVersion);
    }

    /// <summary>Waits until nothing is queued or being written; false if that took longer than <paramref name="timeout"/>.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_pending is not null || _busy)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                    return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    private void Run()
    {
        while (true)
        {
            byte[]? data;
            int length;
            long version;
            lock (_gate)
            {
                data = _pending;
                length = _pendingLength;
                version = _pendingVersion;
                _pending = null;
                _busy = data is not null;
            }
            if (data is null)
            {
                if (_work.WaitOne(IdleExit))
                    continue;
                lock (_gate)
                {
                    if (_pending is not null)
                        continue;
                    _running = false;
                    return;
                }
            }
            string? error = Write(data.AsSpan(0, length));
            lock (_gate)
            {
                _spare = data;
                _busy = false;
                _attempts++;
                _lastVersion = version;
                _lastError = error;
                if (error is null)
                    _writtenVersion = Math.Max(_writtenVersion, version);
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>One atomic replacement of the file; the error's text, or null when it is on disk.</summary>
    private string? Write(ReadOnlySpan<byte> data)
    {
        try
        {
            AtomicFile.Replace(_path, data, beforeReplace);
            return null;
        }
        catch (Exception e)
        {
            // Nothing may escape a background thread: that would end the process.
            return e.Message;
        }
    }
}
