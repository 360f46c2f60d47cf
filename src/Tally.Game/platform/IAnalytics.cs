namespace Tally.Game.Platform;

/// <summary>The analytics event logger of the cloud services.</summary>
public interface IAnalytics
{
    void LogEvent(string name);
    void LogEvent(string name, string parameter, string value);
}
