/*
 * Adds nothing to CoinTaker either, so a change there reaches this type too.
 */
namespace Gatebreaker.Game.Props;

public sealed class destruitmoeda1 : CoinTaker;
