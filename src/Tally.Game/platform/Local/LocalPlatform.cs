namespace Tally.Game.Platform.Local;

/// <summary>The desktop's installer name, reachability and screen density come from the settings.</summary>
public sealed class LocalPlatform(Engine engine, LocalServiceSettings settings) : IPlatformInfo
{
    public string? installerName => settings.installerName;
    public NetworkReachability internetReachability => settings.reachability;
    public float dpi => settings.dpi;
    public void Quit() => engine.Quit();
}
