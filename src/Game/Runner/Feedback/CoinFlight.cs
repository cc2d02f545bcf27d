using System.Numerics;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Ui;

namespace Gatebreaker.Game.Runner.Feedback;

/// <summary>
/// At the payout a handful of coins fly from the reward text to the coins text, one after the
/// other on an arc, and the coins text pops as each arrives. The payout itself is the runner's.
/// </summary>
public sealed class CoinFlight : Component
{
    public velocidade runner = null!;
    public Widget from = null!;
    public Widget to = null!;
    public int coins = 10;
    public float flight = 0.65f;
    public float gap = 0.07f;
    public float coinSize = 34;
    public string colour = "#ffd54f";
    /// <summary>Seconds from the payout to the first coin: the panel they leave shows after the last wall's burst.</summary>
    public float delay;
    /// <summary>Drawn over the panels and under the fade: a player who goes on before they land sees them go dark with the rest.</summary>
    public int order = 90;

    private readonly List<Panel> flying = [];
    private float time = -1;
    private int paid;
    private float toFontSize;
    private float waited = -1;

    protected override void OnFrame()
    {
        if (time < 0)
        {
            // The payout is the only thing that makes `dinding` non-zero in a run.
            if (waited < 0 && (runner.dinding == 0 || runner.dinding == paid)) return;
            paid = runner.dinding;
            if (waited < 0) waited = 0;
            waited += World.Time.DeltaTime;
            if (waited < delay) return;
            waited = -1;
            Launch();
        }
        time += World.Time.DeltaTime;
        var start = Reference(from);
        var end = Reference(to);
        var arrived = 0;
        for (var i = 0; i < flying.Count; i++)
        {
            var t = Math.Clamp((time - i * gap) / flight, 0, 1);
            var coin = flying[i];
            coin.Object.Visible = t > 0 && t < 1;
            if (t >= 1) arrived++;
            // A quadratic arc bowed upwards and out, faster as it nears the text.
            var eased = t * t * (3 - 2 * t);
            var bow = new Vector2((i % 2 == 0 ? -1 : 1) * 120, -160);
            var control = (start + end) / 2 + bow;
            var at = (1 - eased) * (1 - eased) * start + 2 * (1 - eased) * eased * control + eased * eased * end;
            coin.offset = at - coin.anchor * Widget.ReferenceView;
            var s = 1 - 0.35f * eased;
            coin.Object.LocalScale = new Vector3(s, s, 1);
        }
        if (to is TextLabel label)
        {
            var sinceArrival = time - (flight + Math.Max(0, arrived - 1) * gap);
            var bump = arrived > 0 && sinceArrival < 0.12f ? 1.18f : 1f;
            label.fontSize = toFontSize * bump;
        }
        if (arrived < flying.Count) return;
        foreach (var coin in flying) World.Remove(coin.Object);
        flying.Clear();
        if (to is TextLabel done) done.fontSize = toFontSize;
        time = -1;
    }

    private void Launch()
    {
        time = 0;
        if (to is TextLabel label) toFontSize = label.fontSize;
        var face = Rgba.Parse(colour);
        for (var i = 0; i < coins; i++)
        {
            var coin = World.CreateObject("Flying Coin").AddComponent<Panel>();
            coin.anchor = Vector2.Zero;
            coin.size = new Vector2(coinSize, coinSize);
            coin.cornerRadius = coinSize / 2;
            coin.colour = face;
            coin.order = order;
            coin.hitTarget = false;
            coin.Object.Visible = false;
            flying.Add(coin);
        }
    }

    /// <summary>The widget's centre in reference pixels.</summary>
    private static Vector2 Reference(Widget w)
    {
        var (size, offset) = w.ForTextSize();
        return w.anchor * Widget.ReferenceView + offset + (new Vector2(0.5f, 0.5f) - w.pivot) * size;
    }
}
