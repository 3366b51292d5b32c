using System.Numerics;
using Rampwreck.Engine.Hosting;

namespace Rampwreck.Engine.Ui;

/// <summary>The window size in pixels that layout and pointer hits use; the desktop backend sets it every frame.</summary>
public static class UiScreen
{
    public static int Width { get => HostContext.Current.Ui.ScreenWidth; set => HostContext.Current.Ui.ScreenWidth = value; }

    public static int Height { get => HostContext.Current.Ui.ScreenHeight; set => HostContext.Current.Ui.ScreenHeight = value; }

    public static Vector2 Size
    {
        get
        {
            var ui = HostContext.Current.Ui;
            return new(ui.ScreenWidth, ui.ScreenHeight);
        }
    }

    public static void Set(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}

/// <summary>One host's live canvases and focus panels, and the window size its layout uses.</summary>
internal sealed class UiState
{
    public readonly List<Canvas> Canvases = [];
    public readonly List<FocusPanel> FocusPanels = [];
    public int ScreenWidth = 1280;
    public int ScreenHeight = 720;
}
