namespace Gatebreaker.Game.Outline;

/// <summary>The outline's resource paths, material properties and depth comparison codes.</summary>
public static class OutlineMaterials
{
    public const string MaskPath = "Materials/OutlineMask";
    public const string FillPath = "Materials/OutlineFill";
    public const string MaskInstanceName = "OutlineMask (Instance)";
    public const string FillInstanceName = "OutlineFill (Instance)";

    /// <summary>The shader keys the desktop renderer draws the two passes with.</summary>
    public const string MaskShader = "outline_mask";
    public const string FillShader = "outline_fill";

    public const string ZTestProperty = "_ZTest";
    public const string ColorProperty = "_OutlineColor";
    public const string WidthProperty = "_OutlineWidth";

    public const float LessEqual = 4;
    public const float Greater = 5;
    public const float Always = 8;

    /// <summary>The UV channel that carries the smoothed normals.</summary>
    public const int NormalsChannel = 3;
}
