using Gatebreaker.Engine.Input;
using Gatebreaker.Engine.Ui;

namespace Gatebreaker.Game.Runner;

/// <summary>The runner's default keys: arrows or A and D hold its steering buttons.</summary>
public static class RunnerKeys
{
    public static readonly KeyBinding SteerLeft = new([KeyboardInput.Left, "A"],
        $"steer left (the button bound to {nameof(velocidade.leftpress)})", bs => KeyBinding.Binding(bs, nameof(velocidade.leftpress)));

    public static readonly KeyBinding SteerRight = new([KeyboardInput.Right, "D"],
        $"steer right (the button bound to {nameof(velocidade.rightpress)})", bs => KeyBinding.Binding(bs, nameof(velocidade.rightpress)));

    public static bool IsSteering(Button b) =>
        KeyBinding.Binds(b, nameof(velocidade.leftpress)) || KeyBinding.Binds(b, nameof(velocidade.rightpress));
}
