using System.Text.Json;

namespace Tally.Game.Platform.Local;

/// <summary>
/// The answer given to the consent form, kept in the data folder so a player is asked once, not at
/// every launch. A record that cannot be read counts as no answer, and the form is asked again.
/// </summary>
internal sealed class ConsentRecord
{
    private readonly Engine _engine;
    private readonly string? _file;
    private readonly LocalWorker _worker;
    // -1 before an answer, else 0 or 1: read by the SDK's threads.
    private volatile int _answer = -1;

    public ConsentRecord(Engine engine, string? file, LocalWorker worker)
    {
        _engine = engine;
        _file = file;
        _worker = worker;
        if (file is not null && File.Exists(file))
            _answer = Read(file) is { } kept ? (kept ? 1 : 0) : -1;
    }

    /// <summary>True or false once the player has answered, null before.</summary>
    public bool? answer => _answer < 0 ? null : _answer == 1;

    public void Keep(bool consent)
    {
        _answer = consent ? 1 : 0;
        if (_file is not { } file)
            return;
        _worker.Later(0, () =>
        {
            try
            {
                AtomicFile.Replace(file, JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, bool> { ["consent"] = consent }, ConsentJson.Default.DictionaryStringBoolean));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _engine.Post(() => _engine.log.Warning($"Consent: cannot keep the answer: {e.Message}"));
            }
        });
    }

    private bool? Read(string file)
    {
        try
        {
            string text = RegularFile.ReadText(file, 1024) ?? throw new InvalidDataException("too large");
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("consent", out var v)
                && v.ValueKind is JsonValueKind.True or JsonValueKind.False)
                return v.GetBoolean();
            throw new InvalidDataException("no consent answer in it");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or InvalidOperationException)
        {
            // The parser checks structure only: an escaped half surrogate fails once a name is decoded.
            string name = Path.GetFileName(file);
            _engine.log.Warning($"Consent: {name} is unreadable, the form will ask again: {e.Message}");
            return null;
        }
    }
}
