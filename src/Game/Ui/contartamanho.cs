using Gatebreaker.Game.Runner;

namespace Gatebreaker.Game.Ui;

// At most seven significant digits, the device's decimal separator, no exponent at the sizes a runner reaches.
public sealed class contartamanho : HudText<velocidade> { protected override string Compose() => "Size: " + _object.contador.ToString("G7", World.NumberFormat) + "X"; }
