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
        bt1.Fire(PropTriggers.On);
        bt2.Fire(PropTriggers.On);
        bt3.Fire(PropTriggers.On);
        bt4.Fire(PropTriggers.On);
        bt5.Fire(PropTriggers.On);
        bt6.Fire(PropTriggers.On);
        bt7.Fire(PropTriggers.On);
        bt8.Fire(PropTriggers.On);
        bt9.Fire(PropTriggers.On);
    }
}
