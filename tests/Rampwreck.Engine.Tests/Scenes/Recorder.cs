/*
 * Lets scene tests see what the engine does to a behaviour, through a component that logs its
 * callbacks as "tag.event" lines and a factory for a host driven frame by frame. Recorders given
 * the same list show the order of callbacks across objects.
 */
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Tests.Scenes;

/// <summary>Writes every callback it receives into a shared journal.</summary>
internal sealed class Recorder : Behaviour
{
    public List<string> Journal = [];
    public string Tag = "r";
    public Action<Recorder>? OnUpdateDo;

    protected override void OnCreated() => Journal.Add($"{Tag}.created");
    protected override void OnEnabled() => Journal.Add($"{Tag}.enabled");
    protected override void OnDisabled() => Journal.Add($"{Tag}.disabled");
    protected override void OnStart() => Journal.Add($"{Tag}.start");
    protected override void OnPhysicsStep() => Journal.Add($"{Tag}.physics");
    protected override void OnLateUpdate() => Journal.Add($"{Tag}.late");
    protected override void OnDestroyed() => Journal.Add($"{Tag}.destroyed");

    protected override void OnUpdate()
    {
        Journal.Add($"{Tag}.update");
        // Runs after the entry is written, so a hook that throws still leaves its update in the
        // journal.
        OnUpdateDo?.Invoke(this);
    }
}

internal static class TestHost
{
    /// <summary>A fresh host with an empty active scene and a capture of the log.</summary>
    public static (Host Host, CaptureLogSink Log) Create(int? seed = 1)
    {
        // Sinks are static state: without this, those of an earlier test would stay attached.
        Log.ClearSinks();
        var capture = new CaptureLogSink();
        Log.AddSink(capture);
        var host = new Host(new HostOptions { Seed = seed, ReproduciblePhysics = true });
        host.Scenes.LoadNew("test");
        return (host, capture);
    }
}
