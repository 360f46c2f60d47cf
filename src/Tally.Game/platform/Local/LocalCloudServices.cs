/*
 * Answers the game's cloud-service calls from the settings: the dependency status comes back
 * through the worker after a delay, and remote configuration is handed to a LocalRemoteConfig that
 * shares the same engine, settings and worker.
 */
namespace Tally.Game.Platform.Local;

/// <summary>The desktop's cloud services: a dependency check that passes after a delay, a crash-reporter setting that logs.</summary>
public sealed class LocalCloudServices : ICloudServices
{
    private readonly Engine _engine;
    private readonly LocalServiceSettings _settings;
    private readonly LocalWorker _worker;
    private bool _nonFatal;

    public LocalCloudServices(Engine engine, LocalServiceSettings settings, LocalWorker worker)
    {
        _engine = engine;
        _settings = settings;
        _worker = worker;
        remoteConfig = new LocalRemoteConfig(engine, settings, worker);
    }

    public IRemoteConfig remoteConfig { get; }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var answer = new TaskCompletionSource<DependencyStatus>();
        // The status is read when the delay ends, not when the check is asked for, so a settings
        // change in between decides the answer.
        _worker.Later(_settings.dependencyDelaySeconds, () => answer.SetResult(_settings.dependencyStatus));
        return answer.Task;
    }

    public object GetDefaultApp() => this;

    public bool reportUncaughtExceptionsAsNonFatal
    {
        get => _nonFatal;
        set
        {
            _nonFatal = value;
            _engine.log.Info($"Crash reporter: uncaught exceptions reported as {(value ? "non-fatal" : "fatal")}.");
        }
    }
}
