using System.Globalization;
using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Storage;
using Rampwreck.Engine.Ui;
using Rampwreck.Game.Content;

namespace Rampwreck.Game;

/// <summary>
/// A small strip at the foot of the screen while the player's progress is not reaching the save file (another program
/// holds it, the disk is full or read-only). It follows <see cref="Prefs.SavingFailing"/>, so it goes away by itself
/// once the store has saved everything after all. It also says once, for a few seconds, what the store has news of
/// (<see cref="Prefs.TakeNotice"/>): a save opened for writing after the game started without it, a save restored
/// from its backup.
/// </summary>
/// <remarks>
/// The component sits on a holder that stays active and shows or hides its child; it subscribes to the store's
/// static event only while enabled, so a reloaded level's copy is the only subscriber.
/// </remarks>
#pragma warning disable CA1051 // the panel is wired by the builder
public sealed class SaveNotice : Behaviour
{
    public const string HolderName = "Save Notice";
    public const string PanelName = "Save Notice Panel";
    public const string Message = "PROGRESS IS NOT BEING SAVED";
    public const string SavingAgainMessage = "THE SAVE IS OPEN AGAIN: PROGRESS SAVED";
    public const string RestoredMessage = "SAVE DAMAGED: RESTORED FROM THE BACKUP OF ";

    /// <summary>How long a one-off notice stays, in real seconds.</summary>
    public const float NewsSeconds = 6f;

    public SceneObject? panel;
    public Image? strip;
    public TextLabel? message;

    string? news;
    float newsUntil;

    /// <summary>The text on the strip while it is shown.</summary>
    public string? ShownText => IsShown ? message?.Text : null;

    /// <summary>What a notice says on the strip.</summary>
    public static string TextOf(StoreNotice notice) => notice.Kind == StoreNoticeKind.Restored
        ? RestoredMessage + (notice.BackupTime?.ToLocalTime().ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture) ?? "?")
        : SavingAgainMessage;

    /// <summary>True while the notice is on screen.</summary>
    public bool IsShown => panel is { ActiveSelf: true };

    /// <summary>
    /// Builds the notice as the last child of a canvas, so it draws over the display and the menus. Free space at the
    /// foot of the 1920x1080 layout: under the main menu's key line, the display's boost bar and the garage buttons.
    /// </summary>
    public static SaveNotice AddTo(SceneObject canvas)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var holder = Widgets.Fill(canvas, HolderName);
        // 2 to 32 units up: clear of the main menu's key line, which starts at 32.
        var size = new Vector2(900f, 30f);
        var strip = Widgets.Box(holder, PanelName, Widgets.Bottom, new Vector2(0f, 17f), size, Theme.Danger, 15f);
        var label = Widgets.Label(strip.Object, "Message", Message, 22f, Widgets.Center, Vector2.Zero, size - new Vector2(24f, 2f),
            TextAlign.MiddleCenter, Theme.Text);
        var notice = holder.AddComponent<SaveNotice>();
        notice.panel = strip.Object;
        notice.strip = strip;
        notice.message = label;
        strip.Object.SetActive(Prefs.SavingFailing);
        return notice;
    }

    protected override void OnEnabled()
    {
        Prefs.SavingFailingChanged += Show;
        Show(Prefs.SavingFailing);
    }

    protected override void OnDisabled() => Prefs.SavingFailingChanged -= Show;

    protected override void OnUpdate()
    {
        if (news == null && Prefs.TakeNotice() is { } notice)
        {
            news = TextOf(notice);
            newsUntil = Time.UnscaledTime + NewsSeconds;
            Show(Prefs.SavingFailing);
        }
        else if (news != null && Time.UnscaledTime >= newsUntil)
        {
            news = null;
            Show(Prefs.SavingFailing);
        }
    }

    void Show(bool failing)
    {
        if (!panel.Exists()) return;
        // The news while it lasts, in the calm colour; else the warning while progress is not saved.
        if (message != null) message.Text = news ?? Message;
        if (strip != null) strip.Color = news != null ? Theme.Secondary : Theme.Danger;
        panel.SetActive(news != null || failing);
    }
}
#pragma warning restore CA1051
