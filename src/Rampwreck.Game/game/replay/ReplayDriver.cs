using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game;

/// <summary>
/// Ends a replayed run on the frame its recording ended, when a time limit ended it rather than the wreck coming to
/// rest. It is made before the level is loaded, so its frame step comes before the controller's, as the autopilot's
/// did when it ended the run.
/// </summary>
public sealed class ReplayDriver : Behaviour
{
    [RuntimeOnly] int finishOn = -1;

    internal static ReplayDriver Create()
    {
        var obj = new SceneObject("Replay Driver");
        SceneObject.DontDestroyOnLoad(obj);
        return obj.AddComponent<ReplayDriver>();
    }

    /// <summary>Ends the run in the frame with this number.</summary>
    internal void FinishOn(int frame) => finishOn = frame;

    protected override void OnUpdate()
    {
        if (Time.FrameCount != finishOn) return;
        var gm = Q_GameManager.Instance;
        if (gm.Exists() && gm.gameStarted) gm.FinishGame();
    }
}
