using Rampwreck.Desktop.Rendering;
using Rampwreck.Desktop.Window;
using Rampwreck.Engine.Hosting;

namespace Rampwreck.Desktop;

/// <summary>
/// A session's window, opened before the game knows what its settings ask of it, so the save can open meanwhile:
/// SQLite's first open and OpenGL's start take tens of milliseconds each, and side by side the main menu shows about
/// 0.06 s sooner. The font's glyphs are rasterised on workers meanwhile too. <see cref="Start"/> gives the window its
/// settings, shows it and makes the session; a start that never comes closes it again.
/// </summary>
public sealed class SessionOpening : IDisposable
{
    readonly BuiltInCaptureTrap trap;
    readonly FontAtlases? fonts;
    GameWindow? window;

    SessionOpening(BuiltInCaptureTrap trap, FontAtlases? fonts, GameWindow window)
    {
        this.trap = trap;
        this.fonts = fonts;
        this.window = window;
    }

    /// <summary>Opens the window as these settings say (hidden, say, until <see cref="Start"/>); check <see cref="DisplayCheck.CanOpenWindow"/> first.</summary>
    public static SessionOpening Begin(WindowSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var trap = new BuiltInCaptureTrap();
        var fonts = FontLibrary.StartPreparing();
        GameWindow? opened = null;
        try
        {
            trap.InScratch(() => opened = GameWindow.Open(settings));
        }
        catch
        {
            fonts?.Dispose();
            trap.Dispose();
            throw;
        }
        return new SessionOpening(trap, fonts, opened!);
    }

    /// <summary>The session, in the window now sized and shown as <paramref name="settings"/> say; once.</summary>
    public DesktopSession Start(Host host, WindowSettings settings, bool mute)
    {
        ArgumentNullException.ThrowIfNull(host);
        var w = window ?? throw new InvalidOperationException("This window has been handed on already.");
        w.Reveal(settings);
        var session = new DesktopSession(host, w, trap, mute, fonts);
        window = null;
        return session;
    }

    public void Dispose()
    {
        if (window == null) return;
        window.Dispose();
        window = null;
        fonts?.Dispose();
        trap.Dispose();
    }
}
