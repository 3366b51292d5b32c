/*
 * Plays a level's run and checks two parts of its display: the throttle hint, driven by scripted
 * keys, and the points labels, fed by raising payouts by hand. Both depend on time, so the number
 * of frames run between the steps is part of each test.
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
    public void The_throttle_hint_shows_at_the_start_goes_with_the_throttle_and_comes_back_when_the_car_stands_still()
    {
        using var run = new RunFixture();
        run.Frames(2);
        var gm = Q_GameManager.Instance!;
        gm.StartGame();
        run.Frames(5);
        var hint = SceneObject.FindFirst<HudThrottleHint>()!;
        Assert.True(hint.IsShown);

        var keys = (ScriptedInput)GameInput.Source!;
        keys.HoldKey(Key.W);
        run.Frames(30);
        Assert.False(hint.IsShown);
        // Every line of it goes, the text as well as its shadow.
        Assert.All(hint.Object.GetComponentsInChildren<Rampwreck.Engine.Ui.TextLabel>(includeInactive: true), l => Assert.False(l.Object.ActiveInHierarchy));
        keys.ReleaseKey(Key.W);
        // Rolling and braking: the hint waits until the car has stood still for a while.
        float standing = 0f, rolled = 0f;
        // The callback keeps its own clock in steps of 0.02 seconds. Standing time starts over
        // whenever the car moves at speed 1 or more or throttle is still applied, so it measures
        // only the last unbroken rest.
        Assert.True(run.RunUntil(() =>
        {
            if (hint.IsShown) return true;
            rolled += 0.02f;
            bool still = gm.playerVehicle!.speed < 1f && Q_InputManager.Instance!.motorInput <= 0.05f;
            standing = still ? standing + 0.02f : 0f;
            return false;
        }, 10f), "the hint came back once the car stood still");
        // Rolled counts the whole wait and standing only its end. If they were equal, the car
        // would never have moved after the key was released.
        Assert.True(rolled > standing, "the car rolled on before it stopped");
        Assert.InRange(standing, HudThrottleHint.StandingHint - 0.05f, HudThrottleHint.StandingHint + 0.05f);
        keys.HoldKey(Key.W);
        run.Frames(10);
        Assert.False(hint.IsShown);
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

        // No frame runs between the three payouts of 5, so they must merge into one label reading
        // 15.
        Q_Obstable.RaisePaid(brick, ahead);
        Q_Obstable.RaisePaid(brick, ahead);
        Q_Obstable.RaisePaid(brick, ahead);
        var labels = SceneObject.FindAll<Q_UIPoints>();
        Assert.Single(labels);
        Assert.Equal("15", labels[0].GetComponentInChildren<Engine.Ui.TextLabel>()!.Text);

        run.Frames(60);     // a second later a payout is a label of its own, and the first has gone
        Q_Obstable.RaisePaid(brick, ahead);
        run.Frames(1);
        Assert.Single(SceneObject.FindAll<Q_UIPoints>(), l => l.GetComponentInChildren<Engine.Ui.TextLabel>()!.Text == "5");
    }
}
