/*
 * Checks two parts of the display during a started run: the throttle hint, driven by scripted
 * keys, and the points labels, driven by raising the payout event directly. Both depend on time,
 * so the tests step frames between an action and its check.
 */
using Rampwreck.Engine.Input;
using Rampwreck.Engine.Scenes;
using Rampwreck.Game.Content;
using Rampwreck.Game.Tests.Runs;

namespace Rampwreck.Game.Tests.Game;

/// <summary>What the heads-up display shows, and when.</summary>
public sealed class HudTests
{
    [Fact]
    public void The_throttle_hint_shows_at_the_start_and_goes_for_good_once_the_throttle_is_held()
    {
        using var run = new RunFixture();
        run.Frames(2);
        Q_GameManager.Instance!.StartGame();
        run.Frames(5);
        var hint = SceneObject.FindFirst<HudThrottleHint>()!.Object;
        Assert.True(hint.ActiveInHierarchy);

        var keys = (ScriptedInput)GameInput.Source!;
        // The key is held over several frames and then released, because the hint must stay hidden
        // after the release as well.
        keys.HoldKey(Key.W);
        run.Frames(30);
        Assert.False(hint.ActiveSelf);
        keys.ReleaseKey(Key.W);
        run.Frames(30);
        Assert.False(hint.ActiveSelf);
    }

    [Fact]
    public void Payouts_in_quick_succession_add_up_on_one_points_label()
    {
        using var run = new RunFixture();
        run.Frames(2);
        var gm = Q_GameManager.Instance!;
        gm.StartGame();
        run.Frames(30);
        var brick = new SceneObject("Brick").AddComponent<Q_Obstable>();
        brick.points = 5;
        var ahead = gm.playerVehicle!.Transform.Position + new System.Numerics.Vector3(0f, 0f, 15f);

        // With no frame between them, the three payouts of 5 must merge into a single label
        // reading 15.
        Q_Obstable.RaisePaid(brick, ahead);
        Q_Obstable.RaisePaid(brick, ahead);
        Q_Obstable.RaisePaid(brick, ahead);
        var labels = SceneObject.FindAll<Q_UIPoints>();
        Assert.Single(labels);
        Assert.Equal("15", labels[0].GetComponentInChildren<Engine.Ui.TextLabel>()!.Text);

        run.Frames(60);     // a second later a payout is a label of its own, and the first has gone
        Q_Obstable.RaisePaid(brick, ahead);
        run.Frames(1);
        // Looking for the text 5 shows that the late payout began its own count; added to the old
        // label it would read 20.
        Assert.Single(SceneObject.FindAll<Q_UIPoints>(), l => l.GetComponentInChildren<Engine.Ui.TextLabel>()!.Text == "5");
    }
}
