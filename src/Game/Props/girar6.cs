/*
 * Gives Spinner a constant turn of 0.5 on Y, ignoring Speed and Held.
 */
using System.Numerics;

namespace Gatebreaker.Game.Props;

public sealed class girar6 : Spinner { protected override Vector3? Turn() => new Vector3(0, 0.5f, 0); }
