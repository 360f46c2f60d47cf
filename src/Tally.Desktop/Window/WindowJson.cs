using System.Text.Json.Serialization;

namespace Tally.Desktop.Window;

/// <summary>The window file's serializer code, made at build time: a precompiled program has no reflection to find its members with.</summary>
[JsonSourceGenerationOptions(WriteIndented = true, AllowTrailingCommas = true, ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(WindowSettings))]
internal sealed partial class WindowJson : JsonSerializerContext;
