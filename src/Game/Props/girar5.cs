/*
 * Gives Spinner a turn of Speed on X, whether or not Held.
 */
using System.Numerics;

namespace Gatebreaker.Game.Props;

public sealed class girar5 : Spinner { protected override Vector3? Turn() => new Vector3(Speed, 0, 0); }
