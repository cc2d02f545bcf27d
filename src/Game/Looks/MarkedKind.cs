namespace Gatebreaker.Game.Looks;

/// <summary>The things the player must tell apart at a glance, each with a colour and a mark of its own.</summary>
public enum MarkedKind { Add, TakeAway, Multiply, SpeedUp, SlowDown, Hazard }
