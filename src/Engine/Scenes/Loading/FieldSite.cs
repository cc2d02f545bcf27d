namespace Gatebreaker.Engine.Scenes.Loading;

/// <summary>Where a value is written, for its messages and for the ids it may name.</summary>
internal readonly record struct FieldSite(string File, string Object, string Field, Scope Scope)
{
    public FieldSite Inner(string suffix) => this with { Field = Field + suffix };
}
