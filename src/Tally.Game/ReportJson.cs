using System.Text.Json.Serialization;
using Tally.Game.LevelFiles;
using Tally.Game.Platform.Local;
using Tally.Game.Scenes;

namespace Tally.Game;

/// <summary>
/// The serializer's code for the indented reports tools read (--summary, the bot's report), made at
/// build time: a trimmed or precompiled program has no reflection left to find their members with.
/// </summary>
[JsonSourceGenerationOptions(WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(RunSummary))]
// A summary's events are names or these, held as objects: each needs its own entry.
[JsonSerializable(typeof(AnalyticsEvent))]
[JsonSerializable(typeof(BotReport))]
internal sealed partial class ReportJson : JsonSerializerContext;
