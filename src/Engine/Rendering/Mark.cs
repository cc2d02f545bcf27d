namespace Gatebreaker.Engine.Rendering;

/// <summary>
/// A pattern drawn over a look's face, so that things told apart by colour are told apart by
/// shape too: a row of crosses, bars, diagonal crosses, arrows, stripes, rings or discs.
/// </summary>
public enum Mark { None, Plus, Minus, Times, Ahead, Behind, Stripes, Ring, Disc }
