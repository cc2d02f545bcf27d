using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Runner.Feedback;

/// <summary>
/// The words around a record text: <see cref="whenNone"/> shows while no record was beaten in
/// this attempt (the text then reads as hyphens), <see cref="whenBeaten"/> once one was. Either may be unset.
/// </summary>
public sealed class RecordRow : Component
{
    public velocidade runner = null!;
    public SceneObject? whenNone;
    public SceneObject? whenBeaten;

    protected override void OnFrame()
    {
        var beaten = runner.newrecord != 0;
        if (whenNone != null) whenNone.Visible = !beaten;
        if (whenBeaten != null) whenBeaten.Visible = beaten;
    }
}
