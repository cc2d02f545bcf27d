namespace Gatebreaker.Engine.Diagnostics;

/// <summary>One thing that happened, as the trace writes it: a kind and its named values.</summary>
public sealed record TraceRecord(double T, long Frame, int Scene, string Kind, IReadOnlyList<KeyValuePair<string, object?>> Fields)
{
    public object? this[string name] => Fields.FirstOrDefault(f => f.Key == name).Value;
}
