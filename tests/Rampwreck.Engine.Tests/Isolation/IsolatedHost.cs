using Rampwreck.Engine.Hosting;

namespace Rampwreck.Engine.Tests.Isolation;

/// <summary>
/// An isolated host with an empty scene, entered for the length of a test method: everything the test does goes to the host's own
/// context and never to the primary host, so tests written on it need not run one at a time. Make it inside the
/// method (not the test class's constructor, which xunit may run on another flow).
/// </summary>
internal sealed class IsolatedHost : IDisposable
{
    readonly HostScope scope;

    public IsolatedHost(int seed, bool reproducible = true)
    {
        Host = new Host(new HostOptions { Isolated = true, Seed = seed, ReproduciblePhysics = reproducible });
        scope = Host.Enter();
        Log = new CaptureLogSink();
        Engine.Hosting.Log.AddSink(Log);
        Host.Scenes.LoadNew("isolated");
    }

    public Host Host { get; }

    public CaptureLogSink Log { get; }

    public void Dispose()
    {
        Host.Dispose();
        scope.Dispose();
    }
}
