/*
 * Checks how a slider clamps, rounds, notifies, drags and copies, through a real canvas run by
 * UiTestKit. Every test makes its own kit and gets its slider from Build: maximum 10, on a track
 * 1000 units wide at the canvas centre, with the fill as a child. At the kit's default 1920x1080 a
 * layout unit is one pixel, so a value v should give a fill 100v pixels wide. Pointer input takes
 * effect only when a host frame runs, while value changes show at once.
 */
using System.Numerics;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Engine.Tests.Ui;

public class SliderTests
{
    static Slider Build(UiTestKit kit)
    {
        // Assigned inside the callback below, so Build relies on Load running that callback before
        // it returns.
        Slider slider = null!;
        kit.Load(c =>
        {
            var obj = UiTestKit.Element(c, "Slider", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 40));
            obj.AddComponent<Image>();
            slider = obj.AddComponent<Slider>();
            var fill = new SceneObject("Fill", obj);
            fill.AddComponent<Image>();
            var fillRect = fill.AddComponent<LayoutRect>().FillParent();
            slider.FillRect = fillRect;
            slider.MaxValue = 10f;
        });
        return slider;
    }

    [Theory]
    [InlineData(false, -5f, 0f)]
    [InlineData(false, 15f, 10f)]
    [InlineData(false, 3.3f, 3.3f)]
    [InlineData(true, 3.6f, 4f)]
    [InlineData(true, 3.4f, 3f)]
    public void Values_are_kept_in_range_and_the_fill_follows(bool wholeNumbers, float requested, float expected)
    {
        using var kit = new UiTestKit();
        var slider = Build(kit);
        // Set before the value, so that rounding applies to the assignment: 3.6 becomes 4 and 3.4
        // becomes 3.
        slider.WholeNumbers = wholeNumbers;
        slider.Value = requested;
        Assert.Equal(expected, slider.Value, 1e-5f);
        Assert.Equal(expected / 10f, slider.FillRect!.AnchorMax.X, 1e-5f);
        Assert.Equal(0f, slider.FillRect.AnchorMin.X);
        // For 3.3 the fill's right anchor is 0.33 of the 1000-unit track, which is 330 pixels.
        Assert.Equal(expected * 100f, slider.FillRect.GetScreenRect().Width, 0.01f);
    }

    [Fact]
    public void Narrowing_the_range_pulls_the_value_in_and_tells_the_listeners()
    {
        using var kit = new UiTestKit();
        var slider = Build(kit);
        var heard = new List<float>();
        slider.OnValueChanged.AddListener(heard.Add);
        slider.Value = 8f;
        slider.MaxValue = 5f;
        // The value is 5 by now. Going to 1 silently adds no third entry to the list, and 1 of 5
        // gives the normalized 0.2.
        slider.SetValueWithoutNotify(1f);
        Assert.Equal([8f, 5f], heard);
        Assert.Equal(0.2f, slider.NormalizedValue, 1e-6f);
    }

    [Theory]
    [InlineData(true, 7.5f)]
    [InlineData(false, 0f)]
    public void Dragging_moves_an_interactable_slider_only(bool interactable, float expected)
    {
        using var kit = new UiTestKit();
        var slider = Build(kit);
        slider.Interactable = interactable;
        kit.Input.PressPointer(UiTestKit.Screen(-250, 0)); // a quarter along
        kit.Host.RunFrame(1f / 60f);
        // The track runs from -500 to 500, so 250 lies 750 units along and gives 7.5. The pointer
        // is far outside the 40-unit height, so the slider has to keep the drag it got at the
        // press.
        kit.Input.MovePointer(UiTestKit.Screen(250, 300)); // three quarters along, well above the track
        kit.Host.RunFrame(1f / 60f);
        kit.Input.ReleasePointer();
        kit.Host.RunFrame(1f / 60f);
        Assert.Equal(expected, slider.Value, 1e-4f);
    }

    [Fact]
    public void A_copied_slider_fills_its_own_track_and_keeps_its_own_listeners()
    {
        using var kit = new UiTestKit();
        var original = Build(kit);
        var heard = new List<string>();
        original.OnValueChanged.AddListener(_ => heard.Add("original"));
        var copy = SceneObject.Instantiate(original.Object, original.Transform.Parent).GetComponent<Slider>()!;
        copy.OnValueChanged.AddListener(_ => heard.Add("copy"));
        copy.Value = 5f;
        // The copy's fill reference must point at the copy's own child. If it still pointed at the
        // original's, setting the copy would move the wrong bar.
        Assert.NotSame(original.FillRect, copy.FillRect);
        Assert.Same(copy.Object, copy.FillRect!.Transform.Parent!.Object);
        Assert.Equal(0.5f, copy.FillRect.AnchorMax.X);
        Assert.Equal(0f, original.FillRect!.AnchorMax.X);
        Assert.Equal(["original", "copy"], heard); // the copy holds the same callbacks plus its own
        // Only one more entry appears, so the listener added to the copy did not reach the
        // original's list.
        original.Value = 1f;
        Assert.Equal(["original", "copy", "original"], heard);
    }
}
