using GameData;
using Pathlink.Engine;
using Pathlink.Extras;
using Pathlink.Hints;
using Pathlink.Interaction;

namespace Pathlink.Tests.Game.GameScene;

/// <summary>
/// A player with a gamepad and nothing else, the same under every host: from the main menu the
/// focus walks to New game and A starts it; on the first turns the pause, the hint, the deck's
/// contents, the view, undo and the sticks and triggers are tried; each turn RB (or LB) chooses a
/// card, X turns it, the d-pad steps it and A lays it; the end panel is looked under with Y and
/// left with B for the main menu. Every step checks that it did what it should.
/// </summary>
internal sealed class PadPlayer(InputScript script, Action<int> frames, Random random)
{
    public int Turns { get; private set; }
    public int Undone { get; private set; }

    public void Press(GamepadButton button)
    {
        script.PressPad(button);
        frames(1);
        script.ReleasePad(button);
        frames(2);
    }

    private bool Wait(Func<bool> condition, int maxFrames = 900)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            frames(1);
        }
        return condition();
    }

    private static string? Focused => EventSystem.current.currentSelectedGameObject?.name;

    /// <summary>From the main menu to a finished game and back to the menu.</summary>
    public void PlayFromMenu()
    {
        script.ConnectPad("Test pad");
        frames(2);
        Assert.Equal(InputDevice.Gamepad, Input.lastDevice);
        Assert.Null(Focused);
        // The first push gives the focus; then it walks along the page to New game.
        Press(GamepadButton.DpadDown);
        Assert.NotNull(Focused);
        for (int i = 0; i < 12 && Focused != "NewGame"; i++) Press(GamepadButton.DpadDown);
        for (int i = 0; i < 12 && Focused != "NewGame"; i++) Press(GamepadButton.DpadUp);
        Assert.Equal("NewGame", Focused);
        Press(GamepadButton.A);
        Assert.True(Wait(() => GameMaster.gm is { } gm && GameObject.IsAlive(gm) && TurnStarted(gm), 1500), "the new game did not start");

        TryTheControls(GameMaster.gm!);
        while (GameMaster.gm is { isOver: false } gm && Turns < 90) PlayTurn(gm);
        var end = GameMaster.gm!;
        Assert.True(end.isOver, $"the game did not end in {Turns} turns");

        LeaveEndPanel(end);
    }

    private static bool TurnStarted(GameMaster gm) =>
        gm.isOver || gm.turnReady && (gm.emptySlotInActiveHand() == -1 || gm.topCardNum >= gm.GameDesk.Length)
        && GameObject.Find("HandsPanel")?.GetComponent<CardChecker>()?.State == CheckerState.Waiting;

    private static GhostController Ghost => GameObject.Find("GhostController")!.GetComponent<GhostController>()!;

    /// <summary>Pause, hint, deck, view and the sticks, once, at the first turn.</summary>
    private void TryTheControls(GameMaster gm)
    {
        Press(GamepadButton.Menu);
        Assert.True(UIPause.paused, "Menu did not pause");
        Assert.Equal("Resume", Focused);
        Press(GamepadButton.DpadDown);
        Assert.Equal("MainMenu", Focused);
        Press(GamepadButton.LeftStickUp);
        Assert.Equal("Resume", Focused);
        Press(GamepadButton.A);
        Assert.False(UIPause.paused, "A on Resume did not resume");
        Press(GamepadButton.Menu);
        Press(GamepadButton.B);
        Assert.False(UIPause.paused, "B did not resume");

        Press(GamepadButton.LeftStick);
        Assert.NotNull(UIDeckPanel.current);
        Press(GamepadButton.B);
        Assert.Null(UIDeckPanel.current);
        Assert.Equal(-1, gm.chosenCard);

        var player = Ghost.GetComponent<PlayerController>()!;
        int view = player.worldUpIndex;
        Press(GamepadButton.DpadUp);
        Assert.Equal((view + 1) % Const.worldUpsQ.Count, player.worldUpIndex);

        var ghost = Ghost;
        var target = ghost.cameraTargetPosition;
        Hold(GamepadAxis.LeftX, 1f, 20);
        Assert.True(ghost.cameraTargetPosition.X != target.X || ghost.cameraTargetPosition.Z != target.Z, "the left stick did not pan");
        // Panned, the view is the player's; the right stick pressed frames the whole board again.
        Assert.False(ghost.view!.framing);
        Press(GamepadButton.RightStick);
        Assert.True(ghost.view.framing, "RS did not frame the board");
        float size = ghost.camSize;
        Hold(GamepadAxis.RightTrigger, 1f, 15);
        Assert.True(ghost.camSize < size, "RT did not zoom in");
        size = ghost.camSize;
        Hold(GamepadAxis.LeftTrigger, 1f, 15);
        Assert.True(ghost.camSize > size, "LT did not zoom out");
        float angle = ghost.newAngle;
        Hold(GamepadAxis.RightX, -1f, 10);
        Assert.NotEqual(angle, ghost.newAngle);

        var hint = GameObject.Find("HintButton")!.GetComponent<UIHint>()!;
        Press(GamepadButton.Y);
        Assert.True(hint.thinkingNow || hint.marks.shown != null || hint.lastMessage != null, "Y asked for no hint");
    }

    private void Hold(GamepadAxis axis, float value, int frameCount)
    {
        script.SetPadAxis(axis, value);
        frames(frameCount);
        script.SetPadAxis(axis, 0);
        frames(1);
    }

    private void PlayTurn(GameMaster gm)
    {
        Assert.True(Wait(() => TurnStarted(gm)), $"turn {Turns} did not start");
        if (gm.isOver) return;
        int laid = gm.history.Count;
        // LB now and then, RB mostly; the second turn puts the card back with B first.
        Press(random.Next(4) == 0 ? GamepadButton.LeftBumper : GamepadButton.RightBumper);
        if (!Wait(() => Ghost.ghost != null || gm.isOver, 30))
        {
            // No card of the hand fits anywhere: the game is judged lost in a moment.
            Assert.Equal(-1, PadBindings.SlotStep(gm, 1));
            Assert.True(Wait(() => gm.isOver), "a hand with no card that fits did not end the game");
            return;
        }
        if (gm.isOver) return;
        Assert.True(gm.chosenCard >= 0);
        if (Turns == 1)
        {
            Press(GamepadButton.B);
            Assert.Equal(-1, gm.chosenCard);
            Press(GamepadButton.A);
            Assert.True(Wait(() => Ghost.ghost != null, 30), "A with no card chosen chose none");
        }
        for (int i = random.Next(3); i > 0; i--) Press(GamepadButton.X);
        for (int i = random.Next(4); i > 0; i--) Press(random.Next(2) == 0 ? GamepadButton.DpadRight : GamepadButton.DpadDown);
        Press(GamepadButton.A);
        Assert.True(Wait(() => gm.history.Count > laid || gm.isOver, 120), $"A laid no card at turn {Turns}");
        Turns++;
        if (Turns == 3 && !gm.isOver)
        {
            Assert.True(Wait(() => gm.canUndo || gm.isOver, 600));
            if (gm.isOver) return;
            int before = gm.history.Count;
            Press(GamepadButton.View);
            Assert.True(Wait(() => gm.history.Count == before - 1, 60), "View did not take the move back");
            Undone++;
        }
    }

    /// <summary>Y shows the board and B brings the panel back; B again leaves for the main menu.</summary>
    private void LeaveEndPanel(GameMaster gm)
    {
        var panel = gm.endGame!;
        frames((int)(UIEndGame.LossLookSeconds * 60) + 30);
        Assert.Equal("NewGame", Focused);
        Press(GamepadButton.Y);
        Assert.True(panel.boardShown, "Y did not show the board");
        Press(GamepadButton.B);
        Assert.False(panel.boardShown, "B did not bring the panel back");
        Press(GamepadButton.B);
        Assert.Equal(GameMaster.MainMenuScene, panel.leavingTo);
        Assert.True(Wait(() => SceneManager.activeScene.name == GameMaster.MainMenuScene && GameObject.Find("Canvas")?.GetComponent<Pathlink.Menu.UIMainMenu>() != null, 600),
            $"B did not lead back to the main menu (scene {SceneManager.activeScene.name}, {Turns} turns)");
    }
}
