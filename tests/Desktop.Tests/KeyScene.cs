/*
 * Builds a temporary content folder holding one scene, index 0, with two buttons that both fire
 * the lamp's Animator. Their text arguments differ, "q" against "go", so a test can tell which
 * button was pressed. The caller owns the returned folder and disposes it.
 */
namespace Gatebreaker.Desktop.Tests;

/// <summary>A content folder whose only scene has a button pressed by its own key, Q, and one left to the default keys.</summary>
internal static class KeyScene
{
    /// <summary>
    /// Must equal the "name" of object "q" in the JSON below, which is plain text and does not pick
    /// up this constant.
    /// </summary>
    public const string QButton = "Q Button";

    public static TempFolder Content()
    {
        var content = new TempFolder();
        content.Write("build.json", """{ "scenes": [ { "index": 0, "file": "scenes/keys.json" } ] }""");
        content.Write("scenes/keys.json", """
            { "objects": [
              { "id": "camera", "name": "Main Camera", "tag": "MainCamera", "position": [0, 2, -6],
                "components": [ { "class": "Camera" } ] },
              { "id": "lamp", "name": "Lamp", "look": { "shape": "Cube", "colour": "#ffcc00" }, "components": [ { "class": "Animator" } ] },
              { "id": "q", "name": "Q Button", "components": [ { "class": "Button", "fields": {
                  "label": "QUIT (Q)", "key": "Q", "order": 5, "anchor": [0.5, 0.3],
                  "onClick": [ { "target": "lamp", "component": "Animator", "operation": "Fire", "textArgument": "q" } ] } } ] },
              { "id": "enter", "name": "Enter Button", "components": [ { "class": "Button", "fields": {
                  "label": "GO", "anchor": [0.5, 0.7],
                  "onClick": [ { "target": "lamp", "component": "Animator", "operation": "Fire", "textArgument": "go" } ] } } ] }
            ] }
            """);
        return content;
    }
}
