/*
 * Adds nothing to CoinTaker: its behaviour is inherited, under a type of its own.
 */
namespace Gatebreaker.Game.Props;

public sealed class destruitmoeda : CoinTaker;
