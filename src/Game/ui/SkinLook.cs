using Gatebreaker.Engine;

namespace Gatebreaker.Game.Ui;

/// <summary>
/// Dresses a player in the stored skin when its scene starts: the body takes the skin's colour,
/// the accent (eyes, a band) its second colour. Nothing else reads the skin choice.
/// </summary>
public sealed class SkinLook : Component
{
    public SceneObject body;
    /// <summary>Optional: the parts drawn in the skin's accent colour.</summary>
    public List<SceneObject> accents = [];

    protected override void OnStart()
    {
        var skin = Skins.Of(World.Store.GetInt(UiKeys.Sk));
        Paint(SceneRefs.Required(body, nameof(body)), skin.Body);
        foreach (var part in accents) Paint(part, skin.Accent);
    }

    private static void Paint(SceneObject part, Engine.Rendering.Rgba colour)
    {
        if (part.Look is null) throw new SceneError($"{part.Name} has no look to colour");
        part.Look.Colour = colour;
    }
}
