namespace Rampwreck.Engine.Hosting;

/// <summary>One host's platform settings and quit request (what <see cref="Application"/> shows).</summary>
internal sealed class ApplicationState
{
    public int TargetFrameRate = -1;
    public bool IsHeadless = true;
    public bool QuitRequested;
}

/// <summary>One host's wishes for the window (what <see cref="Display"/> shows).</summary>
internal sealed class DisplayState
{
    public bool Fullscreen;
    public (int Width, int Height)? WindowSize;
    public bool ShowFrameRate;
}
