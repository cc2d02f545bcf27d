namespace Gatebreaker.Engine.Audio;

/// <summary>A text field naming a sound clip: a scene file must give one of the clips the game's sound packs name.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SoundClipAttribute : Attribute;
