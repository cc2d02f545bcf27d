namespace Gatebreaker.Desktop.Window;

/// <summary>GL state a shader draws under, set around each of its draws (raylib's batch already flushed).</summary>
internal interface IRenderPass
{
    /// <param name="stencil">The drawn object's own number, 1 to 255.</param>
    void Begin(Engine.Rendering.Material material, int stencil);

    void End();
}
