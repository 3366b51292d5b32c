using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Game;

/// <summary>
/// The face of one upgrade: offered for currency (the price shows) or for a video (the video badge shows), and locked
/// or unlocked (the background and the pressable flag). It shows whatever its object holds until the mode and the
/// lock are first set. Pressing it fires <see cref="click"/>.
/// </summary>
#pragma warning disable CA1051 // scene-set configuration fields named as the scene authors know them
public sealed class UpgradeButton : Behaviour
{
    internal bool canUpgradeByVideo;
    internal SceneObject? lockedBackground;
    internal SceneObject? unlockedBackground;
    internal SceneObject? adsContainer;
    internal SceneObject? priceContainer;
    internal Button? button;

    /// <summary>The callbacks a press runs, bound by the scene.</summary>
    internal UiEvent? click = new();

    /// <summary>True after <see cref="Lock"/>, false after <see cref="Unlock"/>.</summary>
    public bool IsLocked { get; private set; }

    /// <summary>Offered for a rewarded video instead of currency; setting it swaps the badge and the price, not the lock.</summary>
    public bool CanUpgradeByVideo
    {
        get => canUpgradeByVideo;
        set
        {
            canUpgradeByVideo = value;
            UpdateContainer();
        }
    }

    public void UpdateContainer()
    {
        adsContainer!.SetActive(canUpgradeByVideo);
        priceContainer!.SetActive(!canUpgradeByVideo);
    }

    /// <summary>True while the button shows the video badge: pressing it asks for the video.</summary>
    public bool ShowsVideoOffer => canUpgradeByVideo && adsContainer.Exists() && adsContainer!.ActiveSelf;

    /// <summary>
    /// The offered upgrade's look while no video can be had: its price, so it can be bought like the others; the
    /// video badge again once one can.
    /// </summary>
    public void ShowVideoOffer(bool videoReady)
    {
        bool badge = canUpgradeByVideo && videoReady;
        adsContainer!.SetActive(badge);
        priceContainer!.SetActive(!badge);
    }

    public void Unlock()
    {
        unlockedBackground!.SetActive(true);
        lockedBackground!.SetActive(false);
        button!.Interactable = true;
        IsLocked = false;
    }

    public void Lock()
    {
        unlockedBackground!.SetActive(false);
        lockedBackground!.SetActive(true);
        button!.Interactable = false;
        IsLocked = true;
    }

    /// <summary>Runs every callback of <see cref="click"/>; the button's press is bound to it.</summary>
    public void Click() => click?.Invoke();
}
#pragma warning restore CA1051
