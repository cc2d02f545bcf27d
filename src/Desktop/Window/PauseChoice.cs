/*
 * Carries PauseMenu's answer to a click or key; None chooses nothing.
 */
namespace Gatebreaker.Desktop.Window;

public enum PauseChoice { None, Resume, Settings, Menu, WatchReplay, Quit }
