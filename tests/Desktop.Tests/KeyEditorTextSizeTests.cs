using Gatebreaker.Engine.Input;
using Gatebreaker.Engine.Storage;
using Gatebreaker.Engine.Ui;
using Gatebreaker.Game.Ui;
using static Gatebreaker.Desktop.Tests.MenuTextSizeTests;
using static Gatebreaker.Desktop.Tests.TextSizeLayoutTests;

namespace Gatebreaker.Desktop.Tests;

/// <summary>
/// The key editor's message at every text size: asking for a key for the action with the longest
/// words, and naming the widest key a player may bind as another action's, SWAP beside it. It binds
/// keys in the game's one key table, so it runs with the other tests that do.
/// </summary>
[Collection(PlayerKeysTests.Collection)]
public sealed class KeyEditorTextSizeTests : IDisposable
{
    public void Dispose() => PlayerKeys.Defaults(new MemorySettingsStore());

    [Theory]
    [InlineData(100)]
    [InlineData(125)]
    [InlineData(150)]
    public void Its_longest_messages_keep_their_full_size_clear_of_swap_and_defaults(int percent)
    {
        var store = new MemorySettingsStore();
        // The widest key a player may bind, on the action with the longest words, so that a key
        // asked for another action is named with them.
        var widest = KeyboardInput.Names.Where(k => PlayerKeys.Refused(k) is null && PlayerKeys.TakenBy(k, GameKeys.Menu) is null)
            .MaxBy(k => Width(GameKey.Short(k), 16))!;
        PlayerKeys.Bind(store, GameKeys.BackUp, widest, swap: true);
        var world = Open(SceneIndices.Settings, percent, store);
        var editor = world.FindComponent<SettingsMenu>()!;
        var message = editor.keysText;

        var faults = new List<string>();
        void Look(string when)
        {
            world.Frame(1f / 60);
            TextSizeLayoutTests.Check(world, when, faults);
            if (UiText.Layout(message, View, world.Ui.TextScale, Width) is not { } text) faults.Add($"{when}: no message");
            else if (text.Size < message.fontSize * percent / 100f - 0.01f) faults.Add($"{when}: \"{text.Text}\" is {text.Size:0.#} px");
        }
        editor.PickKey(GameKeys.All.ToList().IndexOf(GameKeys.Menu));
        Look("asking for a key");
        world.Frame(1f / 60);
        world.Keys.PushDown(widest);
        world.Frame(1f / 60);
        world.Keys.PushUp(widest);
        Assert.Contains(" IS TAKEN BY: " + GameKeys.BackUp.Does, message.text);
        Assert.True(editor.swapButton.IsShown);
        // The action being bound is told by its row, which keeps its "?" while SWAP is offered.
        Assert.Single(world.All<Button>(), b => b.label == "?");
        Look("offering SWAP");
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }
}
