/*
 * Fires the same trigger on nine separately held animators in a single synchronous pass, keeping
 * no state, so a repeated call fires them all again.
 */
#nullable disable
using Gatebreaker.Engine.Animation;
using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Props;

/// <summary>Nine lights at once: `ativar`, bound in the scene, fires "on" on each, `bt1` first.</summary>
public sealed class ativador : Component
{
    public Animator bt1;
    public Animator bt2;
    public Animator bt3;
    public Animator bt4;
    public Animator bt5;
    public Animator bt6;
    public Animator bt7;
    public Animator bt8;
    public Animator bt9;

    public void ativar()
    {
        // Runs in field order, so an exception at one light leaves those after it unfired.
        bt1.Fire(PropTriggers.Play);
        bt2.Fire(PropTriggers.Play);
        bt3.Fire(PropTriggers.Play);
        bt4.Fire(PropTriggers.Play);
        bt5.Fire(PropTriggers.Play);
        bt6.Fire(PropTriggers.Play);
        bt7.Fire(PropTriggers.Play);
        bt8.Fire(PropTriggers.Play);
        bt9.Fire(PropTriggers.Play);
    }
}
