using Rampwreck.Engine.Hosting;

namespace Rampwreck.Engine.Rendering;

/// <summary>Quality choices the backend follows while drawing; they change what is seen, never what happens.</summary>
public static class RenderQuality
{
    /// <summary>The value of <see cref="ScenePercent"/> that lets the backend choose the scale frame by frame.</summary>
    public const int AutoScale = 0;

    /// <summary>Objects cast shadows on the ground.</summary>
    public static bool Shadows { get => HostContext.Current.Render.Shadows; set => HostContext.Current.Render.Shadows = value; }

    /// <summary>
    /// The 3D view's resolution as a percent of the window's (the UI is always drawn at the window's), or
    /// <see cref="AutoScale"/>: the backend lowers it while frames run over their budget (<see cref="AutoRenderScale"/>).
    /// </summary>
    public static int ScenePercent
    {
        get => HostContext.Current.Render.ScenePercent;
        set => HostContext.Current.Render.ScenePercent = value == AutoScale ? AutoScale : Math.Clamp(value, 10, 100);
    }
}
