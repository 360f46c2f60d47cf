namespace Tally.Game.Platform.Local;

/// <summary>
/// The stand-ins' own thread. Threaded, work runs on the thread pool after its delay. Otherwise it
/// runs on the main thread, in the main-thread queue of the first frame past its delay, so runs repeat.
/// </summary>
public sealed class LocalWorker(Engine engine, LocalServiceSettings settings)
{
    public void Later(double seconds, Action work)
    {
        if (settings.threaded)
        {
            Task.Run(async () =>
            {
                if (seconds > 0)
                    await Task.Delay(TimeSpan.FromSeconds(seconds)).ConfigureAwait(false);
                Run(work);
            });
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
