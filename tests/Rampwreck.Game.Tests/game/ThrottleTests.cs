/*
 * Drives the touch pedal and the input manager frame by frame on a game host with a fixed step,
 * mostly 0.02 s, so throttle values follow from frame counts. The first tests set the pedal's
 * pressing flag by hand and read its input; another goes through a canvas and simulated pointer.
 * The rest check motorInput, where keys or the pedal reach the car, and the setting that switches
 * between them. GameInput.Source and the Instance properties are static, so each test builds its
 * own host or run and disposes of it at the end.
 */
using Rampwreck.Engine.Input;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;
using Rampwreck.Game.Content;

namespace Rampwreck.Game.Tests.Game;

public class ThrottleTests
{
    /// <summary>
    /// Puts both components on one object and hands the button out, so a test can switch off
    /// Interactable and watch the pedal react.
    /// </summary>
    static Q_UIController Pedal(out Button button)
    {
        var obj = new SceneObject("Gas");
        button = obj.AddComponent<Button>();
        return obj.AddComponent<Q_UIController>();
    }

    [Theory]
    [InlineData(5, 0.3f)]     // 0.1 s held
    [InlineData(50, 1f)]      // 1 s held: clamped
    public void Holding_the_pedal_ramps_the_throttle_at_three_per_second(int frames, float expected)
    {
        var (host, _, _) = GameTestScene.Create(mobile: true);
        using var _h = host;
        var pedal = Pedal(out _);
        // One frame passes with the pedal up, so the frames counted below are all held ones.
        host.RunFrame(0.02f);
        pedal.pressing = true;
        // Five frames of 0.02 s are 0.1 s, which at 3 per second gives 0.3. Fifty frames would
        // give 3, so the expected 1 proves the upper limit.
        host.RunFrames(frames, 0.02f);
        Assert.Equal(expected, pedal.input, 4);
    }

    [Fact]
    public void Release_brings_it_back_to_zero_and_a_disabled_button_drops_it_at_once()
    {
        var (host, _, _) = GameTestScene.Create(mobile: true);
        using var _h = host;
        var pedal = Pedal(out var button);
        pedal.pressing = true;
        host.RunFrames(60, 0.02f);
        pedal.pressing = false;
        // Sixteen frames are 0.32 s and take off 0.96, so about 0.04 of the full throttle is left.
        // The range would catch a release that is instant or slower than the press.
        host.RunFrames(16, 0.02f);
        Assert.InRange(pedal.input, 0.03f, 0.05f);
        host.RunFrames(30, 0.02f);
        Assert.Equal(0f, pedal.input);

        pedal.pressing = true;
        host.RunFrames(30, 0.02f);
        // Input is back at 1 by now. Falling at the release rate, one frame would leave 0.94, so
        // the 0 below can only be an immediate drop.
        button.Interactable = false;
        host.RunFrame(0.02f);
        Assert.Equal((0f, false), (pedal.input, pedal.pressing));
        button.Interactable = true;
        host.RunFrames(5, 0.02f);
        Assert.Equal(0f, pedal.input);     // the press is forgotten until the pointer goes down again

        pedal.pressing = true;
        host.RunFrames(10, 0.02f);
        // No frame runs between hiding, showing and the check, so the reset has to come from the
        // change of active state and not from a per-frame update.
        pedal.Object.SetActive(false);
        pedal.Object.SetActive(true);
        Assert.Equal((0f, false), (pedal.input, pedal.pressing));
    }

    [Fact]
    public void The_pointer_path_presses_and_releases_the_pedal()
    {
        var (host, _, _) = GameTestScene.Create(mobile: true);
        using var _h = host;
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var obj = new SceneObject("Gas", canvas);
        // The rectangle and the image give the pointer an area to hit; UiDriver then finds the
        // object by its name.
        var rect = obj.AddComponent<LayoutRect>();
        rect.SizeDelta = new System.Numerics.Vector2(300, 300);
        obj.AddComponent<Image>();
        obj.AddComponent<Button>();
        var pedal = obj.AddComponent<Q_UIController>();
        host.RunFrame(0.02f);
        Assert.True(UiDriver.PressDown("Gas"));
        host.RunFrames(3, 0.02f);
        Assert.True(pedal.pressing);
        Assert.True(UiDriver.Release("Gas"));
        host.RunFrame(0.02f);
        Assert.False(pedal.pressing);
    }

    [Theory]
    [InlineData(Key.W, 1f)]
    [InlineData(Key.S, -1f)]     // passed on unchanged; the car clamps it
    public void Without_touch_controls_the_axis_drives_the_throttle_and_the_pedal_is_removed(Key key, float expected)
    {
        var (host, _, _) = GameTestScene.Create(mobile: false);
        using var _h = host;
        var input = new ScriptedInput();
        GameInput.Source = input;
        host.Scenes.LoadNew("level", _ =>
        {
            // The pedal is handed to the manager while the scene is being built, before the first
            // frame, in which it is removed.
            var p = new SceneObject("Gas").AddComponent<Q_UIController>();
            new SceneObject("Input").AddComponent<Q_InputManager>().gas = p;
        });
        host.RunFrame(0.02f);
        Assert.Null(SceneObject.Find("Gas"));
        input.HoldKey(key);
        host.RunFrames(30, 0.02f);
        Assert.Equal(expected, Q_InputManager.Instance!.motorInput, 2);
    }

    [Fact]
    public void A_scene_without_an_input_manager_has_no_instance()
    {
        var (host, _, _) = GameTestScene.Create();
        using var _h = host;
        Assert.Null(Q_InputManager.Instance);
    }

    [Fact]
    public void The_pedal_setting_takes_effect_at_once_both_ways_and_the_next_run_drives_with_it()
    {
        using var run = new Runs.RunFixture();
        run.Frames(2);
        var gm = Q_GameManager.Instance!;
        // The pedal is inactive while the setting is off, so the search has to include inactive
        // objects.
        var pedal = SceneObject.FindFirst<Q_UIController>(includeInactive: true)!;
        Assert.False(pedal.Object.ActiveSelf);
        GameSettings.PedalThrottle = true;
        // Checked without running a frame: setting the property must itself update the pedal.
        Assert.True(pedal.Object.ActiveSelf, "the pedal shows as soon as the setting is on");
        gm.StartGame();
        run.Frames(2);
        Assert.True(UiDriver.PressDown(Hud.PedalName), "the pedal can be held in the run that follows");
        run.Frames(30);
        Assert.True(gm.playerVehicle!.speed > 1f, "the held pedal drives the car");
        UiDriver.Release();
        GameSettings.PedalThrottle = false;
        Assert.False(pedal.Object.ActiveSelf, "switched back, no stale pedal stays on screen");
        var keys = (ScriptedInput)GameInput.Source!;
        keys.HoldKey(Key.W);
        run.Frames(10);
        Assert.True(Q_InputManager.Instance!.motorInput > 0.1f, "the keys drive again");
    }
}
