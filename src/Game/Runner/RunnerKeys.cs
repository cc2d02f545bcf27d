/*
 * Finds the steering buttons by the name of the runner method they are bound to, so a key and its
 * on-screen button lead to the same press operation.
 */
using Gatebreaker.Engine.Ui;
using Gatebreaker.Game.Ui;

namespace Gatebreaker.Game.Runner;

/// <summary>The runner's default keys: the key table's steering keys hold its steering buttons.</summary>
public static class RunnerKeys
{
    /// <summary>
    /// The lambda defers reading the key table until the binding asks for its keys.
    /// </summary>
    public static readonly KeyBinding SteerLeft = new(() => GameKeys.SteerLeft.Keys,
        $"steer left (the button bound to {nameof(velocidade.leftpress)})", bs => KeyBinding.Binding(bs, nameof(velocidade.leftpress)));

    public static readonly KeyBinding SteerRight = new(() => GameKeys.SteerRight.Keys,
        $"steer right (the button bound to {nameof(velocidade.rightpress)})", bs => KeyBinding.Binding(bs, nameof(velocidade.rightpress)));

    /// <summary>
    /// Either press method is enough; a button's label plays no part.
    /// </summary>
    public static bool IsSteering(Button b) =>
        KeyBinding.Binds(b, nameof(velocidade.leftpress)) || KeyBinding.Binds(b, nameof(velocidade.rightpress));
}
