using System.Text.Json;

namespace Tally.Game.Platform.Local;

/// <summary>Keeps events in order in memory and appends them as JSON lines to a file in the data folder.</summary>
public sealed class LocalAnalytics : IAnalytics, IDisposable
{
    private readonly List<AnalyticsEvent> _events = new();
    private readonly StreamWriter? _file;

    public LocalAnalytics(string? path = null)
    {
        if (path is null)
            return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file = null;
        }
    }

    public IReadOnlyList<AnalyticsEvent> events => _events;

    public void LogEvent(string name) => Add(new AnalyticsEvent(name, null));

    public void LogEvent(string name, string parameter, string value) =>
        Add(new AnalyticsEvent(name, new Dictionary<string, string> { [parameter] = value }));

    private void Add(AnalyticsEvent e)
    {
        _events.Add(e);
        try
        {
            _file?.WriteLine(JsonSerializer.Serialize(new { time = DateTime.UtcNow, e.name, e.parameters }));
        }
        catch (IOException)
        {
        }
    }

    public void Dispose() => _file?.Dispose();
}

public sealed record AnalyticsEvent(string name, IReadOnlyDictionary<string, string>? parameters);
