using Rampwreck.Engine.Hosting;

namespace Rampwreck.Engine.Rendering;

/// <summary>Quality choices the backend follows while drawing; they change what is seen, never what happens.</summary>
public static class RenderQuality
{
    /// <summary>Objects cast shadows on the ground.</summary>
    public static bool Shadows { get => HostContext.Current.Render.Shadows; set => HostContext.Current.Render.Shadows = value; }
}
