using System.Numerics;
using Rampwreck.Engine.Animation;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Game.Content;

/// <summary>The ad service's object and the "Pulse" of buttons that offer a video.</summary>
public static class AdsContent
{
    public const string ServiceName = "Ads Manager";
    public const string PulseState = "Pulse";

    // Content, the same for every host: made once, by whichever asks first.
    static readonly Lazy<AnimatorController> Pulse = new(BuildPulse);

    /// <summary>
    /// Puts an ad service object at the root of the scene being built. Every scene that can be started first calls it:
    /// the first service lives on through later loads, and the copy a later scene brings removes itself.
    /// </summary>
    public static AdsManager CreateService() => new SceneObject(ServiceName).AddComponent<AdsManager>();

    /// <summary>A gentle, looping swell of the animated object's scale; the state "Pulse" on layer 0.</summary>
    public static AnimatorController PulseController() => Pulse.Value;

    static AnimatorController BuildPulse()
    {
        var clip = new AnimationClip(PulseState, loop: true);
        clip.AddTrack("", AnimatedProperty.LocalScale, KeyInterpolation.Smooth,
            new Keyframe(0f, Vector3.One), new Keyframe(0.45f, new Vector3(1.08f, 1.08f, 1f)), new Keyframe(0.9f, Vector3.One));
        var controller = new AnimatorController("Rewarded Offer");
        controller.AddLayer().AddState(PulseState, clip);
        return controller;
    }

    /// <summary>Makes a button an offer for a rewarded video: pressable while a video is available, pulsing while one is.</summary>
    public static RewardedAdsButton MakeRewardedOffer(Button button, float checkDelay = 0.5f)
    {
        ArgumentNullException.ThrowIfNull(button);
        var obj = button.Object;
        var animator = obj.GetComponent<Animator>() ?? obj.AddComponent<Animator>();
        animator.Controller ??= PulseController();
        var offer = obj.AddComponent<RewardedAdsButton>();
        offer.button = button;
        offer.animator = animator;
        offer.checkDelay = checkDelay;
        return offer;
    }
}
