namespace Tally.Game.Platform;

public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdaterequired,
    UnavailableOther,
}

/// <summary>The cloud services: their dependency check, the crash reporter and remote configuration.</summary>
public interface ICloudServices
{
    /// <summary>Answers on a thread of the services.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>Obtains the default application object; the services are usable after this.</summary>
    object GetDefaultApp();

    /// <summary>The crash reporter's setting for uncaught exceptions.</summary>
    bool reportUncaughtExceptionsAsNonFatal { get; set; }

    IRemoteConfig remoteConfig { get; }
}
