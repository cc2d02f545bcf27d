using System.Numerics;

namespace Gatebreaker.Desktop.Window;

/// <summary>The model matrices of one mesh's instances this frame, for one instanced draw.</summary>
internal sealed class InstanceBatch
{
    public Matrix4x4[] Models = new Matrix4x4[256];
    public int Count;

    public void Add(Matrix4x4 m)
    {
        if (Count == Models.Length) Array.Resize(ref Models, Count * 2);
        Models[Count++] = m;
    }
}
