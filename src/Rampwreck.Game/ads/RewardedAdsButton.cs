using System.Collections;
using Rampwreck.Engine.Animation;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Game;

/// <summary>
/// Sits on a button that offers something for a rewarded video: keeps it pressable only while a video is available
/// and lets its "Pulse" animation run while one is. Availability is polled every <see cref="checkDelay"/> seconds.
/// </summary>
#pragma warning disable CA1051 // scene-set configuration fields named as the scene authors know them
public sealed class RewardedAdsButton : Behaviour
{
    internal float checkDelay = 0.5f;
    internal Button? button;
    internal Animator? animator;
    [RuntimeOnly] bool _isAvailable;
    [RuntimeOnly] readonly int pulseHash = Animator.StringToHash("Pulse");

    // The editor fills both references from the same object when the component is attached; so do we, once.
    protected override void OnCreated()
    {
        button ??= GetComponent<Button>();
        animator ??= GetComponent<Animator>();
    }

    protected override void OnStart() => _isAvailable = AdsManager.Instance!.IsRewardVideoAvailable;

    protected override void OnEnabled()
    {
        // The pulse stands still on its first frame until a poll sees a video come.
        animator!.Play(pulseHash, 0, 0f);
        animator.Speed = 0f;
        StartRoutine(UpdateButtonAvailability());
    }

    protected override void OnDisabled() => StopAllRoutines();

    IEnumerator UpdateButtonAvailability()
    {
        var wait = new WaitForSeconds(checkDelay);
        while (true)
        {
            // Three separate questions, as the availability may change between them.
            var ads = AdsManager.Instance!;
            button!.Interactable = ads.IsRewardVideoAvailable;
            if (_isAvailable != ads.IsRewardVideoAvailable)
            {
                _isAvailable = ads.IsRewardVideoAvailable;
                if (_isAvailable)
                {
                    animator!.Speed = 1f;
                }
                else
                {
                    animator!.Play(pulseHash, 0, 0f);
                    animator.Speed = 0f;
                }
            }
            // One wait object per delay value: no garbage per poll, and a new delay applies at the next one.
            if (wait.Seconds != checkDelay) wait = new WaitForSeconds(checkDelay);
            yield return wait;
        }
    }
}
#pragma warning restore CA1051
