/*
 * Builds the settings screen in code and ties its controls to GameSettings. Build lays out a
 * dimmed, initially inactive panel with a card, then adds rows through local functions: Volume and
 * Toggle both reduce to Row, which creates a caption, two arrow buttons and a value label. The
 * arrows write settings through delegates, while each value label goes to the SettingsMenu
 * component together with a delegate that produces its text. Build returns that component, so the
 * caller gets the menu rather than the panel object.
 */
using System.Numerics;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Game.Content;

/// <summary>The settings panel: sound, window, quality (particles, shadows, the 3D view's resolution), slow motion, the frame counter and the throttle source.</summary>
internal static class SettingsPanel
{
    public const string PanelName = "Settings Menu";
    public const string CloseButtonName = "Settings Back Button";

    /// <summary>The names of a row's two buttons: the row's caption and " Less" / " More".</summary>
    public static string LessButton(string caption) => caption + " Less";

    /// <summary>
    /// Row names its buttons through this pair, so code that looks a button up by name should call
    /// them too; "MUTE" gives "MUTE More".
    /// </summary>
    public static string MoreButton(string caption) => caption + " More";

    const float RowHeight = 60f;

    public static SettingsMenu Build(SceneObject canvas)
    {
        var panel = Widgets.Fill(canvas, PanelName);
        // The panel starts hidden, so something must activate it after Build returns.
        panel.SetActive(false);
        Widgets.Dim(panel);
        var card = Widgets.Card(panel, "Card", Widgets.Center, Vector2.Zero, new Vector2(1100f, 1000f));
        Widgets.Label(card, "Title", "SETTINGS", 80f, Widgets.Top, new Vector2(0f, -60f), new Vector2(1000f, 90f), TextAlign.MiddleCenter, Theme.Accent);
        // Must exist before the first row, since Row registers with it and the back button calls
        // its Close.
        var menu = panel.AddComponent<SettingsMenu>();
        // Shared by the Row calls, which each lower it by RowHeight: twelve rows run from 345 down
        // to -315.
        float y = 345f;

        void Row(string caption, Func<string> show, Action less, Action more)
        {
            Widgets.Label(card, caption + " Caption", caption, 34f, Widgets.Center, new Vector2(-250f, y), new Vector2(480f, 50f),
                TextAlign.MiddleLeft, Theme.Text);
            Widgets.Button(card, LessButton(caption), "<", 40f, Widgets.Center, new Vector2(90f, y), new Vector2(70f, 56f), Theme.Secondary, less);
            // Starts blank; the text comes from the show delegate registered with the menu below.
            var value = Widgets.Label(card, caption + " Value", "", 32f, Widgets.Center, new Vector2(270f, y), new Vector2(270f, 50f),
                TextAlign.MiddleCenter, Theme.Gold);
            Widgets.Button(card, MoreButton(caption), ">", 40f, Widgets.Center, new Vector2(450f, y), new Vector2(70f, 56f), Theme.Secondary, more);
            menu.Add(new SettingsMenu.Row(value, show));
            // Moves the next row down, so the order of the calls below is the order on screen.
            y -= RowHeight;
        }

        // Each press reads the current value again and passes it to Step with -10 or 10, so no
        // copy here can go stale.
        void Volume(string caption, Func<int> get, Action<int> set) =>
            Row(caption, () => SettingsMenu.Percent(get()), () => set(SettingsMenu.Step(get(), -10)), () => set(SettingsMenu.Step(get(), 10)));

        // With two states, both arrows do the same thing: flip the value. Without a text function,
        // OnOff words it.
        void Toggle(string caption, Func<bool> get, Action<bool> set, Func<bool, string>? text = null) =>
            Row(caption, () => (text ?? SettingsMenu.OnOff)(get()), () => set(!get()), () => set(!get()));

        Volume("MASTER VOLUME", () => GameSettings.MasterVolume, v => GameSettings.MasterVolume = v);
        Volume("EFFECTS VOLUME", () => GameSettings.EffectsVolume, v => GameSettings.EffectsVolume = v);
        Volume("INTERFACE VOLUME", () => GameSettings.InterfaceVolume, v => GameSettings.InterfaceVolume = v);
        Toggle("MUTE", () => GameSettings.Mute, v => GameSettings.Mute = v);
        Toggle("FULL SCREEN", () => GameSettings.Fullscreen, v => GameSettings.Fullscreen = v);
        Row("WINDOW SIZE", () => SettingsMenu.SizeText(GameSettings.WindowSize),
            () => GameSettings.WindowSize = SettingsMenu.NextSize(GameSettings.WindowSize, -1),
            () => GameSettings.WindowSize = SettingsMenu.NextSize(GameSettings.WindowSize, 1));
        Row("PARTICLES", () => SettingsMenu.ParticlesText(GameSettings.Particles),
            () => GameSettings.Particles = SettingsMenu.NextParticles(GameSettings.Particles, -1),
            () => GameSettings.Particles = SettingsMenu.NextParticles(GameSettings.Particles, 1));
        Toggle("SHADOWS", () => GameSettings.Shadows, v => GameSettings.Shadows = v);
        Row("RENDER SCALE", () => SettingsMenu.RenderScaleText(GameSettings.RenderScale),
            () => GameSettings.RenderScale = SettingsMenu.NextRenderScale(GameSettings.RenderScale, -1),
            () => GameSettings.RenderScale = SettingsMenu.NextRenderScale(GameSettings.RenderScale, 1));
        Toggle("SLOW MOTION", () => GameSettings.SlowMotion, v => GameSettings.SlowMotion = v);
        Toggle("SHOW FPS", () => GameSettings.ShowFps, v => GameSettings.ShowFps = v);
        // True means the on-screen pedal, so this row supplies its own wording instead of OnOff.
        Toggle("THROTTLE", () => GameSettings.PedalThrottle, v => GameSettings.PedalThrottle = v, pedal => pedal ? "PEDAL ON SCREEN" : "KEYS & GAMEPAD");

        Widgets.Button(card, CloseButtonName, "BACK", 48f, Widgets.Bottom, new Vector2(0f, 80f), new Vector2(320f, 100f), Theme.Go, menu.Close);
        return menu;
    }
}
