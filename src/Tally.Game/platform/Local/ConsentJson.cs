using System.Text.Json.Serialization;

namespace Tally.Game.Platform.Local;

/// <summary>The consent record's serializer code, made at build time so a trimmed program can still write it.</summary>
[JsonSerializable(typeof(Dictionary<string, bool>))]
internal sealed partial class ConsentJson : JsonSerializerContext;
