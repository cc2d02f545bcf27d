/*
 * Gives Spinner a turn of Speed on Y, whether or not Held.
 */
using System.Numerics;

namespace Gatebreaker.Game.Props;

public sealed class girar1 : Spinner { protected override Vector3? Turn() => new Vector3(0, Speed, 0); }
