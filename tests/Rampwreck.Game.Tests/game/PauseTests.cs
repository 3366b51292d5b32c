/*
 * Pauses the game during a run, before one and while the finish panel waits for its video, then
 * checks what resuming or reloading leaves behind. Time scale, the audio listener's pause and the
 * input source are static, so a pause that is not undone would carry over into a reloaded level.
 * Input comes from a scripted source through Tap, or from UiDriver, whose result tells whether the
 * button took the click.
 */
using Rampwreck.Engine.Ads;
using Rampwreck.Engine.Audio;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Input;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;
using Rampwreck.Game.Content;
using Rampwreck.Game.Tests.Runs;

namespace Rampwreck.Game.Tests.Game;

public sealed class PauseTests
{
    /// <summary>
    /// Gives the press and the release a frame each. Without the second frame the next Tap of the
    /// same key could look like one long hold instead of a new press.
    /// </summary>
    static void Tap(RunFixture run, ScriptedInput keys, Key key)
    {
        keys.HoldKey(key);
        run.Frames(1);
        keys.ReleaseKey(key);
        run.Frames(1);
    }

    [Fact]
    public void Escape_freezes_the_run_under_the_overlay_and_escape_again_carries_on()
    {
        using var run = new RunFixture();
        var keys = (ScriptedInput)GameInput.Source!;
        run.Frames(30);
        var gm = Q_GameManager.Instance!;
        gm.StartGame();
        // W stays held through the pause, so the car has throttle both while frozen and after
        // resuming.
        keys.HoldKey(Key.W);
        run.Frames(60);
        var pause = SceneObject.FindFirst<PauseMenu>()!;
        var overlay = pause.overlay!;
        Assert.Equal(Menus.PauseName, overlay.Name);
        Assert.False(overlay.ActiveSelf);

        Tap(run, keys, Key.Escape);
        Assert.True(pause.IsPaused);
        Assert.True(overlay.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(AudioListener.Pause);
        var z = gm.playerVehicle!.Transform.Position.Z;
        run.Frames(50);
        // Exact equality is intended: at time scale zero not even a small step may move the car.
        Assert.Equal(z, gm.playerVehicle.Transform.Position.Z);

        // Losing the window's focus asks for a pause again; that never resumes.
        GameInput.RequestPause();
        run.Frames(2);
        Assert.True(pause.IsPaused);

        Tap(run, keys, Key.Escape);
        Assert.False(pause.IsPaused);
        Assert.False(overlay.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AudioListener.Pause);
        run.Frames(10);
        Assert.True(gm.playerVehicle.Transform.Position.Z > z);
    }

    [Fact]
    public void The_resume_button_carries_on_and_a_reload_while_paused_leaves_the_level_running()
    {
        using var run = new RunFixture();
        run.Frames(5);
        var pause = SceneObject.FindFirst<PauseMenu>()!;
        pause.Pause();
        run.Frames(1);
        Assert.True(UiDriver.Click(Menus.ResumeButton));
        Assert.False(pause.IsPaused);

        pause.Pause();
        Q_GameManager.Instance!.Restart();
        run.Frames(3);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(AudioListener.Pause);
        // The restart replaces the scene's objects, so the pause menu is looked up again instead
        // of reusing the old reference.
        Assert.False(SceneObject.FindFirst<PauseMenu>()!.IsPaused);
    }

    [Fact]
    public void A_pause_while_the_finish_panel_waits_for_its_video_has_working_buttons_and_gives_the_wait_back()
    {
        using var run = new RunFixture();
        run.Frames(2);
        var gm = Q_GameManager.Instance!;
        gm.StartGame();
        gm.FinishGame();
        Assert.True(run.RunUntil(() => AdsManager.Instance!.IsRewardVideoAvailable, 10f), "no video loaded");
        run.Frames(60);                                     // the offer has slid in
        Assert.True(UiDriver.Click(FinishPanel.MultiplyButton));
        run.Frames(10);                                     // inside the second before the video
        var pause = SceneObject.FindFirst<PauseMenu>()!;
        Assert.False(gm.canvasGroup!.Interactable);
        pause.Pause();
        run.Frames(1);

        // The settings panel is still hidden here, so only a search that includes inactive objects
        // finds it.
        var settings = SceneObject.FindFirst<SettingsMenu>(includeInactive: true)!.Object;
        Assert.True(UiDriver.Click(Menus.PauseSettingsButton));
        run.Frames(1);
        Assert.True(settings.ActiveInHierarchy);
        Assert.True(UiDriver.Click(SettingsPanel.CloseButtonName));
        run.Frames(1);
        Assert.False(settings.ActiveInHierarchy);
        Assert.True(UiDriver.Click(Menus.ResumeButton));
        Assert.False(pause.IsPaused);

        // The wait goes on where it stopped, the canvas shut again, and the video comes.
        Assert.False(gm.canvasGroup!.Interactable);
        // Resuming has to put back the shut state found when the pause began. Simply opening the
        // canvas would let the multiply button be clicked a second time during the wait.
        Assert.False(gm.canvasGroup.BlocksPointer);
        Assert.False(UiDriver.Click(FinishPanel.MultiplyButton));
        Assert.True(run.RunUntil(() => AdPackage.IsShowing, 3f), "the video shows after the wait");
    }
}
