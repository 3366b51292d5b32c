using Rampwreck.Desktop.Audio;
using Rampwreck.Desktop.Input;
using Rampwreck.Desktop.Rendering;
using Rampwreck.Desktop.Window;
using Rampwreck.Engine.Audio;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Input;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Ui;
using Rampwreck.Game;
using static Raylib_cs.Raylib;

namespace Rampwreck.Desktop;

/// <summary>
/// The window and everything that hangs off it: renderer, UI, fonts, audio device and input. One frame is
/// <see cref="Tick"/> (the host's frame with the window's time) then <see cref="Render"/>.
/// </summary>
public sealed partial class DesktopSession : IDisposable
{
    readonly Host host;
    readonly SceneRenderer scene;
    readonly TextureCache uiTextures = new();
    readonly UiRenderer ui;
    readonly ScreenshotToast toast = new();
    readonly BuiltInCaptureTrap trap;
    readonly IAudioDevice audio;
    bool first = true;
    long lastTick, tickStart, lastDrawnTick;
    AutoRenderScale autoScale;

    // An unchanged frame is not drawn again (see Render); now and then it is anyway, so a window the desktop lost
    // the picture of gets it back.
    const int RedrawAtLeastEvery = 30;
    ulong presentedHash;
    bool presented;
    int unchangedFrames;
    long lastFrameEnd;

    internal DesktopSession(Host host, GameWindow window, BuiltInCaptureTrap trap, bool mute, FontAtlases? fonts)
    {
        this.host = host;
        this.trap = trap;
        Window = window;
        Fonts = new FontLibrary(fonts);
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

    /// <summary>Stopwatch ticks the last <see cref="Render"/> spent on the world (culling, grouping, drawing), on the UI
    /// (layout, drawing) and presenting (software OpenGL rasterises on the present, so this is where fill cost shows; a
    /// frame not drawn counts its wait here).</summary>
    public (long World, long Ui, long Present) LastRenderTicks { get; private set; }

    public bool IsAudible => audio.IsAudible;

    internal SceneRenderer SceneRenderer => scene;

    /// <summary>Opens the window; check <see cref="DisplayCheck.CanOpenWindow"/> first.</summary>
    public static DesktopSession Open(Host host, WindowSettings settings, bool mute)
    {
        ArgumentNullException.ThrowIfNull(host);
        using var opening = SessionOpening.Begin(settings);
        return opening.Start(host, settings, mute);
    }

    /// <summary>Runs the host's frame with the time the last frame took; handles F11.</summary>
    public void Tick(float? fixedDt = null)
    {
        Window.ApplyFrameRate();
        // Timed here rather than by raylib's frame clock, which only runs when a frame is presented.
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        tickStart = now;
        float dt = fixedDt ?? (first ? 1f / 60f : (float)System.Diagnostics.Stopwatch.GetElapsedTime(lastTick, now).TotalSeconds);
        lastTick = now;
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

    /// <summary>The 3D view's share of the window's resolution for the next frame: the setting, or the automatic choice.</summary>
    public float SceneScale => RenderQuality.ScenePercent == RenderQuality.AutoScale ? autoScale.Scale : RenderQuality.ScenePercent / 100f;

    /// <summary>The share of the window's resolution the last drawn frame's world was drawn at.</summary>
    public float DrawnScale => scene.DrawnScale;

    /// <summary>Frames not drawn so far because they would have looked like the one on screen.</summary>
    public long IdleFrames { get; private set; }

    /// <summary>
    /// Draws the frame, saves it when asked (and on F12), and shows it. The F12 picture is taken before its note is
    /// drawn; the one asked for here is the frame as the window shows it, note included.
    /// A capped frame that would look exactly like the one on screen (a menu nobody touches over a parked car) is not
    /// drawn: input is read and the frame's time waited out, as a drawn frame does. On llvmpipe drawing such a menu
    /// cost two cores at 60 fps.
    /// </summary>
    public void Render(string? screenshotPath = null)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        int width = Window.Width, height = Window.Height;
        bool auto = RenderQuality.ScenePercent == RenderQuality.AutoScale;
        scene.Prepare(width, height, SceneScale);
        long prepared = System.Diagnostics.Stopwatch.GetTimestamp();
        ui.Build(width, height);
        long uiBuilt = System.Diagnostics.Stopwatch.GetTimestamp();
        bool f12 = GameInput.GetKeyDown(Key.F12);
        double now = GetTime();
        ulong hash = Mix(Mix(scene.WorldHash, ui.BuiltHash), (ulong)((long)width << 32 | (uint)height));
        if (screenshotPath == null && !f12 && CanStayUnchanged(hash, now))
        {
            scene.Skip();
            WaitOutFrame();
            IdleFrames++;
            LastRenderTicks = (prepared - t0, uiBuilt - prepared, System.Diagnostics.Stopwatch.GetTimestamp() - uiBuilt);
            return;
        }
        BeginDrawing();
        scene.DrawPrepared();
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        ui.DrawBuilt();
        if (Display.ShowFrameRate) DrawFPS(12, height - 30);
        if (f12)
        {
            string path = Screenshot.NextPathInDataFolder();
            toast.Show(Path.GetFileName(path), Screenshot.Save(path), GetTime());
        }
        ui.DrawOver(toast.Build(Window.Width, Window.Height, GetTime(), Fonts));
        if (screenshotPath != null) Screenshot.Save(screenshotPath);
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        // Under a frame cap the present waits the frame out: the work is timed up to the last pixel filled instead.
        long done = auto && Window.FrameRate > 0 ? FinishDrawing() : 0;
        trap.EndDrawing();
        long end = System.Diagnostics.Stopwatch.GetTimestamp();
        if (auto) FollowFrameTime(done != 0 ? done : end);
        LastRenderTicks = (prepared - t0 + (t1 - uiBuilt), uiBuilt - prepared + (t2 - t1), end - t2);
        lastFrameEnd = end;
        presentedHash = hash;
        presented = true;
        unchangedFrames = 0;
        if (f12) trap.Sweep();
    }

    void FollowFrameTime(long workDone)
    {
        double workMs = System.Diagnostics.Stopwatch.GetElapsedTime(tickStart, workDone).TotalMilliseconds;
        double seconds = lastDrawnTick == 0 ? 0 : System.Diagnostics.Stopwatch.GetElapsedTime(lastDrawnTick, tickStart).TotalSeconds;
        lastDrawnTick = tickStart;
        autoScale = autoScale.Next((float)workMs, (float)seconds);
    }

    [System.Runtime.InteropServices.LibraryImport("libGL.so.1")]
    private static partial void glFinish();

    bool finishMissing;

    long FinishDrawing()
    {
        if (finishMissing) return 0;
        try
        {
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            glFinish();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            finishMissing = true;
            return 0;
        }
        return System.Diagnostics.Stopwatch.GetTimestamp();
    }

    // Only under a frame cap (the bench wants every frame drawn), with no note of our own on screen and no resize, and
    // not with the frame-rate counter up: raylib's clock behind it runs only on drawn frames.
    bool CanStayUnchanged(ulong hash, double now) =>
        presented && hash == presentedHash && Window.FrameRate > 0 && !Display.ShowFrameRate && !toast.IsShowing(now)
        && !IsWindowResized() && ++unchangedFrames < RedrawAtLeastEvery;

    void WaitOutFrame()
    {
        PollInputEvents();
        double left = 1.0 / Window.FrameRate - System.Diagnostics.Stopwatch.GetElapsedTime(lastFrameEnd).TotalSeconds;
        if (left > 0) WaitTime(left);
        lastFrameEnd = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    static ulong Mix(ulong a, ulong b) => (a ^ (b + 0x9E3779B97F4A7C15UL + (a << 6) + (a >> 2))) * 1099511628211UL;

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
