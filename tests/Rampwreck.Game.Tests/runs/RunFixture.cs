using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Input;
using Rampwreck.Engine.Storage;
using Rampwreck.Game.Content;

namespace Rampwreck.Game.Tests.Runs;

/// <summary>
/// The real game content on a fresh isolated host and in-memory store, level 1 (or the scene given) loaded, nobody at
/// the keyboard. The host is entered for the fixture's life, so a test that makes it in its method shares nothing
/// with tests running beside it.
/// </summary>
internal sealed class RunFixture : IDisposable
{
    readonly HostScope scope;

    public Host Host { get; }
    public CaptureLogSink Log { get; } = new();

    /// <param name="setUp">Runs first in the new host (an audio device, ad settings, a data folder, a setting).</param>
    public RunFixture(int vehicle = 0, Action? seedStore = null, int scene = GameContent.FirstLevel, int seed = 5, Action? setUp = null)
    {
        Host = new Host(new HostOptions { ReproduciblePhysics = true, Seed = seed, Isolated = true });
        scope = Host.Enter();
        setUp?.Invoke();
        Engine.Hosting.Log.AddSink(Log);
        Prefs.Store = PreferenceStore.InMemory();
        Prefs.SetInt("SelectedVehicle", vehicle);
        seedStore?.Invoke();
        GameContent.Register(Host.Scenes);
        Host.Scenes.LoadNow(scene);
        GameInput.Source = new ScriptedInput();
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.RunFrame(Time.FixedDeltaTime);
    }

    /// <summary>
    /// Steps until the condition holds; false when it has not within the game seconds given. Frames are 0.02 s of real
    /// time, or with <paramref name="gameTimeFrames"/> 0.02 s of game time whatever the time scale (as headless play).
    /// </summary>
    public bool RunUntil(Func<bool> done, float seconds, bool gameTimeFrames = false)
    {
        int frames = (int)(seconds / Time.FixedDeltaTime);
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            if (gameTimeFrames) Host.RunFrameOfGameTime(Time.FixedDeltaTime);
            else Host.RunFrame(Time.FixedDeltaTime);
        }
        return done();
    }

    public void Dispose()
    {
        Host.Dispose();
        scope.Dispose();
    }
}
