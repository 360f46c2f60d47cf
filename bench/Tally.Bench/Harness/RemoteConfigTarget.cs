/*
 * Lays remote-config.json over the shipped document and reports the values the game would then
 * see. Sound builds an override in which no value equals the shipped one, so a key that falls back
 * shows up. Read takes a LocalRemoteConfig through fetch and activation, ticking the engine by
 * hand, and returns the value of each shipped key with the logged lines.
 */
using System.Text;
using System.Text.Json;
using Tally.Game.Platform.Local;

namespace Tally.Harness;

/// <summary>
/// remote-config.json in the data folder, which overrides the shipped document of remote values:
/// fetched and activated as the game does at start.
/// </summary>
public sealed class RemoteConfigTarget : FuzzTarget
{
    private static readonly string Shipped = new LocalServiceSettings().defaultConfigFile!;
    private static readonly HarnessJson Indented = new(new JsonSerializerOptions { WriteIndented = true });

    public override string name => "remote-config";
    public override string fileName => "remote-config.json";

    public override string rule => "a value back to the shipped one without a warning while the override still has its key";

    /// <summary>The shipped document with every value changed.</summary>
    public override byte[] Sound()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Shipped));
        // Booleans flip and the rest becomes prefixed text whatever its kind, so a number 30 turns
        // into the string "override-30".
        var values = doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => (object)(p.Value.ValueKind switch
        {
            JsonValueKind.True => false,
            JsonValueKind.False => true,
            _ => "override-" + p.Value,
        }));
        return JsonSerializer.SerializeToUtf8Bytes(values, Indented.DictionaryStringObject);
    }

    public override Reading Read(string dataDir)
    {
        var engine = NewEngine(out var lines);
        // Without threads or latency the hand-driven ticks below are enough to finish the work.
        var settings = new LocalServiceSettings { threaded = false, fetchLatencySeconds = 0, overrideConfigFile = PathIn(dataDir) };
        var config = new LocalRemoteConfig(engine, settings, new LocalWorker(engine, settings));
        var fetched = config.FetchAsync(TimeSpan.Zero);
        engine.Tick(Engine.HeadlessFrame);
        var activated = config.ActivateAsync();
        engine.Tick(Engine.HeadlessFrame);
        // The warnings are posted to the main thread.
        engine.Tick(Engine.HeadlessFrame);
        // IsCompleted is also true of a faulted task, so only one still pending throws here; after
        // a failed fetch the values are still read.
        if (!fetched.IsCompleted || !activated.IsCompleted)
            throw new InvalidOperationException("the fetch did not finish in three frames");
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(File.ReadAllText(Shipped));
        // The keys come from the shipped document, so a damaged override yields the same set of
        // keys and only their values can differ.
        foreach (var p in doc.RootElement.EnumerateObject())
            values[p.Name] = config.GetValue(p.Name).StringValue;
        return new Reading(values, lines.lines);
    }
}
