using System.Text.Json.Serialization;

namespace ArrowMerge.Game;

/// <summary>Source-generated JSON for the session file and the waiting block beside it: public fields in declaration order, enums as numbers, compact.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false)]
[JsonSerializable(typeof(GameState.SerializedSessionState))]
[JsonSerializable(typeof(GameState.SerializedWaitingBlock))]
internal sealed partial class SessionJsonContext : JsonSerializerContext
{
}
