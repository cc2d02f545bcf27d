using Gatebreaker.Engine.Diagnostics;
using Gatebreaker.Engine.Input;
using Gatebreaker.Engine.Ui;

namespace Gatebreaker.Desktop.Cli;

public enum InputKind { Click, PointerDown, PointerUp, PointerMove, Key }
