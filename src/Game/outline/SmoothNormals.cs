using System.Numerics;
using System.Runtime.CompilerServices;

namespace Gatebreaker.Game.Outline;

/// <summary>
/// Normals smoothed across the vertices that share a position: every group of two or more
/// vertices at exactly the same point gets the normalised sum of their own normals, so that the
/// outline pushed along them stays closed at hard edges. One pass over the vertices with an
/// open-addressing table of vertex indices keyed by position: no sort, and no allocation per group.
/// </summary>
public static class SmoothNormals
{
    /// <summary>A sum this short or shorter has no direction: it becomes the zero vector.</summary>
    public const float ZeroLength = 0.00001f;

    public static Vector3[] Of(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals)
    {
        if (normals.Length != positions.Length)
            throw new ArgumentException($"{normals.Length} normals for {positions.Length} vertices: a mesh to smooth needs one normal a vertex", nameof(normals));
        var n = positions.Length;
        var result = normals.ToArray();
        if (n < 2) return result;

        // head[i]: the first vertex at i's position. Sums and counts live at the head's index.
        var head = new int[n];
        var sums = new Vector3[n];
        var counts = new int[n];
        var size = 1;
        while (size < n * 2) size <<= 1;
        var table = new int[size];
        Array.Fill(table, -1);
        var mask = size - 1;
        var anyShared = false;
        for (var i = 0; i < n; i++)
        {
            var p = positions[i];
            var h = i;
            // NaN equals nothing, itself included: such a vertex is a group of its own.
            if (!float.IsNaN(p.X) && !float.IsNaN(p.Y) && !float.IsNaN(p.Z))
            {
                var slot = Hash(p) & mask;
                while (true)
                {
                    var at = table[slot];
                    if (at < 0)
                    {
                        table[slot] = i;
                        break;
                    }
                    if (positions[at] == p)
                    {
                        h = at;
                        anyShared = true;
                        break;
                    }
                    slot = (slot + 1) & mask;
                }
            }
            head[i] = h;
            sums[h] += normals[i];
            counts[h]++;
        }
        if (!anyShared) return result;
        for (var i = 0; i < n; i++)
        {
            var h = head[i];
            if (counts[h] < 2) continue;
            var sum = sums[h];
            var length = sum.Length();
            result[i] = length <= ZeroLength ? Vector3.Zero : sum / length;
        }
        return result;
    }

    /// <summary>Equal positions hash alike: -0 and +0 are one value, as the comparison has them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Hash(Vector3 p)
    {
        var x = (uint)BitConverter.SingleToInt32Bits(p.X + 0f);
        var y = (uint)BitConverter.SingleToInt32Bits(p.Y + 0f);
        var z = (uint)BitConverter.SingleToInt32Bits(p.Z + 0f);
        var h = x * 0x9E3779B1u ^ (y * 0x85EBCA77u) ^ (z * 0xC2B2AE3Du);
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 13;
        return (int)h;
    }
}
