/*
 * Gives Spinner a fixed turn of 3 on X while Held, otherwise null.
 */
using System.Numerics;

namespace Gatebreaker.Game.Props;

public sealed class girar : Spinner { protected override Vector3? Turn() => Held ? new Vector3(3, 0, 0) : null; }
