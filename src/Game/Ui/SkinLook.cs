using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Ui;

/// <summary>
/// Dresses a player in the chosen skin when its scene starts: the body takes the skin's colour,
/// the accent parts its second colour, and the skin's own face shows. Nothing else reads the skin choice.
/// </summary>
public sealed class SkinLook : Component
{
    public SceneObject body = null!;
    /// <summary>Optional: the parts drawn in the skin's accent colour.</summary>
    public List<SceneObject> accents = [];
    /// <summary>Optional: one face a skin, in skin order; the skin's face shows, the others hide.</summary>
    public List<SceneObject> faces = [];
    /// <summary>Optional: a label that shows the skin's name.</summary>
    public Engine.Ui.TextLabel? nameText;

    protected override void OnStart()
    {
        // Until a skin is chosen each player keeps the look its scene gives it.
        var stored = World.Store.GetInt(StoredKeys.LastSkin);
        if (!Skins.IsSkin(stored)) return;
        var skin = Skins.Of(stored);
        Paint(SceneRefs.Required(body, nameof(body)), skin.Body);
        foreach (var part in accents) Paint(part, skin.Accent);
        for (var i = 0; i < faces.Count; i++) faces[i].Visible = i == skin.Number - 1;
        if (nameText is not null) nameText.text = skin.Name;
    }

    private static void Paint(SceneObject part, Engine.Rendering.Rgba colour)
    {
        if (part.Look is null) throw new SceneError($"{part.Name} has no look to colour");
        part.Look.Colour = colour;
    }
}
