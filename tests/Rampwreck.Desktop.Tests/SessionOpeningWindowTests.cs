/*
 * Checks the two steps of opening a window: Begin makes it, and Start turns it into a session with
 * the settings that count from then on.
 */
using Rampwreck.Desktop.Window;
using Rampwreck.Engine.Hosting;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rampwreck.Desktop.Tests;

public class SessionOpeningWindowTests
{
    [WindowFact]
    public void A_window_opened_hidden_takes_the_size_and_frame_cap_it_is_started_with_and_one_never_started_closes()
    {
        WindowFactAttribute.EnsureDisplay();
        using (var unused = SessionOpening.Begin(new WindowSettings { Width = 320, Height = 200, Hidden = true }))
            Assert.True(IsWindowReady());
        // Disposing an opening that was never started has to close its window, which also makes
        // room for the next, as raylib holds one window at a time.
        Assert.False(IsWindowReady());

        using var host = new Host(new HostOptions { Seed = 1 });
        using var opening = SessionOpening.Begin(new WindowSettings { Hidden = true });
        Assert.True(IsWindowState(ConfigFlags.HiddenWindow));
        using var session = opening.Start(host, new WindowSettings { Width = 800, Height = 450, VSync = false, DefaultFrameRate = 30 }, mute: true);
        session.Tick(1f / 60f);
        session.Render();
        Assert.Equal((800, 450), (session.Window.Width, session.Window.Height));
        // The settings given to Start do not ask for a hidden window, so it has to be visible by
        // now.
        Assert.False(IsWindowState(ConfigFlags.HiddenWindow));
        Assert.Equal(30, session.Window.FrameRate);
        Assert.Throws<InvalidOperationException>(() => opening.Start(host, new WindowSettings(), mute: true));
    }
}
