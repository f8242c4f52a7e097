using Pathlink.Engine;
using Pathlink.Localization;
using static Pathlink.Tests.Game.GameScene.GameSceneFixture;

namespace Pathlink.Tests.Game.GameScene;

/// <summary>The game screen's key hints name the pad's buttons while the pad is the device used
/// last, and the keyboard's keys again once a key is pressed or the mouse moved.</summary>
[Collection("Engine")]
public sealed class PadHintTests : IDisposable
{
    private readonly GameSceneFixture _f = new();

    public void Dispose() => _f.Dispose();

    private static string Hint(string control, string label = "Key") => Find(control).transform.Find(label)!.GetComponent<Text>()!.text;

    private static string Slot(int slot) => Hint("Slot0" + slot);

    private (string, string, string, string, string, string, string, string, string, string) Hints() =>
        (Hint("NextPlace"), Hint("Turn"), Hint("LayCard"), Hint("Cancel", "PadKey"), Hint("HintButton"), Hint("ViewButton"),
         Hint("UndoButton"), Hint("PauseButton", "PadKey"), Hint("DeckButton"), Hint("ControlsHint", "Text"));

    [Fact]
    public void TheHintsFollowTheDeviceUsedLast()
    {
        _f.Start(seed: 5);
        _f.UntilTurnStarts();
        _f.Press(Key.Digit1);
        Assert.NotNull(_f.Ghost.ghost);
        var keyboard = ("Tab", "R", "Enter", "", "H", "V", "U", "", "D", LocalizationManager.instance!.GetString(ControlsHint.HintKey));
        Assert.Equal(keyboard, Hints());
        Assert.Equal(["1", "2", "3"], new[] { Slot(0), Slot(1), Slot(2) });

        _f.Host.Script.ConnectPad();
        _f.Host.RunFrames(2);
        var pad = ("→", "X", "A", "B", "Y", "↑", "View", "Menu", "LS", LocalizationManager.instance.GetString(ControlsHint.PadHintKey));
        Assert.Equal(pad, Hints());
        Assert.StartsWith("LB/RB", pad.Item10);
        // The chosen card is put back with B; RB and LB name the cards they would choose.
        var gm = _f.Gm;
        var slots = new[] { Slot(0), Slot(1), Slot(2) };
        Assert.Equal("B", slots[0]);
        int next = PadBindings.SlotStep(gm, 1), previous = PadBindings.SlotStep(gm, -1);
        Assert.NotEqual(-1, next);
        Assert.Equal("RB", slots[next]);
        if (previous != next) Assert.Equal("LB", slots[previous]);
        Assert.All(Enumerable.Range(0, 3).Where(s => s != 0 && s != next && s != previous), s => Assert.Equal("", slots[s]));

        // The hint follows what the pad's buttons do: RB chooses the card it names.
        _f.Host.PadPress(GamepadButton.RightBumper);
        Assert.Equal(next, gm.chosenCard);
        Assert.Equal("B", Slot(next));

        _f.Press(Key.R);
        Assert.Equal(keyboard, Hints());
        Assert.Equal(["1", "2", "3"], new[] { Slot(0), Slot(1), Slot(2) });
    }

    [Fact]
    public void TheKeyHintOfEachGameScreenKeyNamesThePadButtonThatStandsForItThere()
    {
        // Every key hint the game's screens show, with the screen it is shown on: the button named
        // must be one that presses that key there.
        (string hint, Key key, PadBindings.Screen screen)[] shown =
        [
            ("Tab", Key.Tab, PadBindings.Screen.Play), ("R", Key.R, PadBindings.Screen.Play), ("Enter", Key.Enter, PadBindings.Screen.Play),
            ("H", Key.H, PadBindings.Screen.Play), ("V", Key.V, PadBindings.Screen.Play), ("U", Key.U, PadBindings.Screen.Play),
            ("D", Key.D, PadBindings.Screen.Play), ("F", Key.F, PadBindings.Screen.Play), ("Esc", Key.Escape, PadBindings.Screen.Overlay),
            ("N", Key.Enter, PadBindings.Screen.EndPanel), ("R", Key.R, PadBindings.Screen.EndPanel), ("B", Key.B, PadBindings.Screen.EndPanel),
            ("M", Key.Escape, PadBindings.Screen.EndPanel),
            ("Home", Key.Home, PadBindings.Screen.Review), ("←", Key.Left, PadBindings.Screen.Review), ("→", Key.Right, PadBindings.Screen.Review),
            ("W", Key.W, PadBindings.Screen.Review), ("Esc", Key.Escape, PadBindings.Screen.Review),
        ];
        _f.Start(seed: 5);
        _f.UntilTurnStarts();
        // The preview's hints show while a card is chosen.
        _f.Press(Key.Digit1);
        Assert.NotNull(_f.Ghost.ghost);
        foreach (var (hint, key, screen) in shown)
        {
            var button = PadHint.ButtonFor(hint);
            Assert.NotEqual(GamepadButton.None, button);
            Assert.True(key == PadBindings.KeyFor(screen, button), $"\"{hint}\" names {button}, which stands for {PadBindings.KeyFor(screen, button)} in {screen}, not {key}");
        }
    }
}
