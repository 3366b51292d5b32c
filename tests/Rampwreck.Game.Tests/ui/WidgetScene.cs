using System.Globalization;
using Rampwreck.Engine.Audio;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;
using Rampwreck.Game.Tests.Game;

namespace Rampwreck.Game.Tests.Ui;

/// <summary>
/// A fresh host with a canvas at the 1920x1080 reference size, a main camera and a settings asset whose interface
/// clips are short silent ones, for the menu widgets.
/// </summary>
internal sealed class WidgetScene : IDisposable
{
    public WidgetScene(bool mainCamera = true)
    {
        RenderRegistry.Clear();
        (Host, Log, Settings) = GameTestScene.Create();
        AudioSystem.Device = Audio;
        AudioListener.Pause = false;
        UiScreen.Set(1920, 1080);
        Settings.labelSlideAudioClip = Clip("Slide Whoosh", 0.5f);
        Settings.countingPointsAudioClip = Clip("Counting Tick", 2f);
        Settings.purchaseClip = Clip("Click", 0.16f);
        if (mainCamera)
        {
            Camera = new SceneObject("Main Camera") { Tag = ViewCamera.MainCameraTag };
            Camera.AddComponent<ViewCamera>();
        }
        Canvas = new SceneObject("Canvas");
        Canvas.AddComponent<Canvas>();
    }

    public Host Host { get; }

    public CaptureLogSink Log { get; }

    public Q_Settings Settings { get; }

    public SilentAudioDevice Audio { get; } = new();

    public SceneObject? Camera { get; }

    public SceneObject Canvas { get; }

    public static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 1000)], 1000);

    public void Frames(int n, float dt = 1f / 60f) => Host.RunFrames(n, dt);

    /// <summary>Frames of dt until the condition holds; the number of frames it took, or -1.</summary>
    public int FramesUntil(Func<bool> condition, int maxFrames, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Host.RunFrame(dt);
        }
        return condition() ? maxFrames : -1;
    }

    public static T InCulture<T>(string culture, Func<T> body)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try { return body(); }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    public void Dispose()
    {
        Time.TimeScale = 1f;
        Host.Dispose();
        UiScreen.Set(1280, 720);
    }
}
