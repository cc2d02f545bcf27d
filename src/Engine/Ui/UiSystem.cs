namespace Gatebreaker.Engine.Ui;

/// <summary>Turns the frame's pointer input into button presses, hovers and drags.</summary>
public sealed class UiSystem
{
    private readonly World world;

    internal UiSystem(World world) => this.world = world;

    internal void ProcessEvents() => _ = world;
}
