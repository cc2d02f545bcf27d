#nullable disable
using Gatebreaker.Engine.Audio;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Ui;

/// <summary>Plays its sound from the start each time an object of its tag comes in.</summary>
public abstract class ContactSound : Component
{
    public AudioSource audioSourceExplosao;

    protected abstract string Tag { get; }

    protected override void OnTriggerContact(SceneObject other)
    {
        if (other.Tag == Tag) audioSourceExplosao.Play();
    }
}

public sealed class Audio : ContactSound { protected override string Tag => UiTags.Coin; }

public sealed class Audio1 : ContactSound { protected override string Tag => SceneObject.Untagged; }

public sealed class Audio2 : ContactSound { protected override string Tag => UiTags.SoundPad; }
