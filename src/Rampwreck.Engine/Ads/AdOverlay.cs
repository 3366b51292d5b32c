/*
 * Builds the ad screen once in code, then only switches it on and off and rewrites its texts.
 * Create makes the root and runs Build, which fills the fields that Show and Refresh use. This
 * component sits on the root and not on the panel, so OnUpdate can go on stepping the package
 * while the panel is inactive. Time left and progress are read from AdPackage each time; the only
 * display state kept here is the last number written.
 */
using System.Globalization;
using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Engine.Ads;

/// <summary>
/// The package's object in the scene: it survives scene loads, steps the package every frame in real time, and holds
/// the full-screen overlay an ad shows on. The overlay's canvas sorts above every other canvas and its backdrop catches
/// the pointer everywhere, so nothing below can be pressed while an ad shows; only its close button answers.
/// </summary>
public sealed class AdOverlay : Component
{
    public const string ObjectName = "Advertising Package";
    public const string OverlayName = "Ad Overlay";
    public const string CloseButtonName = "Ad Close Button";
    public const string CountdownName = "Ad Countdown";

    static readonly Color Backdrop = new(0.02f, 0.02f, 0.04f, 0.96f);
    static readonly Color Screen = new(0.1f, 0.13f, 0.22f, 1f);
    static readonly Color Ink = new(0.96f, 0.97f, 1f, 1f);
    static readonly Color Quiet = new(0.62f, 0.66f, 0.76f, 1f);
    static readonly Color Bright = new(1f, 0.8f, 0.2f, 1f);
    /// <summary>
    /// Texts for 0 to 99, indexed by their own value, so a countdown in that range allocates no
    /// strings.
    /// </summary>
    static readonly string[] Numbers = [.. Enumerable.Range(0, 100).Select(i => i.ToString(CultureInfo.InvariantCulture))];

    /// <summary>
    /// Null until Build has run: Hide and Refresh put up with that, Show does not.
    /// </summary>
    SceneObject? panel;
    TextLabel? title;
    TextLabel? sponsor;
    TextLabel? hint;
    TextLabel? countdown;
    LayoutRect? progressFill;
    /// <summary>
    /// The number now in the countdown's text; -1 means none written for this ad.
    /// </summary>
    int shownNumber = -1;

    /// <summary>The overlay's root (inactive while no ad shows).</summary>
    public SceneObject? Panel => panel;

    internal static AdOverlay Create()
    {
        var root = new SceneObject(ObjectName);
        SceneObject.DontDestroyOnLoad(root);
        var overlay = root.AddComponent<AdOverlay>();
        overlay.Build(root);
        return overlay;
    }

    /// <summary>
    /// Refresh reads the package at once, so the new ad's times must be set there before this call.
    /// The panel is activated last, so it appears with its texts already changed.
    /// </summary>
    internal void Show(AdKind kind, string advertiser)
    {
        bool rewarded = kind == AdKind.Rewarded;
        title!.Text = rewarded ? "REWARDED VIDEO" : "ADVERTISEMENT";
        sponsor!.Text = "A simulated ad from " + advertiser;
        hint!.Text = rewarded ? "WATCH TO THE END FOR THE REWARD.  CLOSING NOW SKIPS THE REWARD." : "THE GAME CARRIES ON WHEN THIS CLOSES.";
        shownNumber = -1;
        Refresh();
        panel!.SetActive(true);
    }

    internal void Hide() => panel?.SetActive(false);

    protected override void OnUpdate()
    {
        // Stepped first, so that Refresh draws this frame's time and an ad that ended in the step
        // is not refreshed.
        AdPackage.Step(Time.UnscaledDeltaTime);
        if (AdPackage.IsShowing) Refresh();
    }

    protected override void OnDestroyed() => AdPackage.OverlayDestroyed(this);

    // Once a second a new number; the bar every frame, without garbage.
    void Refresh()
    {
        // Rounded up: 4.2 seconds left reads 5, and 0 appears only when no time is left. The table
        // lookup below needs a result of 0 or more.
        int seconds = (int)MathF.Ceiling(AdPackage.SecondsLeft);
        if (seconds != shownNumber && countdown != null)
        {
            shownNumber = seconds;
            countdown.Text = seconds < Numbers.Length ? Numbers[seconds] : seconds.ToString(CultureInfo.InvariantCulture);
        }
        // The fill has no size of its own and spans its anchors, so a progress of 0.25 covers 280
        // of the track's 1120 units.
        if (progressFill != null) progressFill.AnchorMax = new Vector2(AdPackage.Progress, 1f);
    }

    void Build(SceneObject root)
    {
        panel = new SceneObject(OverlayName, root);
        // Switched off before it gets any children, so the overlay stays unseen until Show.
        panel.SetActive(false);
        var canvas = panel.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1920f, 1080f);
        canvas.SortOrder = int.MaxValue;

        var backdrop = new SceneObject("Ad Backdrop", panel);
        backdrop.AddComponent<LayoutRect>().FillParent();
        // RaycastTarget is left alone here, whereas Box turns it off: this image has to catch the
        // pointer.
        backdrop.AddComponent<Image>().Color = Backdrop;

        var centre = new Vector2(0.5f, 0.5f);
        title = Label(panel, "Ad Title", centre, new Vector2(0f, 420f), new Vector2(1400f, 90f), 64f, Bright);

        // The "video": a 16:9 screen with a play mark and the network's name.
        var screen = Box(panel, "Ad Screen", centre, new Vector2(0f, 20f), new Vector2(1120f, 630f), Screen, 18f);
        var play = Box(screen.Object, "Ad Play Icon", centre, new Vector2(0f, 30f), new Vector2(220f, 220f), Ink, 0f);
        play.Sprite = AdIcons.PlaySprite;
        sponsor = Label(screen.Object, "Ad Sponsor", centre, new Vector2(0f, -230f), new Vector2(1000f, 60f), 40f, Quiet);

        var track = Box(panel, "Ad Progress", centre, new Vector2(0f, -330f), new Vector2(1120f, 18f), new Color(1f, 1f, 1f, 0.18f), 9f);
        var fill = new SceneObject("Ad Progress Fill", track.Object);
        // Both anchors start at the left edge, which gives full height and zero width until
        // Refresh moves the right one.
        progressFill = fill.AddComponent<LayoutRect>().Set(Vector2.Zero, new Vector2(0f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero);
        var fillImage = fill.AddComponent<Image>();
        fillImage.Color = Bright;
        fillImage.CornerRadius = 9f;
        fillImage.RaycastTarget = false;

        hint = Label(panel, "Ad Hint", centre, new Vector2(0f, -400f), new Vector2(1600f, 50f), 34f, Quiet);

        var corner = new Vector2(0f, 1f);
        // A radius of 60 on a 120-unit square makes a circle.
        var clock = Box(panel, "Ad Countdown Back", corner, new Vector2(110f, -100f), new Vector2(120f, 120f), new Color(0f, 0f, 0f, 0.6f), 60f);
        countdown = Label(clock.Object, CountdownName, centre, Vector2.Zero, new Vector2(120f, 120f), 64f, Ink);

        var close = new SceneObject(CloseButtonName, panel);
        close.AddComponent<LayoutRect>().Set(Vector2.One, Vector2.One, centre, new Vector2(-160f, -100f), new Vector2(240f, 100f));
        var face = close.AddComponent<Image>();
        face.Color = new Color(0.85f, 0.2f, 0.18f, 1f);
        face.CornerRadius = 20f;
        var closeButton = close.AddComponent<Button>();
        // Bound to the package, because Hide would only switch the panel off and tell the package
        // nothing.
        closeButton.OnClick.AddListener(AdPackage.Close);
        Label(close, "Ad Close Label", centre, Vector2.Zero, new Vector2(220f, 90f), 44f, Ink).Text = "CLOSE";
        // Keys and gamepads reach the close button too; Esc does not close an ad (a reward would be lost by a reflex).
        panel.AddComponent<FocusPanel>().FirstButtons = [closeButton];
    }

    /// <summary>
    /// For decoration only: it ignores the pointer. Both anchors are one point, so the size stays
    /// fixed in canvas units.
    /// </summary>
    static Image Box(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<LayoutRect>().Set(anchor, anchor, new Vector2(0.5f, 0.5f), position, size);
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        image.RaycastTarget = false;
        return image;
    }

    static TextLabel Label(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color color)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<LayoutRect>().Set(anchor, anchor, new Vector2(0.5f, 0.5f), position, size);
        var label = obj.AddComponent<TextLabel>();
        label.FontSize = fontSize;
        label.Color = color;
        return label;
    }
}
