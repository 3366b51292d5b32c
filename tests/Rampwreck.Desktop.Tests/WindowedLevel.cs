using Rampwreck.Desktop.Window;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Storage;
using Rampwreck.Game.Content;

namespace Rampwreck.Desktop.Tests;

/// <summary>
/// The game on a level in a hidden 1280x720 window: a fresh in-memory save and data folder, a seeded host in the
/// reproducible physics setting, the window's session. Disposing puts back the display size and the data folder the
/// next window test expects.
/// </summary>
internal sealed class WindowedLevel : IDisposable
{
    public TempFolder Folder { get; } = new();
    public Host Host { get; }
    public DesktopSession Session { get; }

    /// <param name="seedStore">Runs on the new host before the content is registered (upgrades, owned cars).</param>
    public WindowedLevel(Action? seedStore = null, int scene = GameContent.FirstLevel)
    {
        Prefs.Store = PreferenceStore.InMemory();
        DataFolder.Current = Folder.Path;
        try
        {
            Host = new Host(new HostOptions { Seed = 1, ReproduciblePhysics = true });
            seedStore?.Invoke();
            GameContent.Register(Host.Scenes);
            Host.Scenes.LoadNow(scene);
            Session = DesktopSession.Open(Host, new WindowSettings { Width = 1280, Height = 720, Hidden = true, VSync = false }, mute: true);
        }
        catch
        {
            Reset();
            throw;
        }
    }

    /// <summary>Ticks and draws frames of <paramref name="dt"/>; the last one is saved to <paramref name="png"/> when given.</summary>
    public void Frames(int n, float dt, string? png = null)
    {
        for (int i = 0; i < n; i++)
        {
            Session.Tick(dt);
            Session.Render(i == n - 1 ? png : null);
        }
    }

    public void Dispose()
    {
        Session.Dispose();
        Host.Dispose();
        Reset();
    }

    void Reset()
    {
        // The size asked for outlives the host: the next window test must open at its own.
        Display.Reset();
        DataFolder.Reset();
        Folder.Dispose();
    }
}
