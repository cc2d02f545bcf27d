using System.Numerics;

namespace Gatebreaker.Game.Props;

/// <summary>The fixed places some props move themselves to.</summary>
public static class PropPlaces
{
    /// <summary>Where the last bar marker and the checkpoint mover put themselves once met: out of the way, past the course's end.</summary>
    public static readonly Vector3 Parked = new(1635, 48, -179);

    /// <summary>Where `posiinicial` puts its object at its start step.</summary>
    public static readonly Vector3 InitialPosition = new(886, 36, -14);

    /// <summary>The object `tutorial` hides while the pointer is held.</summary>
    public const string Arrow = "arrow";
}
