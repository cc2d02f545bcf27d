using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Ui;

/// <summary>
/// Keeps the first music object alive across scene loads; a scene that brings another one while
/// it lives loses its copy at the end of its first frame.
/// </summary>
public sealed class dontdestroy : Component
{
    protected override void OnCreate()
    {
        if (World.FindAllWithTag(UiTags.Music).Take(2).Count() >= 2) World.Remove(Object);
        // Marked either way: the removal decided above still happens at the end of the frame.
        World.KeepAcrossLoads(Object);
    }
}
