namespace Gatebreaker.Engine.Scenes;

/// <summary>A number field that a scene file must set within <see cref="Min"/> to <see cref="Max"/>, both included.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class InRangeAttribute(double min, double max) : Attribute
{
    public double Min { get; } = min;

    public double Max { get; } = max;
}
