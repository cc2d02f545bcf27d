using Gatebreaker.Engine.Rendering;

namespace Gatebreaker.Game.Outline;

/// <summary>
/// The meshes whose UV channel 3 the outline has already written. One set for the world, which
/// lives for the program run and outlives scene loads, so each shared mesh is processed once per
/// run whichever scene and object meet it first; a test's own world starts empty.
/// </summary>
public sealed class OutlineMeshes
{
    public HashSet<Mesh> Registered { get; } = new(ReferenceEqualityComparer.Instance);
}
