using System.Globalization;

namespace Tally.Game.Platform;

public enum LastFetchStatus
{
    Success,
    Failure,
    Pending,
}

public enum RemoteConfigError
{
    None,
    ConfigUpdateStreamError,
    ConfigUpdateMessageInvalid,
    ConfigUpdateNotFetched,
    ConfigUpdateUnavailable,
    Unknown,
}

public sealed record ConfigInfo(LastFetchStatus LastFetchStatus, DateTime FetchTime);

public sealed class ConfigUpdateEventArgs(IReadOnlyCollection<string> updatedKeys, RemoteConfigError error) : EventArgs
{
    public IReadOnlyCollection<string> UpdatedKeys { get; } = updatedKeys;
    public RemoteConfigError Error { get; } = error;
}

/// <summary>One remote value, read as text or as a switch.</summary>
public readonly struct ConfigValue(string text)
{
    public string StringValue => text ?? "";

    /// <summary>Throws <see cref="FormatException"/> for text that is no switch.</summary>
    public bool BooleanValue => StringValue.Trim().ToLower(CultureInfo.InvariantCulture) switch
    {
        "1" or "true" or "t" or "yes" or "y" or "on" => true,
        "0" or "false" or "f" or "no" or "n" or "off" or "" => false,
        _ => throw new FormatException($"'{LogText.Clip(StringValue)}' is not a boolean."),
    };
}

/// <summary>The remote configuration service. Its tasks complete on threads of the service.</summary>
public interface IRemoteConfig
{
    /// <summary>Raised on a thread of the service when values changed on the server.</summary>
    event EventHandler<ConfigUpdateEventArgs>? OnConfigUpdateListener;

    Task SetDefaultsAsync(IDictionary<string, object> defaults);

    Task FetchAsync(TimeSpan cacheExpiration);

    ConfigInfo Info { get; }

    Task<bool> ActivateAsync();

    ConfigValue GetValue(string key);
}
