using System.Collections.Concurrent;

namespace Tally;

/// <summary>Actions posted from any thread; they run in order at the start of the next frame.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    public int pending => _queue.Count;

    /// <summary>Runs what was queued before this call; actions they post wait for the next frame.</summary>
    internal void RunAll(Engine engine)
    {
        int n = _queue.Count;
        var timed = engine.backend.probe is { timesCalls: true } on ? on : null;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            long start = timed is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
            try { a(); }
            catch (Exception e) { engine.ReportException(e); }
            timed?.Called(ProbePoint.Queue, a, System.Diagnostics.Stopwatch.GetTimestamp() - start);
        }
    }
}
