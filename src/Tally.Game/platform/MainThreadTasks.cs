namespace Tally.Game.Platform;

/// <summary>The services' way of continuing a task on the engine's main thread.</summary>
public static class MainThreadTasks
{
    /// <summary>Runs <paramref name="continuation"/> on the main thread once <paramref name="task"/> ends.</summary>
    public static Task ContinueWithOnMainThread(this Task task, Engine engine, Action<Task> continuation)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        task.ContinueWith(t => engine.Post(() =>
        {
            try
            {
                continuation(t);
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
                throw;
            }
        }), TaskContinuationOptions.ExecuteSynchronously);
        return done.Task;
    }

    public static Task ContinueWithOnMainThread<T>(this Task<T> task, Engine engine, Action<Task<T>> continuation) =>
        ((Task)task).ContinueWithOnMainThread(engine, _ => continuation(task));
}
