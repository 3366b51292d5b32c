using Rampwreck.Desktop.Audio;
using Rampwreck.Desktop.Input;
using Rampwreck.Desktop.Rendering;
using Rampwreck.Desktop.Window;
using Rampwreck.Engine.Audio;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Input;
using Rampwreck.Engine.Ui;
using Rampwreck.Game;
using static Raylib_cs.Raylib;

namespace Rampwreck.Desktop;

/// <summary>
/// The window and everything that hangs off it: renderer, UI, fonts, audio device and input. One frame is
/// <see cref="Tick"/> (the host's frame with the window's time) then <see cref="Render"/>.
/// </summary>
public sealed class DesktopSession : IDisposable
{
    readonly Host host;
    readonly SceneRenderer scene;
    readonly TextureCache uiTextures = new();
    readonly UiRenderer ui;
    readonly ScreenshotToast toast = new();
    readonly BuiltInCaptureTrap trap;
    readonly IAudioDevice audio;
    bool first = true;

    DesktopSession(Host host, GameWindow window, BuiltInCaptureTrap trap, bool mute)
    {
        this.host = host;
        this.trap = trap;
        Window = window;
        Fonts = new FontLibrary();
        scene = new SceneRenderer();
        ui = new UiRenderer(Fonts, uiTextures);
        audio = mute ? new SilentAudioDevice() : new RaylibAudioDevice();
        AudioSystem.Device = audio;
        GameInput.Source = new RaylibInputSource();
        MouseButtonEvents.Install();
        Application.IsHeadless = false;
        if (!mute && !audio.IsAudible) Log.Info("No audio device; the game runs silent.");
    }

    public GameWindow Window { get; }

    /// <summary>The font in use; also measures text for the UI toolkit's layout.</summary>
    public FontLibrary Fonts { get; }

    public RenderStats LastFrame => scene.LastFrame;

    public bool IsAudible => audio.IsAudible;

    internal SceneRenderer SceneRenderer => scene;

    /// <summary>Opens the window; check <see cref="DisplayCheck.CanOpenWindow"/> first.</summary>
    public static DesktopSession Open(Host host, WindowSettings settings, bool mute)
    {
        ArgumentNullException.ThrowIfNull(host);
        var trap = new BuiltInCaptureTrap();
        GameWindow? window = null;
        trap.InScratch(() => window = GameWindow.Open(settings));
        return new DesktopSession(host, window!, trap, mute);
    }

    /// <summary>Runs the host's frame with the time the last frame took; handles F11.</summary>
    public void Tick(float? fixedDt = null)
    {
        Window.ApplyFrameRate();
        float dt = fixedDt ?? (first ? 1f / 60f : GetFrameTime());
        first = false;
        // Layout and pointer hits of this frame use the window as it is now.
        UiScreen.Set(Window.Width, Window.Height);
        host.RunFrame(dt);
        AudioSystem.Update();
        // F11 is the full-screen setting's own key, so the setting remembers it.
        if (GameInput.GetKeyDown(Key.F11)) GameSettings.Fullscreen = !Display.Fullscreen;
        FollowDisplay();
    }

    (int Width, int Height)? appliedSize;

    // The window follows what the game asks of it; a size is applied once when asked, so the player can still drag it.
    void FollowDisplay()
    {
        if (Display.Fullscreen != Window.IsFullscreen) Window.ToggleFullscreen();
        var size = Display.WindowSize;
        if (Display.Fullscreen || size == null || size == appliedSize) return;
        appliedSize = size;
        if (Window.Width != size.Value.Width || Window.Height != size.Value.Height) SetWindowSize(size.Value.Width, size.Value.Height);
    }

    /// <summary>
    /// Draws the frame, saves it when asked (and on F12), and shows it. The F12 picture is taken before its note is
    /// drawn; the one asked for here is the frame as the window shows it, note included.
    /// </summary>
    public void Render(string? screenshotPath = null)
    {
        BeginDrawing();
        scene.Draw(Window.Width, Window.Height);
        ui.DrawFrame(Window.Width, Window.Height);
        if (Display.ShowFrameRate) DrawFPS(12, Window.Height - 30);
        bool f12 = GameInput.GetKeyDown(Key.F12);
        if (f12)
        {
            string path = Screenshot.NextPathInDataFolder();
            toast.Show(Path.GetFileName(path), Screenshot.Save(path), GetTime());
        }
        ui.DrawOver(toast.Build(Window.Width, Window.Height, GetTime(), Fonts));
        if (screenshotPath != null) Screenshot.Save(screenshotPath);
        trap.EndDrawing();
        if (f12) trap.Sweep();
    }

    public void Dispose()
    {
        GameInput.Source = null;
        MouseButtonEvents.Forget();
        AudioSystem.Device = null!;
        audio.Dispose();
        scene.Dispose();
        uiTextures.Dispose();
        Fonts.Dispose();
        trap.Dispose();
        Window.Dispose();
        Application.IsHeadless = true;
    }
}
