using System.Text.Json.Serialization;

namespace Switchback.Engine;

// Duplicate keys mean the file was not written by us and its meaning is ambiguous: treat as corrupt.
[JsonSourceGenerationOptions(WriteIndented = true, AllowDuplicateProperties = false)]
[JsonSerializable(typeof(Dictionary<string, int>))]
[JsonSerializable(typeof(SortedDictionary<string, int>))]
internal sealed partial class PrefsJsonContext : JsonSerializerContext;
