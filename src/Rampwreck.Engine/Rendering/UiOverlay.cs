using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Engine.Rendering;

/// <summary>
/// The user interface the backend draws last, over the 3D scene: lists from registered providers (the UI toolkit's
/// frame) followed by commands submitted during the frame. Submitted commands last for the frame they were made in.
/// </summary>
public static class UiOverlay
{
    static RenderState S => HostContext.Current.Render;
    static List<Func<IReadOnlyList<UiDrawCommand>>> Providers => S.OverlayProviders;
    static List<UiDrawCommand> Submitted => S.OverlaySubmitted;

    /// <summary>Adds a source of commands that the backend asks for every frame, in the order added.</summary>
    public static void AddProvider(Func<IReadOnlyList<UiDrawCommand>> provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        Providers.Add(provider);
    }

    public static void RemoveProvider(Func<IReadOnlyList<UiDrawCommand>> provider) => Providers.Remove(provider);

    /// <summary>Draws a command this frame only.</summary>
    public static void Submit(in UiDrawCommand command)
    {
        var s = S;
        if (s.OverlayFrame != Time.FrameCount)
        {
            s.OverlaySubmitted.Clear();
            s.OverlayFrame = Time.FrameCount;
        }
        Submitted.Add(command);
    }

    /// <summary>Every command of this frame in draw order.</summary>
    public static void Collect(List<UiDrawCommand> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        foreach (var p in Providers) into.AddRange(p());
        if (S.OverlayFrame == Time.FrameCount) into.AddRange(Submitted);
    }

    public static void Clear()
    {
        Providers.Clear();
        Submitted.Clear();
        S.OverlayFrame = -1;
    }
}
