using Rampwreck.Engine.Hosting;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rampwreck.Desktop.Window;

/// <summary>How the window opens.</summary>
public sealed record WindowSettings
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public bool VSync { get; init; } = true;

    /// <summary>Invisible (tests and benchmarks under Xvfb still render and read back).</summary>
    public bool Hidden { get; init; }

    /// <summary>Frame cap when the game sets none; 0 runs uncapped.</summary>
    public int DefaultFrameRate { get; init; } = 60;
}

/// <summary>The one resizable window titled Rampwreck, its frame-rate cap and the borderless full-screen toggle.</summary>
public sealed class GameWindow : IDisposable
{
    const string Title = "Rampwreck";
    WindowSettings settings;
    int appliedFrameRate = int.MinValue;
    bool open;

    GameWindow(WindowSettings settings) => this.settings = settings;

    /// <summary>Opens the window; the caller has checked <see cref="DisplayCheck.CanOpenWindow"/>.</summary>
    public static GameWindow Open(WindowSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (settings.VSync) flags |= ConfigFlags.VSyncHint;
        if (settings.Hidden) flags |= ConfigFlags.HiddenWindow;
        SetConfigFlags(flags);
        InitWindow(settings.Width, settings.Height, Title);
        if (!IsWindowReady()) throw new InvalidOperationException("The window did not open.");
        // Escape pauses the game; only the window's close button quits.
        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(320, 200);
        var window = new GameWindow(settings) { open = true };
        if (settings.Fullscreen) window.ToggleFullscreen();
        window.ApplyFrameRate();
        return window;
    }

    /// <summary>
    /// Takes the settings the window was opened before knowing: its size, vsync and frame cap, then it is shown
    /// (unless they say hidden) and goes full screen if they say so.
    /// </summary>
    public void Reveal(WindowSettings wanted)
    {
        ArgumentNullException.ThrowIfNull(wanted);
        var opened = settings;
        settings = wanted;
        if (!IsFullscreen && (GetScreenWidth() != wanted.Width || GetScreenHeight() != wanted.Height)) SetWindowSize(wanted.Width, wanted.Height);
        if (wanted.VSync != opened.VSync)
        {
            if (wanted.VSync) SetWindowState(ConfigFlags.VSyncHint);
            else ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (!wanted.Hidden && IsWindowState(ConfigFlags.HiddenWindow)) ClearWindowState(ConfigFlags.HiddenWindow);
        if (wanted.Fullscreen && !IsFullscreen) ToggleFullscreen();
        appliedFrameRate = int.MinValue;
        ApplyFrameRate();
    }

    public int Width => GetScreenWidth();

    public int Height => GetScreenHeight();

    public bool IsFullscreen => IsWindowState(ConfigFlags.BorderlessWindowMode);

    public bool CloseRequested => WindowShouldClose();

    /// <summary>Borderless full screen: real full-screen switching leaves the drawing in a corner under Xvfb.</summary>
    public void ToggleFullscreen() => ToggleBorderlessWindowed();

    /// <summary>The frame cap in force (0: none).</summary>
    public int FrameRate => Math.Max(0, appliedFrameRate);

    /// <summary>Follows <see cref="Application.TargetFrameRate"/>, which the game may change at any time.</summary>
    public void ApplyFrameRate()
    {
        int wanted = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : settings.DefaultFrameRate;
        if (wanted == appliedFrameRate) return;
        SetTargetFPS(wanted);
        appliedFrameRate = wanted;
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        CloseWindow();
    }
}
