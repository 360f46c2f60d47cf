namespace Tally.Game.Platform;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>What the device tells about the installation and the network, and the way out.</summary>
public interface IPlatformInfo
{
    /// <summary>The package name of the store that installed the app, or null when none is reported.</summary>
    string? installerName { get; }

    NetworkReachability internetReachability { get; }

    /// <summary>Dots per inch of the screen, for density-independent pixels.</summary>
    float dpi { get; }

    void Quit();
}
