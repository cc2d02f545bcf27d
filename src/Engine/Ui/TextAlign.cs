/*
 * Gives TextLabel.align its choices; the enum's default is Left, but labels start at Centre.
 */
namespace Gatebreaker.Engine.Ui;

public enum TextAlign { Left, Centre, Right }
