using System.Text.Json.Serialization;

namespace ArrowMerge.Game;

/// <summary>Source-generated JSON for the session file: public fields in declaration order, enums as numbers, compact.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false)]
[JsonSerializable(typeof(GameState.SerializedSessionState))]
internal sealed partial class SessionJsonContext : JsonSerializerContext
{
}
