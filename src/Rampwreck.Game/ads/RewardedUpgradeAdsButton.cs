using System.Collections;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game;

/// <summary>
/// Sits beside an <see cref="UpgradeButton"/> and, while that button offers its upgrade for a video, shows the video
/// badge and unlocks it when a video is available; when none is, the offer shows its price and is pressable when the
/// cash is there, as the game controller decides. The lock of a currency upgrade is left to the controller.
/// </summary>
#pragma warning disable CA1051 // scene-set configuration fields named as the scene authors know them
public sealed class RewardedUpgradeAdsButton : Behaviour
{
    internal float checkDelay = 0.5f;
    internal UpgradeButton? button;
    [RuntimeOnly] bool? shownVideo;

    protected override void OnEnabled() => StartRoutine(UpdateButtonAvailability());

    protected override void OnDisabled() => StopAllRoutines();

    IEnumerator UpdateButtonAvailability()
    {
        var wait = new WaitForSeconds(checkDelay);
        while (true)
        {
            var upgrade = button!;
            if (upgrade.CanUpgradeByVideo)
            {
                bool available = AdsManager.Instance!.IsRewardVideoAvailable;
                if (available)
                {
                    upgrade.ShowVideoOffer(true);
                    if (upgrade.IsLocked) upgrade.Unlock();
                }
                else if (shownVideo != false)
                {
                    // No video: the offer turns to its price, pressable when the cash is there (the controller knows
                    // the price); with no controller it is simply locked.
                    upgrade.ShowVideoOffer(false);
                    var gm = Q_GameManager.Instance;
                    if (gm.Exists() && Array.IndexOf(gm.upgradeButtons, upgrade) >= 0) gm.Upgrades.RefreshButton(upgrade);
                    else if (!upgrade.IsLocked) upgrade.Lock();
                }
                shownVideo = available;
            }
            // One wait object per delay value: no garbage per poll, and a new delay applies at the next one.
            if (wait.Seconds != checkDelay) wait = new WaitForSeconds(checkDelay);
            yield return wait;
        }
    }
}
#pragma warning restore CA1051
