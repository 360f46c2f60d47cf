using System.Text.Json.Serialization;
using Tally.Game.LevelFiles;

namespace Tally.Harness;

/// <summary>The harness's serializer code, made at build time as the game's is: a level's dump takes its vectors' fields.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(LevelData))]
[JsonSerializable(typeof(Dictionary<string, object>))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(string))]
internal sealed partial class HarnessJson : JsonSerializerContext;
