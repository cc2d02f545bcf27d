namespace Gatebreaker.Engine.Scenes.Loading;

/// <summary>A checked field value of a scene file, made anew for every load of the scene.</summary>
internal abstract class FieldValue
{
    public abstract object? Make(SceneBuild build);
}
