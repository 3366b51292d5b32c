using System.Collections;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game;

/// <summary>
/// Sits beside an <see cref="UpgradeButton"/> and, while that button offers its upgrade for a video, unlocks it when a
/// video is available and locks it when none is. The lock of a currency upgrade is left to the game controller.
/// </summary>
#pragma warning disable CA1051 // scene-set configuration fields named as the scene authors know them
public sealed class RewardedUpgradeAdsButton : Behaviour
{
    internal float checkDelay = 0.5f;
    internal UpgradeButton? button;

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
                if (available && upgrade.IsLocked) upgrade.Unlock();
                else if (!available && !upgrade.IsLocked) upgrade.Lock();
            }
            // One wait object per delay value: no garbage per poll, and a new delay applies at the next one.
            if (wait.Seconds != checkDelay) wait = new WaitForSeconds(checkDelay);
            yield return wait;
        }
    }
}
#pragma warning restore CA1051
