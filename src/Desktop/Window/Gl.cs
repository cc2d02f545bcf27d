using System.Runtime.InteropServices;

namespace Gatebreaker.Desktop.Window;

/// <summary>
/// The few raw OpenGL calls rlgl does not offer (depth function, stencil, colour mask). They act
/// on raylib's context: flush raylib's batch before changing state, and put it back after.
/// </summary>
internal static partial class Gl
{
    public const uint Never = 0x0200;
    public const uint LessEqual = 0x0203;
    public const uint NotEqual = 0x0205;
    public const uint Always = 0x0207;
    public const uint StencilTest = 0x0B90;
    public const uint PolygonOffsetFill = 0x8037;
    public const uint Keep = 0x1E00;
    public const uint Replace = 0x1E01;
    public const uint StencilBufferBit = 0x0400;
    public const uint DepthBufferBit = 0x0100;
    public const uint ColorBufferBit = 0x4000;

    private const string Library = "libGL.so.1";

    /// <summary>
    /// The depth function of a comparison code as materials write it: 1 never, 2 less, 3 equal,
    /// 4 less or equal, 5 greater, 6 not equal, 7 greater or equal, 8 always; 0 (no test) is always.
    /// Anything else is the scene's usual less or equal.
    /// </summary>
    public static uint DepthFunction(float code) => code switch
    {
        0 => Always,
        >= 1 and <= 8 when code == MathF.Floor(code) => Never + (uint)code - 1,
        _ => LessEqual,
    };

    [LibraryImport(Library, EntryPoint = "glDepthFunc")]
    public static partial void DepthFunc(uint func);

    [LibraryImport(Library, EntryPoint = "glStencilFunc")]
    public static partial void StencilFunc(uint func, int reference, uint mask);

    [LibraryImport(Library, EntryPoint = "glStencilOp")]
    public static partial void StencilOp(uint stencilFail, uint depthFail, uint pass);

    [LibraryImport(Library, EntryPoint = "glStencilMask")]
    public static partial void StencilMask(uint mask);

    [LibraryImport(Library, EntryPoint = "glColorMask")]
    public static partial void ColorMask(byte red, byte green, byte blue, byte alpha);

    [LibraryImport(Library, EntryPoint = "glEnable")]
    public static partial void Enable(uint capability);

    [LibraryImport(Library, EntryPoint = "glDisable")]
    public static partial void Disable(uint capability);

    [LibraryImport(Library, EntryPoint = "glPolygonOffset")]
    public static partial void PolygonOffset(float factor, float units);

    [LibraryImport(Library, EntryPoint = "glClearStencil")]
    public static partial void ClearStencil(int value);

    [LibraryImport(Library, EntryPoint = "glFlush")]
    public static partial void Flush();

    [LibraryImport(Library, EntryPoint = "glClear")]
    public static partial void Clear(uint mask);
}
