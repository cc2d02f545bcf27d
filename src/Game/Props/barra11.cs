namespace Gatebreaker.Game.Props;

/// <summary>The bar's end: "tuto", and then the marker takes itself out of the way.</summary>
public sealed class barra11 : CourseBar
{
    protected override string Trigger => PropTriggers.Tutorial;

    protected override void AfterPlay() => Object.Position = PropPlaces.Parked;
}
