using System.Collections.Concurrent;

namespace Tally.Game.Platform.Local;

/// <summary>
/// The stand-ins' own thread. Threaded, work runs off the main thread after its delay, one piece at
/// a time and in the order it fell due, as an SDK's callback thread does: an advert's "opened" is
/// never overtaken by its "closed". Otherwise it runs on the main thread, in the main-thread queue
/// of the first frame past its delay, so runs repeat.
/// </summary>
public sealed class LocalWorker(Engine engine, LocalServiceSettings settings)
{
    private readonly ConcurrentQueue<Action> _due = new();
    private int _draining;

    public void Later(double seconds, Action work)
    {
        if (settings.threaded)
        {
            if (seconds <= 0)
            {
                Due(work);
                return;
            }
            Task.Delay(TimeSpan.FromSeconds(seconds)).ContinueWith(_ => Due(work), TaskScheduler.Default);
            return;
        }
        double due = engine.time.unscaledTimeAsDouble + seconds;
        void Check()
        {
            if (engine.time.unscaledTimeAsDouble + 1e-9 >= due)
                Run(work);
            else
                engine.Post(Check);
        }
        engine.Post(Check);
    }

    private void Due(Action work)
    {
        _due.Enqueue(work);
        if (Interlocked.CompareExchange(ref _draining, 1, 0) == 0)
            Task.Run(Drain);
    }

    private void Drain()
    {
        while (true)
        {
            while (_due.TryDequeue(out var work))
                Run(work);
            Volatile.Write(ref _draining, 0);
            // Work queued after the last look but before the flag dropped would otherwise wait.
            if (_due.IsEmpty || Interlocked.CompareExchange(ref _draining, 1, 0) != 0)
                return;
        }
    }

    private void Run(Action work)
    {
        try
        {
            work();
        }
        catch (Exception e)
        {
            engine.Post(() => engine.log.Error($"Service stand-in failed: {e.GetType().Name}: {e.Message}"));
        }
    }
}
