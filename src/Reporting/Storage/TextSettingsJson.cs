namespace Gatebreaker.Reporting.Storage;

[System.Text.Json.Serialization.JsonSourceGenerationOptions(WriteIndented = true)]
[System.Text.Json.Serialization.JsonSerializable(typeof(SortedDictionary<string, string>))]
internal sealed partial class TextSettingsJson : System.Text.Json.Serialization.JsonSerializerContext;
