using Gatebreaker.Engine.Scenes;

namespace Gatebreaker.Game.Bots;

/// <summary>
/// Makes a bot for a run: given the text after the bot's name (for "rhythm:SONG:0.9", "SONG:0.9")
/// and the world, returns what the bot does before every frame, through the same input a player uses.
/// </summary>
public delegate Action<World> BotFactory(string argument, World world);
