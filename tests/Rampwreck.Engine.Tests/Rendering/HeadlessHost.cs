/*
 * Resets the engine's static log, render registry, audio and input, then builds a seeded host with
 * an empty scene, which the owner must dispose.
 */
using Rampwreck.Engine.Audio;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Input;
using Rampwreck.Engine.Rendering;

namespace Rampwreck.Engine.Tests.Rendering;

/// <summary>A fresh host with an empty scene, a silent audio device, scripted input and a captured log.</summary>
internal sealed class HeadlessHost : IDisposable
{
    /// <summary>
    /// The property initialisers below run before this body, so the sink, device and input already
    /// exist here.
    /// </summary>
    public HeadlessHost()
    {
        Log.ClearSinks();
        Log.AddSink(LogLines);
        RenderRegistry.Clear();
        AudioSystem.Device = Audio;
        AudioListener.Volume = 1f;
        AudioListener.Pause = false;
        GameInput.DefineDefaultAxes();
        GameInput.Source = Input;
        Host = new Host(new HostOptions { Seed = 1, ReproduciblePhysics = true });
        Host.Scenes.LoadNew("test");
    }

    public Host Host { get; }

    public CaptureLogSink LogLines { get; } = new();

    public SilentAudioDevice Audio { get; } = new();

    public ScriptedInput Input { get; } = new();

    public void Frames(int n, float dt) => Host.RunFrames(n, dt);

    public void Dispose()
    {
        // The host goes first, while the sink is still attached, so lines logged during its
        // disposal are captured.
        Host.Dispose();
        GameInput.Source = null;
        Log.RemoveSink(LogLines);
    }
}
