namespace Gatebreaker.Game.Ui;

/// <summary>The animation triggers the menus and scene changes fire.</summary>
public static class UiTriggers
{
    /// <summary>The fade before a scene change.</summary>
    public const string SceneFade = "jogo";

    /// <summary>The first trigger of every skin marker; the member's own ("1on" ... "4on") follows.</summary>
    public const string SkinMarkerShow = "in";

    /// <summary>The face of skin <paramref name="n"/>: "cara1" ... "cara5".</summary>
    public static string Cara(int n) => "cara" + n;
}
