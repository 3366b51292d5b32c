/*
 * Drives a small three-screen menu through the test kit, once by pointer position and once by
 * element name. BuildMenus makes a main, an options and a pedal panel under one canvas, and its
 * Open helper keeps one of them active at a time. Pedal turns pointer down and up into a value
 * that changes over frames, so the tests must run frames before they read it. Presses made through
 * UiTestKit.Input are likewise followed by a frame before the result is checked.
 */
using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Engine.Tests.Ui;

/// <summary>A held pedal on a button: rises while pressed, falls when let go, drops when the button is locked.</summary>
internal sealed class Pedal : Behaviour
{
    /// <summary>
    /// Looked up once in OnCreated. It is null on an object without a Button, and OnUpdate then
    /// skips the lock check.
    /// </summary>
    Button? button;
    public bool Pressing;
    public float Input;

    protected override void OnCreated() => button = GetComponent<Button>();

    protected override void OnPointerDown(PointerEvent pointer) => Pressing = true;

    protected override void OnPointerUp(PointerEvent pointer) => Pressing = false;

    protected override void OnUpdate()
    {
        // The lock is checked before the ramp and also clears Pressing. Without that, a finger
        // still down would make the value climb again as soon as the button is unlocked.
        if (button != null && !button.Interactable)
        {
            Pressing = false;
            Input = 0f;
            return;
        }
        // Moves by 3 per second in either direction, so a full press takes a third of a second:
        // 0.1 s held gives 0.3. The clamp keeps it from 0 to 1.
        Input = Math.Clamp(Input + (Pressing ? 3f : -3f) * Time.DeltaTime, 0f, 1f);
    }
}

public class MenuClickThroughTests
{
    // Main menu (Play, Options), options panel (volume slider, its label, Back), and a heads-up pedal.
    static void BuildMenus(SceneObject canvas)
    {
        var centre = new Vector2(0.5f, 0.5f);
        SceneObject Panel(string name)
        {
            var p = new SceneObject(name, canvas);
            p.AddComponent<LayoutRect>().FillParent();
            p.AddComponent<Image>().Color = new Engine.Maths.Color(0, 0, 0, 0.6f);
            return p;
        }
        Button AddButton(SceneObject parent, string name, float y, string caption)
        {
            var obj = UiTestKit.Element(parent, name, centre, new Vector2(0, y), new Vector2(400, 120));
            obj.AddComponent<Image>().CornerRadius = 20;
            var label = UiTestKit.Element(obj, name + "Label", centre, Vector2.Zero, new Vector2(380, 100)).AddComponent<TextLabel>();
            label.Text = caption;
            return obj.AddComponent<Button>();
        }

        var main = Panel("MainMenu");
        var options = Panel("OptionsMenu");
        var hud = Panel("Hud");
        var play = AddButton(main, "Play", 100, "Play");
        var openOptions = AddButton(main, "Options", -100, "Options");
        var back = AddButton(options, "Back", -300, "Back");

        var sliderObj = UiTestKit.Element(options, "Volume", centre, new Vector2(0, 100), new Vector2(1000, 40));
        sliderObj.AddComponent<Image>();
        var slider = sliderObj.AddComponent<Slider>();
        var fill = new SceneObject("VolumeFill", sliderObj);
        fill.AddComponent<Image>();
        slider.FillRect = fill.AddComponent<LayoutRect>().FillParent();
        slider.MaxValue = 100;
        slider.WholeNumbers = true;
        slider.Value = 50;
        var volumeLabel = UiTestKit.Element(options, "VolumeText", centre, new Vector2(0, 200), new Vector2(600, 80)).AddComponent<TextLabel>();
        volumeLabel.Text = "Volume " + Numbers.F0(slider.Value);
        // Added after Value is set to 50, so it does not hear that change. The line above writes
        // the first text itself.
        slider.OnValueChanged.AddListener(v => volumeLabel.Text = "Volume " + Numbers.F0(v));

        var pedal = AddButton(hud, "Gas", -400, "Gas");
        pedal.Object.AddComponent<Pedal>();

        // Switches all three panels off before switching one on, so it works from whichever panel
        // is open and leaves exactly one active.
        void Open(SceneObject panel)
        {
            main.SetActive(false);
            options.SetActive(false);
            hud.SetActive(false);
            panel.SetActive(true);
        }
        play.OnClick.AddListener(() => Open(hud));
        openOptions.OnClick.AddListener(() => Open(options));
        back.OnClick.AddListener(() => Open(main));
        Open(main);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_menus_can_be_clicked_through_with_the_pointer(int width, int height)
    {
        using var kit = new UiTestKit(width, height);
        kit.Load(BuildMenus);
        kit.Host.RunFrames(2);

        kit.Tap(UiDriver.ScreenCenterOf("Options")!.Value);
        Assert.True(SceneObject.Find("OptionsMenu")!.ActiveSelf);
        // Find passes over inactive objects, so null here means that the main menu was closed.
        Assert.Null(SceneObject.Find("MainMenu"));

        // Drag the volume to 80 %: the label follows in the player's format.
        var track = SceneObject.Find("Volume")!.GetComponent<LayoutRect>()!.GetScreenRect();
        kit.Input.PressPointer(new Vector2(track.X + track.Width * 0.1f, track.Center.Y));
        kit.Host.RunFrame(1f / 60f);
        // Slides to 80 % of the track's width while 200 pixels off its centre line, so the drag
        // must go on following X. With a range up to 100 in whole numbers, that gives exactly 80.
        kit.Input.MovePointer(new Vector2(track.X + track.Width * 0.8f, track.Center.Y + 200));
        kit.Host.RunFrame(1f / 60f);
        kit.Input.ReleasePointer();
        kit.Host.RunFrame(1f / 60f);
        Assert.Equal(80f, SceneObject.Find("Volume")!.GetComponent<Slider>()!.Value);
        Assert.Equal("Volume 80", SceneObject.Find("VolumeText")!.GetComponent<TextLabel>()!.Text);

        kit.Tap(UiDriver.ScreenCenterOf("Back")!.Value);
        kit.Tap(UiDriver.ScreenCenterOf("Play")!.Value);
        Assert.NotNull(SceneObject.Find("Gas"));
        // Only the main panel was switched off, not Play itself: Find also skips children of an
        // inactive parent.
        Assert.Null(SceneObject.Find("Play"));
        Assert.DoesNotContain(kit.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_driver_holds_the_pedal_by_name_and_a_locked_pedal_forgets_the_press()
    {
        using var kit = new UiTestKit(1280, 720);
        kit.Load(BuildMenus);
        Assert.True(UiDriver.Click("Play"));
        var pedal = SceneObject.Find("Gas")!.GetComponent<Pedal>()!;

        Assert.True(UiDriver.PressDown("Gas"));
        kit.Host.RunFrames(6, 1f / 60f); // 0.1 s held
        Assert.Equal(0.3f, pedal.Input, 1e-4f);
        // Sixty more frames would add 3, but the clamp stops at exactly 1, so no tolerance is
        // needed.
        kit.Host.RunFrames(60, 1f / 60f);
        Assert.Equal(1f, pedal.Input);

        pedal.GetComponent<Button>()!.Interactable = false;
        // One frame must take the value straight to 0. An ordinary release would only lower it by
        // 0.05.
        kit.Host.RunFrame(1f / 60f);
        Assert.Equal(0f, pedal.Input);
        Assert.False(pedal.Pressing);
        pedal.GetComponent<Button>()!.Interactable = true;
        // The press from PressDown has not been released yet, but Pressing was cleared and only a
        // new OnPointerDown sets it again.
        kit.Host.RunFrames(10, 1f / 60f);
        Assert.Equal(0f, pedal.Input); // not restored until the pointer goes down again
        UiDriver.Release("Gas");
    }
}
