using System.Numerics;
using Gatebreaker.Engine.Rendering;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Game.Outline;

namespace Gatebreaker.Rigs.Window;

/// <summary>
/// Two trial scenes of 200 gems in rows before the camera, alike but for the outline: every gem
/// of <see cref="Outlined"/> carries one (the five modes in turn), those of <see cref="Plain"/> none.
/// A post stands in every other row, so the covered-side modes have something to draw behind.
/// </summary>
public static class OutlineTrialScene
{
    public const int Outlined = 3;
    public const int Plain = 4;
    public const int Gems = 200;

    public static void Register(World world)
    {
        world.Scenes.Register(Outlined, "window trial outlined gems", w => Build(w, outlined: true));
        world.Scenes.Register(Plain, "window trial gems", w => Build(w, outlined: false));
    }

    private static void Build(World world, bool outlined)
    {
        world.Resources.Install([new OutlineResources()]);
        var eye = world.CreateObject("Main Camera");
        eye.Tag = Camera.MainCameraTag;
        eye.Position = new Vector3(0, 6, -8);
        eye.LookAt(new Vector3(0, 0, 6));
        eye.AddComponent<Camera>().background = Rgba.Parse("#5b6c8f");
        var gem = world.Resources.LoadMesh(OutlineResources.GemMesh)!;
        var material = world.Resources.LoadMaterial(OutlineResources.GemMaterial)!;
        var post = world.Resources.LoadMaterial(OutlineResources.CrateMaterial)!;
        var cube = world.Resources.LoadMesh("Primitives/Cube")!;
        for (var i = 0; i < Gems; i++)
        {
            var (col, row) = (i % 20, i / 20);
            var at = new Vector3(-9.5f + col, 0.6f, row * 1.4f);
            var o = world.CreateObject($"Gem {i}");
            o.Position = at;
            o.LocalScale = new Vector3(0.7f);
            o.AddComponent<MeshFilter>().sharedMesh = gem;
            o.AddComponent<MeshRenderer>().sharedMaterials = [material];
            if (outlined)
            {
                var outline = o.AddComponent<destroycheckpoint1>();
                outline.OutlineMode = (destroycheckpoint1.Mode)(i % 5);
                outline.OutlineColor = Rgba.Parse("#ffd60a");
                outline.OutlineWidth = 3;
            }
            if (row % 2 == 1 && col % 4 == 0)
            {
                var p = world.CreateObject($"Post {i}");
                p.Position = at + new Vector3(0.3f, 0.2f, -0.6f);
                p.LocalScale = new Vector3(0.25f, 1.6f, 0.25f);
                p.AddComponent<MeshFilter>().sharedMesh = cube;
                p.AddComponent<MeshRenderer>().sharedMaterials = [post];
            }
        }
    }
}
