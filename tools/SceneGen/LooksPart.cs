using System.Text.Json.Nodes;
using Gatebreaker.Game.Looks;
using static Gatebreaker.SceneGen.SceneParts;

namespace Gatebreaker.SceneGen;

/// <summary>The palette component that gives a gate, a pad or a hazard its kind's colour and mark.</summary>
public static class LooksPart
{
    public static JsonObject PaletteLook(MarkedKind kind) =>
        Component(nameof(Game.Looks.PaletteLook), new() { [nameof(Game.Looks.PaletteLook.kind)] = kind.ToString() });
}
