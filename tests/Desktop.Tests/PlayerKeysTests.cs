/*
 * Binds keys through PlayerKeys and reads the result from the GameKeys entries, the settings store
 * and the code that looks keys up. The table is static while the store is new for each test, so
 * both the constructor and Dispose put the defaults back. A restart is played by resetting the
 * table with a throwaway store and then loading from the real one.
 */
using Gatebreaker.Desktop.Window;
using Gatebreaker.Engine.Storage;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Game.Progress;
using Gatebreaker.Game.Ui;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// The player's own keys in the one key table: a binding, a key taken by another action (refused,
/// or swapped), the defaults, a restart that reads them back, and everything that reads keys from
/// the table (the buttons' own keys, the default keys, the pause menu's hints) following at once.
/// The table is the game's, one a process, so these run alone.
/// </summary>
[Collection(Collection)]
public sealed class PlayerKeysTests : IDisposable
{
    public const string Collection = "player keys";

    private readonly MemorySettingsStore store = new();

    public PlayerKeysTests() => PlayerKeys.Defaults(store);

    /// <summary>
    /// The table outlives this object, so the defaults are restored for whichever test comes next.
    /// </summary>
    public void Dispose() => PlayerKeys.Defaults(new MemorySettingsStore());

    [Fact]
    public void A_key_taken_by_another_action_is_bound_only_by_a_swap_which_hands_over_the_old_key()
    {
        // Given in lower case, the key is kept under its table name, "J".
        Assert.True(PlayerKeys.Bind(store, GameKeys.SteerLeft, "j", swap: false));
        Assert.Equal(["J"], GameKeys.SteerLeft.Keys);

        Assert.Same(GameKeys.SteerLeft, PlayerKeys.TakenBy("J", GameKeys.SteerRight));
        Assert.False(PlayerKeys.Bind(store, GameKeys.SteerRight, "J", swap: false));
        Assert.Equal(["J"], GameKeys.SteerLeft.Keys);
        Assert.Equal(["Right", "D"], GameKeys.SteerRight.Keys);

        // SteerRight gives up both Right and D for J. SteerLeft, which loses J, gets only Right,
        // the first of the old keys.
        Assert.True(PlayerKeys.Bind(store, GameKeys.SteerRight, "J", swap: true));
        Assert.Equal(["J"], GameKeys.SteerRight.Keys);
        Assert.Equal(["Right"], GameKeys.SteerLeft.Keys);

        // Esc stays the way out, and the menus' keys are not the player's to bind.
        Assert.False(PlayerKeys.Bind(store, GameKeys.Jump, "Escape", swap: true));
        Assert.False(PlayerKeys.Bind(store, GameKeys.Press, "K", swap: true));
        Assert.Equal(["Space"], GameKeys.Jump.Keys);
    }

    [Fact]
    public void A_restart_reads_the_stored_keys_back_and_defaults_leave_nothing_stored()
    {
        PlayerKeys.Bind(store, GameKeys.Jump, "K", swap: false);
        // K moves on from Jump to SteerRight, and Jump gets Right in return, so both actions have
        // something stored.
        PlayerKeys.Bind(store, GameKeys.SteerRight, "K", swap: true);
        var stored = new[] { "steerRight", "jump" }.Select(n => store.GetInt(StoredKeys.PlayerKey(n))).ToArray();

        // Resets the table without touching the keys saved in the test's own store.
        PlayerKeys.Defaults(new MemorySettingsStore());
        Assert.Equal(["Space"], GameKeys.Jump.Keys);
        PlayerKeys.Load(store);

        // GetInt gives 0 where nothing is stored, so a value other than 0 shows that the binding
        // was saved.
        Assert.All(stored, v => Assert.NotEqual(0, v));
        Assert.Equal(["K"], GameKeys.SteerRight.Keys);
        Assert.Equal(["Right"], GameKeys.Jump.Keys);

        PlayerKeys.Defaults(store);
        Assert.All(GameKeys.Editable, k => Assert.True(k.IsDefault, k.Does));
        Assert.All(GameKeys.Editable, k => Assert.Equal(0, store.GetInt(StoredKeys.PlayerKey(k.Name!).Name)));
        // Loading from the emptied store must leave the defaults standing.
        PlayerKeys.Load(store);
        Assert.Equal(["Left", "A"], GameKeys.SteerLeft.Keys);
    }

    [Theory]
    [InlineData("steer", new[] { "Left", "A" }, new[] { "J" })]
    [InlineData("press keys keep the jump's rebinding apart", new[] { "Enter", "Space" }, new[] { "Enter", "Space" })]
    [InlineData("press and menu, rebound menu", new[] { "Enter", "Space", "M" }, new[] { "Enter", "Space", "N" })]
    [InlineData("a key of no editable action", new[] { "Escape" }, new[] { "Escape" })]
    public void A_buttons_built_keys_stand_for_the_actions_they_name_whole(string why, string[] built, string[] now)
    {
        PlayerKeys.Bind(store, GameKeys.SteerLeft, "J", swap: false);
        PlayerKeys.Bind(store, GameKeys.Jump, "L", swap: false);
        PlayerKeys.Bind(store, GameKeys.Menu, "N", swap: false);

        // Left and A together become the single key J. Space is also Jump's default, yet moving
        // Jump to L leaves Enter and Space alone; with M beside them, only M changes, to N.
        Assert.True(now.SequenceEqual(PlayerKeys.Resolve(built)), why);
    }

    [Fact]
    public void The_default_keys_the_button_finder_and_the_pause_hints_follow_a_binding_at_once()
    {
        var world = new Gatebreaker.Testing.TestWorld();
        // This button has no key of its own and is found through its operation, while the next one
        // carries B and is found through the action that B belongs to.
        var left = world.Add<Button>("Left", b => b.onPress.Add(new() { operation = "leftpress" }));
        var built = world.Add<Button>("Buy", b =>
        {
            b.key = Engine.Input.KeyNames.From(["B"], out _)!;
            b.onClick.Add(new() { operation = "comprar" });
        });
        Button[] buttons = [left, built];

        PlayerKeys.Bind(store, GameKeys.SteerLeft, "J", swap: false);
        PlayerKeys.Bind(store, GameKeys.Buy, "U", swap: false);

        Assert.Same(left, KeyBindings.Find("J", buttons));
        // The old key must stop working as soon as the new one starts.
        Assert.Null(KeyBindings.Find("Left", buttons));
        Assert.Same(built, KeyBindings.Find("U", buttons));
        Assert.Null(KeyBindings.Find("B", buttons));
        Assert.Contains("STEER J  |  Right / D", PauseMenu.Hints[0]);
    }
}

/// <summary>
/// The shared name ties this definition to the test class. Run in parallel, other tests could see
/// the table halfway through a binding.
/// </summary>
[CollectionDefinition(PlayerKeysTests.Collection, DisableParallelization = true)]
public sealed class PlayerKeysCollection;
