namespace Gatebreaker.Engine.Scenes.Loading;

/// <summary>A number, flag, text, enum, vector, rotation or colour: immutable, shared by every load.</summary>
internal sealed class ConstantValue(object? value) : FieldValue
{
    public object? Value { get; } = value;
    public override object? Make(SceneBuild build) => Value;
}
