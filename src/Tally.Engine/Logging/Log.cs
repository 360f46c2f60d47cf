using System.Globalization;

namespace Tally;

public enum LogLevel { Debug, Info, Warning, Error }

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The engine's log. One switch turns all output off; messages are written exactly as given.</summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();
    private List<(LogLevel level, string message)>? _held;

    /// <summary>Lines held at most, so a log nobody releases stays small.</summary>
    public const int HeldLines = 200;

    public bool enabled { get; set; } = true;
    public LogLevel minimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Whether a line of this level would go anywhere; lets hot paths skip formatting it.</summary>
    public bool IsEnabled(LogLevel level) => enabled && level >= minimumLevel && (_sinks.Count > 0 || _held is not null);

    public void AddSink(ILogSink sink)
    {
        _sinks.Add(sink);
        if (_held is null)
            return;
        foreach (var (level, message) in _held)
            WriteTo(sink, level, message);
    }

    /// <summary>
    /// Keeps the lines written from now on, so an output attached later still gets them: the engine
    /// holds what happens while it is being built, before the program has attached its outputs.
    /// </summary>
    public void Hold() => _held ??= new();

    /// <summary>Stops holding; outputs attached from now on only see new lines.</summary>
    public void Release() => _held = null;
    public void RemoveSink(ILogSink sink) => _sinks.Remove(sink);

    public void Debug(string message) => Write(LogLevel.Debug, message);
    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        if (!enabled || level < minimumLevel)
            return;
        if (_held is { Count: < HeldLines })
            _held.Add((level, message));
        foreach (var s in _sinks)
            WriteTo(s, level, message);
    }

    private static void WriteTo(ILogSink sink, LogLevel level, string message)
    {
        try { sink.Write(level, message); }
        catch (IOException) { }
        catch (ObjectDisposedException) { }
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>Lines below this level are left to the other sinks (the program shows warnings and errors).</summary>
    public LogLevel minimumLevel { get; init; } = LogLevel.Info;

    public void Write(LogLevel level, string message)
    {
        if (level < minimumLevel)
            return;
        var w = level >= LogLevel.Warning ? Console.Error : Console.Out;
        w.WriteLine(level == LogLevel.Info ? message : $"[{level}] {message}");
    }
}

/// <summary>Keeps every line in memory, for tests and run summaries.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel level, string message)> _lines = new();
    public IReadOnlyList<(LogLevel level, string message)> lines => _lines;
    public IEnumerable<string> messages => _lines.Select(l => l.message);
    public void Write(LogLevel level, string message) => _lines.Add((level, message));
    public bool Contains(string message) => _lines.Any(l => l.message == message);
    public void Clear() => _lines.Clear();
}

/// <summary>
/// Appends to a file in the data folder; a file that cannot be opened just drops the lines. Past
/// <c>maxBytes</c> the file moves aside to "NAME.1" (one old file kept), so a soak run or years of
/// play never fill the disk. A line past <see cref="MaxLineChars"/> is clipped, so no single line
/// can fill the file or its old copy.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 1 << 20;
    public const int MaxLineChars = 4096;

    private readonly string _path;
    private readonly long _maxBytes;
    private StreamWriter? _writer;
    private long _length;
    private long _rotateAt;

    public FileLogSink(string path, long maxBytes = DefaultMaxBytes)
    {
        _path = path;
        _maxBytes = Math.Max(1, maxBytes);
        _rotateAt = _maxBytes;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        Open();
        if (_length >= _rotateAt)
            Rotate();
    }

    // A line is put together in a kept buffer, not a new string: the subtract rules log one every physics step.
    private char[] _line = new char[256];

    public void Write(LogLevel level, string message)
    {
        if (_writer is null)
            return;
        var line = Line(level, LogText.Clip(message, MaxLineChars));
        try
        {
            _writer.WriteLine(line);
            _length += System.Text.Encoding.UTF8.GetByteCount(line) + Environment.NewLine.Length;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            return;
        }
        if (_length >= _rotateAt)
            Rotate();
    }

    /// <summary>The time (round trip), the level and the message, as "{DateTime.UtcNow:O} {level} {message}" writes them.</summary>
    private ReadOnlySpan<char> Line(LogLevel level, string message)
    {
        string name = level switch
        {
            LogLevel.Debug => "Debug",
            LogLevel.Info => "Info",
            LogLevel.Warning => "Warning",
            LogLevel.Error => "Error",
            _ => level.ToString(),
        };
        // The round-trip time is 28 characters.
        int need = 40 + name.Length + message.Length;
        if (_line.Length < need)
            _line = new char[Math.Max(need, _line.Length * 2)];
        var span = _line.AsSpan();
        DateTime.UtcNow.TryFormat(span, out int at, "O", CultureInfo.InvariantCulture);
        span[at++] = ' ';
        name.CopyTo(span[at..]);
        at += name.Length;
        span[at++] = ' ';
        message.CopyTo(span[at..]);
        return span[..(at + message.Length)];
    }

    private void Open()
    {
        try
        {
            var stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _length = stream.Length;
            _writer = new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writer = null;
        }
    }

    private void Rotate()
    {
        _writer?.Dispose();
        _writer = null;
        try
        {
            File.Move(_path, _path + ".1", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Another copy of the game holds it (Windows): keep appending rather than lose lines.
        }
        Open();
        // A move that failed leaves the file long: try again only after another full file's worth.
        _rotateAt = _length + _maxBytes;
    }

    public void Dispose() => _writer?.Dispose();
}
