using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace Gatebreaker.Game.Outline;

/// <summary>
/// Normals smoothed across the vertices that share a position: every group of two or more
/// vertices at exactly the same point gets the normalised sum of their own normals, so that the
/// outline pushed along them stays closed at hard edges. One pass over the vertices with an
/// open-addressing table of group numbers keyed by position: no sort, and no allocation per group.
/// </summary>
public static class SmoothNormals
{
    /// <summary>A sum this short or shorter has no direction: it becomes the zero vector.</summary>
    public const float ZeroLength = 0.00001f;

    private const int Block = 32;

    public static Vector3[] Of(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals)
    {
        if (normals.Length != positions.Length)
            throw new ArgumentException($"{normals.Length} normals for {positions.Length} vertices: a mesh to smooth needs one normal a vertex", nameof(normals));
        var n = positions.Length;
        // Every element of these is written before it is read.
        var result = GC.AllocateUninitializedArray<Vector3>(n);
        if (n < 2)
        {
            normals.CopyTo(result);
            return result;
        }
        // Group number + 1; 0 is an empty slot. At most half full.
        var size = 1;
        while (size < n * 2) size <<= 1;
        // Working arrays come from the shared pool: a scene's meshes are smoothed one after
        // another, and fresh arrays this large would each be new memory to fault in.
        var groupOf = ArrayPool<int>.Shared.Rent(n);
        var keys = ArrayPool<Vector3>.Shared.Rent(n);
        var sums = ArrayPool<Vector3>.Shared.Rent(n);
        var counts = ArrayPool<int>.Shared.Rent(n);
        var table = ArrayPool<int>.Shared.Rent(size);
        try
        {
            Group(positions, normals, result, groupOf, keys, sums, counts, table, size);
            return result;
        }
        finally
        {
            ArrayPool<int>.Shared.Return(groupOf);
            ArrayPool<Vector3>.Shared.Return(keys);
            ArrayPool<Vector3>.Shared.Return(sums);
            ArrayPool<int>.Shared.Return(counts);
            ArrayPool<int>.Shared.Return(table);
        }
    }

    /// <summary>
    /// Groups are numbered as first met, so the vertices of nearby triangles (near in a mesh's
    /// order) find their groups near each other in memory: only the table is read at random.
    /// </summary>
    private static unsafe void Group(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals, Vector3[] result,
        int[] groupOf, Vector3[] keys, Vector3[] sums, int[] counts, int[] table, int size)
    {
        var n = positions.Length;
        Array.Clear(table, 0, size);
        var mask = size - 1;
        var groups = 0;
        // Unchecked element access in the hot loop: every index below is in range by construction
        // (slots are masked, group numbers are below the count made so far, i below n).
        ref var slots = ref MemoryMarshal.GetArrayDataReference(table);
        ref var key = ref MemoryMarshal.GetArrayDataReference(keys);
        ref var sum0 = ref MemoryMarshal.GetArrayDataReference(sums);
        ref var count0 = ref MemoryMarshal.GetArrayDataReference(counts);
        ref var group0 = ref MemoryMarshal.GetArrayDataReference(groupOf);
        ref var position0 = ref MemoryMarshal.GetReference(positions);
        ref var normal0 = ref MemoryMarshal.GetReference(normals);
        // The table is read at random, so each vertex would wait on memory in turn: the slots of a
        // block of vertices are found and fetched first, and the waits overlap.
        var home = stackalloc int[Block];
        fixed (int* tableStart = table)
        {
            for (var start = 0; start < n; start += Block)
            {
                var end = Math.Min(n, start + Block);
                for (var i = start; i < end; i++)
                {
                    var slot = Hash(Unsafe.Add(ref position0, i)) & mask;
                    home[i - start] = slot;
                    if (Sse.IsSupported) Sse.Prefetch0(tableStart + slot);
                }
                for (var i = start; i < end; i++)
                {
                    var p = Unsafe.Add(ref position0, i);
                    var normal = Unsafe.Add(ref normal0, i);
                    var g = -1;
                    // NaN equals nothing, itself included: such a vertex is a group of its own.
                    if (!float.IsNaN(p.X) && !float.IsNaN(p.Y) && !float.IsNaN(p.Z))
                    {
                        var slot = home[i - start];
                        while (true)
                        {
                            ref var entry = ref Unsafe.Add(ref slots, slot);
                            var at = entry - 1;
                            if (at < 0)
                            {
                                entry = groups + 1;
                                break;
                            }
                            if (Unsafe.Add(ref key, at) == p)
                            {
                                g = at;
                                break;
                            }
                            slot = (slot + 1) & mask;
                        }
                    }
                    if (g < 0)
                    {
                        g = groups++;
                        Unsafe.Add(ref key, g) = p;
                        Unsafe.Add(ref sum0, g) = normal;
                        Unsafe.Add(ref count0, g) = 1;
                    }
                    else
                    {
                        Unsafe.Add(ref sum0, g) += normal;
                        Unsafe.Add(ref count0, g)++;
                    }
                    Unsafe.Add(ref group0, i) = g;
                }
            }
        }
        if (groups == n)
        {
            normals.CopyTo(result);
            return;
        }
        for (var g = 0; g < groups; g++)
        {
            if (counts[g] < 2) continue;
            var sum = sums[g];
            var length = sum.Length();
            sums[g] = length <= ZeroLength ? Vector3.Zero : sum / length;
        }
        for (var i = 0; i < n; i++)
        {
            var g = groupOf[i];
            result[i] = counts[g] < 2 ? normals[i] : sums[g];
        }
    }

    /// <summary>Equal positions hash alike: -0 and +0 are one value, as the comparison has them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Hash(Vector3 p)
    {
        var x = (ulong)(uint)BitConverter.SingleToInt32Bits(p.X + 0f);
        var y = (ulong)(uint)BitConverter.SingleToInt32Bits(p.Y + 0f);
        var z = (ulong)(uint)BitConverter.SingleToInt32Bits(p.Z + 0f);
        // Coordinates that are whole numbers have all-zero low bits: mix in 64 bits so they reach the slot bits.
        var h = x * 0x9E3779B97F4A7C15ul ^ y * 0xC2B2AE3D27D4EB4Ful ^ z * 0x165667B19E3779F9ul;
        h ^= h >> 31;
        h *= 0xBF58476D1CE4E5B9ul;
        h ^= h >> 29;
        return (int)h;
    }
}
