namespace Gatebreaker.Engine.Scenes.Loading;

/// <summary>A bound operation of a scene file, checked and resolved when the file is read.</summary>
internal sealed class BoundOperationValue(DataValue data, OperationCall call) : FieldValue
{
    public DataValue Data { get; } = data;

    public OperationCall Call { get; } = call;

    public override object? Make(SceneBuild build)
    {
        var made = (BoundOperation)Data.Make(build)!;
        made.Call = Call;
        return made;
    }
}
