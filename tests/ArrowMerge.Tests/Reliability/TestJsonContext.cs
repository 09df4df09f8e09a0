using System.Text.Json.Serialization;
using ArrowMerge.Game;

namespace ArrowMerge.Tests.Reliability;

/// <summary>
/// The serializer's own writing of the game's files, for the tests to build documents with: a writer other than
/// the game's, which reads what either of them wrote.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false)]
[JsonSerializable(typeof(GameState.SerializedSessionState))]
[JsonSerializable(typeof(GameState.SerializedWaitingBlock))]
[JsonSerializable(typeof(SortedDictionary<string, int>))]
internal sealed partial class TestJsonContext : JsonSerializerContext
{
}
