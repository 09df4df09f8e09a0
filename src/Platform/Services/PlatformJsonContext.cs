using System.Text.Json;
using System.Text.Json.Serialization;

namespace ArrowMerge.Platform;

/// <summary>Source-generated JSON for the platform's own files (the key-value store).</summary>
[JsonSerializable(typeof(SortedDictionary<string, int>))]
[JsonSerializable(typeof(Dictionary<string, JsonElement>))]
internal sealed partial class PlatformJsonContext : JsonSerializerContext
{
}
