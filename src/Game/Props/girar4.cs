/*
 * Gives Spinner a fixed turn of 2 on Z while Held, otherwise null.
 */
using System.Numerics;

namespace Gatebreaker.Game.Props;

public sealed class girar4 : Spinner { protected override Vector3? Turn() => Held ? new Vector3(0, 0, 2) : null; }
