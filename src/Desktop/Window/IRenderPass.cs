namespace Gatebreaker.Desktop.Window;

/// <summary>
/// GL state a shader draws under. Its draws come after every other mesh draw, all of one pass
/// together (passes in <see cref="Order"/>), and within a pass by <see cref="StateKey"/>, so the
/// state changes once a pass and once a key. Raylib's batch is flushed before the first.
/// </summary>
internal interface IRenderPass
{
    int Order { get; }

    /// <summary>Draws of materials with the same key share their state.</summary>
    float StateKey(Engine.Rendering.Material material);

    void Begin();

    /// <summary>Before each draw: what this material changes of the pass's state.</summary>
    void Apply(Engine.Rendering.Material material);

    void End();
}
