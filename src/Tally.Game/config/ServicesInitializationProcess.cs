/*
 * Goes from Start to OnInit, where an asynchronous dependency check continues on the main thread
 * and reaches StartServices when the status is Available; otherwise it logs an error and isInit
 * stays as it was.
 */
using Tally.Game.Platform;

namespace Tally.Game.Config;

/// <summary>Waits for the cloud services' dependency check, then starts remote configuration.</summary>
public sealed class ServicesInitializationProcess : Component
{
    public RemoteConfigManager? RemoteConfigManager;
    public bool isInit;

    protected override void Awake() => engine.DontDestroyOnLoad(node);

    protected override void Start() => OnInit();

    public void OnInit()
    {
        if (engine.services.Get<ICloudServices>() is not { } cloud)
        {
            log.Error("Could not resolve all Corvane dependencies: " + DependencyStatus.UnavailableMissing);
            return;
        }
        cloud.CheckAndFixDependenciesAsync().ContinueWithOnMainThread(engine, task =>
        {
            // The component can be destroyed while the check runs; nothing is started or logged
            // for it then.
            if (!IsAlive)
                return;
            // Result would throw on a faulted or cancelled task, so both are turned into
            // UnavailableOther and end in the error below.
            var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableOther;
            if (status != DependencyStatus.Available)
            {
                log.Error(string.Format("Could not resolve all Corvane dependencies: {0}", status));
                return;
            }
            cloud.GetDefaultApp();
            cloud.reportUncaughtExceptionsAsNonFatal = true;
            StartServices();
        });
    }

    public void StartServices()
    {
        log.Info("Remote config ready!");
        RemoteConfigManager?.StartRemoteConfig();
        isInit = true;
    }
}
