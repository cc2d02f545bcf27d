using System.Numerics;

namespace Gatebreaker.Desktop.Window;

/// <summary>The model matrices of one mesh's instances this frame, for one instanced draw.</summary>
internal sealed class InstanceBatch
{
    public Matrix4x4[] Models = new Matrix4x4[256];
    private float[] depths = new float[256];
    public int Count;

    public void Add(Matrix4x4 m, float depth = 0)
    {
        if (Count == Models.Length)
        {
            Array.Resize(ref Models, Count * 2);
            Array.Resize(ref depths, Count * 2);
        }
        depths[Count] = depth;
        Models[Count++] = m;
    }

    /// <summary>
    /// Nearest first: what a near object hides is then rejected by the depth test before it is
    /// shaded, which a software renderer feels most.
    /// </summary>
    public void SortNearFirst() => Array.Sort(depths, Models, 0, Count);
}
