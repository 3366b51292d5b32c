using Rampwreck.Engine.Ads;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Audio;
using Rampwreck.Engine.Input;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Storage;
using Rampwreck.Engine.Tweening;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Engine.Hosting;

/// <summary>
/// Everything mutable the engine keeps for one host: time, input, random, preferences, tweens, UI focus and pointer
/// routing, ads, audio flags, render and UI registries, log sinks, the per-host slots of <see cref="HostLocal{T}"/>.
/// The static facades (<see cref="Time"/>, <see cref="GameInput"/>, ...) forward to <see cref="Current"/>.
/// </summary>
/// <remarks>
/// The process has one primary context. It exists before any host (Desktop adds its log sinks and a worker opens the
/// save before the window's host is made), and every ordinary host takes it over from the one before, with the
/// resets a new host has always made; so start-up, the game and the tests see what they saw when this was static.
/// An isolated host gets a fresh context of its own, current only inside its <see cref="Host.Enter"/> scopes and
/// frames.
/// </remarks>
public sealed class HostContext
{
    static readonly AsyncLocal<Host?> Entered = new();
    // While no isolated host lives, every look-up is this one field read: the windowed game never pays for the slot.
    // A plain read is enough: a flow that entered an isolated host saw the count above zero when it entered, and a
    // thread never reads an older value of one field after a newer one.
    static int isolatedHosts;

    HostContext(bool isolated)
    {
        Isolated = isolated;
        Prefs = new PrefsState(this);
    }

    /// <summary>The process's context: the primary host's, and the one in use outside every isolated host.</summary>
    internal static HostContext Primary { get; } = new(isolated: false);

    internal static HostContext CreateIsolated() => new(isolated: true);

    /// <summary>The context of the host entered on this flow, else the primary one.</summary>
    internal static HostContext Current => isolatedHosts == 0 ? Primary : EnteredOrPrimary();

    // Out of line, so that the read above stays small enough to be inlined into every facade.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static HostContext EnteredOrPrimary() => Entered.Value?.Context ?? Primary;

    /// <summary>The host entered on this flow (null outside every scope).</summary>
    internal static Host? EnteredHost => isolatedHosts == 0 ? null : Entered.Value;

    internal static Host? SwapEntered(Host? next)
    {
        var previous = Entered.Value;
        Entered.Value = next;
        return previous;
    }

    internal static void IsolatedCreated() => Interlocked.Increment(ref isolatedHosts);

    internal static void IsolatedDisposed() => Interlocked.Decrement(ref isolatedHosts);

    internal static bool AnyIsolated => Volatile.Read(ref isolatedHosts) != 0;

    public bool Isolated { get; }

    /// <summary>The host using this context now (the primary context passes from one ordinary host to the next).</summary>
    internal Host? Host { get; set; }

    internal TimeState Time { get; } = new();
    internal RandomState Random { get; } = new();
    internal ApplicationState Application { get; } = new();
    internal DisplayState Display { get; } = new();
    internal LogSinks Log { get; } = new();
    internal GameInputState Input { get; } = new();
    internal TweenPool Tweens { get; } = new();
    internal PrefsState Prefs { get; }
    internal AdState Ads { get; } = new();
    internal NavigationState Navigation { get; } = new();
    internal PointerRouterState Pointer { get; } = new();
    internal UiState Ui { get; } = new();
    internal AudioState Audio { get; } = new();
    internal RenderState Render { get; } = new();
    internal PhysicsSettings Physics { get; } = new();
    internal ResourceTable Resources { get; } = new();
    internal LayerTable Layers { get; } = new();
    internal DataFolderState DataFolder { get; } = new();
    internal HostLocalSlots Locals { get; } = new();
    internal Action<SceneObject>? LayerChanged;
}
