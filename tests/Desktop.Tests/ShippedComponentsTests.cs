/*
 * Gathers the component classes used by the shipped scenes, finds the public, non-abstract
 * Component subclasses in the game's assembly by reflection, and fails with the full names of
 * those that no scene uses.
 */
using Gatebreaker.Desktop.Cli;
using Gatebreaker.Engine.Scenes;
using Gatebreaker.Engine.Scenes.Loading;

namespace Gatebreaker.Desktop.Tests;

public class ShippedComponentsTests
{
    [Fact]
    public void Every_component_class_of_the_game_is_in_a_shipped_scene()
    {
        var content = GameContent.Load(SessionOptions.DefaultContentDir, GameRunner.GameCatalog());
        var used = content.Scenes.SelectMany(s => s.ComponentClasses).ToHashSet();
        var game = typeof(Game.Runner.velocidade).Assembly.GetTypes()
            .Where(t => t.IsSubclassOf(typeof(Component)) && !t.IsAbstract && t.IsPublic);
        Assert.Empty(game.Where(t => !used.Contains(t)).Select(t => t.FullName).Order());
    }
}
