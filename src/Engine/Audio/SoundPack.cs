namespace Gatebreaker.Engine.Audio;

/// <summary>
/// The sound clips a game makes, by name, for scene files to name. The component catalog finds
/// every pack in the game's assemblies and checks every <see cref="SoundClipAttribute"/> field
/// against them.
/// </summary>
public abstract class SoundPack
{
    public abstract IEnumerable<string> Clips { get; }
}
