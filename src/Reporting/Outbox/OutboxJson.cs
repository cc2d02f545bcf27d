namespace Gatebreaker.Reporting.Outbox;

[System.Text.Json.Serialization.JsonSerializable(typeof(IReadOnlyDictionary<string, string>))]
internal sealed partial class OutboxJson : System.Text.Json.Serialization.JsonSerializerContext;
