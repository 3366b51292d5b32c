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
        keys.HoldKey(Key.W);
        run.Frames(30);
        Assert.False(hint.ActiveSelf);
        keys.ReleaseKey(Key.W);
        run.Frames(30);
        Assert.False(hint.ActiveSelf);
    }
}
