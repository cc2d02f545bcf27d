namespace Gatebreaker.Desktop.Window;

public enum PauseChoice { None, Resume, Menu, Quit }
