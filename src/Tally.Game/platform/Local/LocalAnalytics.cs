using System.Collections.Concurrent;
using System.Text.Json;

namespace Tally.Game.Platform.Local;

/// <summary>
/// Keeps events in order in memory and appends them as JSON lines to a file in the data folder. The
/// file is written by a thread of its own: a disk that stalls, or the first line's set-up, never
/// holds up a frame. Lines still queued are written when the analytics is disposed or the process exits.
/// </summary>
public sealed class LocalAnalytics : IAnalytics, IDisposable
{
    private readonly List<AnalyticsEvent> _events = new();
    private readonly BlockingCollection<(DateTime time, AnalyticsEvent e)>? _queue;
    private readonly Thread? _writer;
    private readonly Stream? _file;

    public LocalAnalytics(string? path = null)
    {
        if (path is null)
            return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file = null;
            return;
        }
        _queue = new BlockingCollection<(DateTime, AnalyticsEvent)>();
        _writer = new Thread(WriteLines) { IsBackground = true, Name = "analytics writer" };
        _writer.Start();
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    public IReadOnlyList<AnalyticsEvent> events => _events;

    public void LogEvent(string name) => Add(new AnalyticsEvent(name, null));

    public void LogEvent(string name, string parameter, string value) =>
        Add(new AnalyticsEvent(name, new Dictionary<string, string> { [parameter] = value }));

    private void Add(AnalyticsEvent e)
    {
        _events.Add(e);
        if (_queue is not { IsAddingCompleted: false })
            return;
        try
        {
            _queue.Add((DateTime.UtcNow, e));
        }
        catch (InvalidOperationException)
        {
            // Disposed between the check and the add: the line is dropped, as after a close.
        }
    }

    private void WriteLines()
    {
        var json = new Utf8JsonWriter(_file!);
        try
        {
            foreach (var (time, e) in _queue!.GetConsumingEnumerable())
            {
                try
                {
                    WriteLine(json, time, e);
                    json.Flush();
                    _file!.WriteByte((byte)'\n');
                    _file.Flush();
                }
                catch (IOException)
                {
                    // A full or vanished disk loses the line, never the game.
                }
                json.Reset(_file!);
            }
        }
        catch (ObjectDisposedException)
        {
            // Closed at exit while a line was on its way.
        }
    }

    /// <summary>One line: {"time":…,"name":…,"parameters":{…} or null}, written without reflection.</summary>
    internal static void WriteLine(Utf8JsonWriter json, DateTime time, AnalyticsEvent e)
    {
        json.WriteStartObject();
        json.WriteString("time", time);
        json.WriteString("name", e.name);
        if (e.parameters is null)
        {
            json.WriteNull("parameters");
        }
        else
        {
            json.WriteStartObject("parameters");
            foreach (var (key, value) in e.parameters)
                json.WriteString(key, value);
            json.WriteEndObject();
        }
        json.WriteEndObject();
    }

    private void OnProcessExit(object? sender, EventArgs args) => Dispose();

    /// <summary>Writes what is queued, then closes the file.</summary>
    public void Dispose()
    {
        if (_queue is null || _queue.IsAddingCompleted)
            return;
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        _queue.CompleteAdding();
        _writer!.Join(TimeSpan.FromSeconds(2));
        _file!.Dispose();
    }
}

public sealed record AnalyticsEvent(string name, IReadOnlyDictionary<string, string>? parameters);
