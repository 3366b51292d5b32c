/*
 * Feeds scripted keys, pad buttons and pointer presses into the running level and checks which
 * panel is active and which button has the focus. Menu() builds a fixture and lets the level
 * start; the Tap helpers then queue input on the current ScriptedInput and run frames so the game
 * can react before the next assert. The rule behind most of the key sequences is that the first
 * direction key only reveals the focus on a panel's starting button, and later ones move it.
 */
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Input;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;
using Rampwreck.Game.Content;
using Rampwreck.Game.Tests.Runs;

namespace Rampwreck.Game.Tests.Ui;

/// <summary>The level's menus played with the keyboard and the gamepad only, and with presses of any length.</summary>
public sealed class MenuKeysTests
{
    /// <summary>
    /// Looked up again at each use, so it follows whatever source is current; the cast throws if
    /// that is not a scripted one.
    /// </summary>
    static ScriptedInput Keys => (ScriptedInput)GameInput.Source!;

    /// <summary>
    /// Frames run after the tap, so on return the game has handled it and the same key can be
    /// tapped again.
    /// </summary>
    static void Tap(RunFixture run, Key key)
    {
        Keys.TapKey(key);
        run.Frames(2);
    }

    /// <summary>
    /// The names must match Key members exactly, case included; Enum.Parse throws on a misspelt
    /// one.
    /// </summary>
    static void Tap(RunFixture run, params string[] keys)
    {
        foreach (var k in keys) Tap(run, Enum.Parse<Key>(k));
    }

    static string? Focused => UiNavigation.Focused?.Name;

    /// <summary>
    /// The caller owns the fixture and has to dispose it.
    /// </summary>
    static RunFixture Menu()
    {
        var run = new RunFixture();
        run.Frames(5);
        return run;
    }

    [Theory]
    [InlineData(new[] { "Right" }, Menus.PlayButton)]                  // the first key shows the focus on PLAY
    [InlineData(new[] { "Down", "Right" }, Menus.LevelsButton)]
    [InlineData(new[] { "Down", "Left" }, Menus.GarageButton)]
    [InlineData(new[] { "Down", "Right", "Right" }, Menus.LevelsButton)]    // nothing right of LEVELS
    [InlineData(new[] { "Down", "Left", "Up" }, Menus.QuitButton)]          // up from GARAGE: the corner buttons
    [InlineData(new[] { "Down", "Left", "Up", "Left" }, Menus.SettingsButton)]
    public void The_main_menu_focus_starts_on_play_and_moves_along_its_buttons(string[] keys, string expected)
    {
        using var run = Menu();
        Tap(run, keys);
        Assert.Equal(expected, Focused);
    }

    [Fact]
    public void Enter_opens_a_panel_with_its_first_button_focused_and_escape_goes_back_without_pausing()
    {
        using var run = Menu();
        var gm = Q_GameManager.Instance!;
        var pause = SceneObject.FindFirst<PauseMenu>()!;

        // The first Left shows the focus on PLAY, the second moves it to GARAGE, and Enter opens
        // the garage.
        Tap(run, "Left", "Left", "Enter");
        Assert.True(gm.vehicleSelectMenu!.ActiveSelf);
        Assert.Equal(Menus.NextVehicleButton, Focused);
        Tap(run, "Left");
        Assert.Equal(Menus.PreviousVehicleButton, Focused);

        Tap(run, "Escape");
        Assert.True(gm.mainMenu!.ActiveSelf);
        Assert.False(pause.IsPaused);
        Assert.Equal(Menus.PlayButton, Focused);

        // Going back left the focus showing on PLAY, so a single Right is enough to reach LEVELS
        // this time.
        Tap(run, "Right", "Enter");
        Assert.True(gm.sceneSelectMenu!.ActiveSelf);
        Assert.Equal(LevelSelect.ButtonName(GameContent.FirstLevel), Focused);

        // A locked level's card opens the lock panel; its OK is the way back to the list.
        Tap(run, "Right", "Enter");
        Assert.True(gm.lockedSceneMenu!.ActiveSelf);
        Assert.Equal(Menus.LockedOkButton, Focused);
        // Escape climbs one panel at a time: from the lock panel to the level list, then to the
        // main menu, without ever reaching the pause.
        Tap(run, "Escape");
        Assert.True(gm.sceneSelectMenu.ActiveSelf);
        Tap(run, "Escape");
        Assert.True(gm.mainMenu.ActiveSelf);
        Assert.False(pause.IsPaused);
    }

    [Fact]
    public void Escape_on_the_main_menu_pauses_as_before_and_the_pause_panel_answers_to_keys()
    {
        using var run = Menu();
        var pause = SceneObject.FindFirst<PauseMenu>()!;
        // With no panel to leave, Escape pauses instead; pressed again while paused, it resumes,
        // as the end of this test checks.
        Tap(run, "Escape");
        Assert.True(pause.IsPaused);
        Tap(run, "Down");
        Assert.Equal(Menus.ResumeButton, Focused);
        Tap(run, "Enter");
        Assert.False(pause.IsPaused);
        // Resuming has to restore normal time as well as close the panel, or the game would stay
        // frozen or slowed.
        Assert.Equal(1f, Time.TimeScale);

        Tap(run, "Escape");
        Assert.True(pause.IsPaused);
        Tap(run, "Escape");
        Assert.False(pause.IsPaused);
    }

    [Fact]
    public void The_gamepad_moves_presses_and_goes_back()
    {
        using var run = Menu();
        var gm = Q_GameManager.Instance!;
        void Pad(PadButton b)
        {
            Keys.TapButton(b);
            run.Frames(2);
        }
        // As with the arrows, the first press shows the focus on PLAY and the second moves it to
        // LEVELS; South then presses it and East goes back.
        Pad(PadButton.DPadRight);
        Pad(PadButton.DPadRight);
        Pad(PadButton.South);
        Assert.True(gm.sceneSelectMenu!.ActiveSelf);
        Pad(PadButton.East);
        Assert.True(gm.mainMenu!.ActiveSelf);
    }

    [Fact]
    public void During_a_run_the_arrows_drive_and_the_finish_panel_takes_the_focus_on_its_first_button()
    {
        using var run = Menu();
        var gm = Q_GameManager.Instance!;
        Tap(run, "Right", "Enter");
        Assert.True(gm.gameMenu!.ActiveSelf);
        // The display has no focus: the arrow is the throttle there.
        Keys.HoldKey(Key.Up);
        // The key is held across many frames, not tapped, so the axis can climb past the 0.9
        // checked below.
        run.Frames(30);
        Assert.Null(Focused);
        Assert.True(GameInput.GetAxis("Vertical") > 0.9f);
        Keys.ReleaseKey(Key.Up);

        // Completed has to be set before FinishGame: it puts the next-level button first on the
        // panel. Without it the focus starts on RESTART, as the next test shows.
        gm.Session.Override(gm.Session.Numbers with { Completed = true });
        gm.FinishGame();
        run.Frames(3);
        Assert.True(gm.finishMenu!.ActiveSelf);
        Assert.Equal(Menus.NextLevelButton, Focused);
    }

    /// <summary>
    /// In the longest case Down shows RESTART, Up moves to play again, Right to the garage button,
    /// and the last Down returns to RESTART.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Down", "Up" }, FinishPanel.PlayAgainButton)]
    [InlineData(new[] { "Down", "Up", "Right" }, FinishPanel.GarageButton)]
    [InlineData(new[] { "Down", "Up", "Right", "Down" }, Menus.RestartButton)]
    public void The_finish_panels_play_again_and_garage_buttons_are_reached_by_the_arrows(string[] keys, string expected)
    {
        using var run = Menu();
        var gm = Q_GameManager.Instance!;
        gm.StartGame();
        gm.FinishGame();
        run.Frames(3);
        // The first arrow shows the focus on RESTART, where the panel starts it.
        Tap(run, keys[0]);
        Assert.Equal(Menus.RestartButton, Focused);
        Tap(run, keys[1..]);
        Assert.Equal(expected, Focused);
    }

    [Fact]
    public void A_click_pressed_and_released_between_two_frames_starts_the_game()
    {
        using var run = Menu();
        var at = UiDriver.ScreenCenterOf(Menus.PlayButton)!.Value;
        // Press and release both arrive before a frame runs, so input that looked only at whether
        // the pointer is down now would miss the click.
        Keys.PressPointer(at);
        Keys.ReleasePointer();
        run.Frames(2);
        Assert.True(Q_GameManager.Instance!.gameMenu!.ActiveSelf);
    }
}
