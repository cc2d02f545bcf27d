/*
 * Gives Spinner a turn of Speed on Z, whether or not Held.
 */
using System.Numerics;

namespace Gatebreaker.Game.Props;

public sealed class girar7 : Spinner { protected override Vector3? Turn() => new Vector3(0, 0, Speed); }
