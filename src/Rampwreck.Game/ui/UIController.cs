using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game;

/// <summary>
/// Blacks out the screen and the buttons once the player has taken the finish screen's multiply offer. Nothing turns
/// them off again: the level's reload does.
/// </summary>
public sealed class UIController : Behaviour
{
    // Set by the content that builds the canvas.
    internal SceneObject? blackout;
    internal SceneObject? buttonBlackout;

    /// <summary>Turns on the screen's blackout, then the buttons'.</summary>
    public void Qq()
    {
        if (blackout == null)
        {
            Log.Error($"UIController on '{Name}' has no blackout overlay.");
            return;
        }
        blackout.SetActive(true);
        if (buttonBlackout == null)
        {
            Log.Error($"UIController on '{Name}' has no button blackout overlay.");
            return;
        }
        buttonBlackout.SetActive(true);
    }
}
