namespace Gatebreaker.Game;

/// <summary>Marks the game's assembly, whose component classes the scene files may name.</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}
