using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Rendering;

/// <summary>Something the backend draws. Enabled renderers on active objects are drawn every frame.</summary>
public abstract class Renderer : Component
{
    /// <summary>The world-space box around what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Draw order within a pass: lower first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>1 draws as the material says; below 1 an opaque surface is drawn see-through at this opacity.</summary>
    public float Opacity { get; set; } = 1f;

    protected sealed override void OnEnabled() => RenderRegistry.Add(this);

    protected sealed override void OnDisabled() => RenderRegistry.Remove(this);
}

/// <summary>The enabled renderers and cameras, kept as they come and go so the backend never searches the scene.</summary>
public static class RenderRegistry
{
    static List<Renderer> Renderers => HostContext.Current.Render.Renderers;
    static List<ViewCamera> Cameras => HostContext.Current.Render.Cameras;

    public static IReadOnlyList<Renderer> ActiveRenderers => Renderers;

    public static IReadOnlyList<ViewCamera> ActiveCameras => Cameras;

    internal static void Add(Renderer r)
    {
        if (!Renderers.Contains(r)) Renderers.Add(r);
    }

    internal static void Remove(Renderer r) => Renderers.Remove(r);

    internal static void Add(ViewCamera c)
    {
        if (!Cameras.Contains(c)) Cameras.Add(c);
    }

    internal static void Remove(ViewCamera c) => Cameras.Remove(c);

    /// <summary>Forgets everything (tests that drop a host without destroying its scenes).</summary>
    public static void Clear()
    {
        Renderers.Clear();
        Cameras.Clear();
    }
}

/// <summary>One host's enabled renderers and cameras, overlay commands and particle settings.</summary>
internal sealed class RenderState
{
    public readonly List<Renderer> Renderers = [];
    public readonly List<ViewCamera> Cameras = [];
    public readonly List<Func<IReadOnlyList<Ui.UiDrawCommand>>> OverlayProviders = [];
    public readonly List<Ui.UiDrawCommand> OverlaySubmitted = [];
    public int OverlayFrame = -1;
    public int ParticleSeeds;
    public float ParticleAmount = 1f;
    public bool Shadows = true;
    public int ScenePercent = RenderQuality.AutoScale;
}
