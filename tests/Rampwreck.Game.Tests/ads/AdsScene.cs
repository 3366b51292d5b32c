using Rampwreck.Engine.Ads;
using Rampwreck.Engine.Audio;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;
using Rampwreck.Game.Content;
using Rampwreck.Game.Tests.Game;

namespace Rampwreck.Game.Tests.Ads;

/// <summary>A test scene with an ad service and a canvas; the package's settings are put back afterwards.</summary>
internal sealed class AdsScene : IDisposable
{
    // 1/64 s is exact in binary: a 0.5 s poll is exactly 32 frames.
    public const float Dt = 1f / 64f;
    readonly AdSettings before = AdPackage.Settings;

    public AdsScene(AdSettings? settings = null)
    {
        AdPackage.Settings = settings ?? new AdSettings { LoadSeconds = 1f, RewardedSeconds = 2f, InterstitialSeconds = 1f };
        AudioListener.Pause = false;
        (Host, Log, _) = GameTestScene.Create();
        Service = AdsContent.CreateService();
        Canvas = new SceneObject("Canvas");
        Canvas.AddComponent<Canvas>();
    }

    public Host Host { get; }

    public CaptureLogSink Log { get; }

    public AdsManager Service { get; }

    public SceneObject Canvas { get; }

    public IEnumerable<string> InfoLines => Log.Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message);

    public void Frames(int n) => Host.RunFrames(n, Dt);

    /// <summary>Frames until the predicate holds; fails the test when it has not within the budget.</summary>
    public int FramesUntil(Func<bool> done, int budget = 2000)
    {
        for (int i = 0; i < budget; i++)
        {
            if (done()) return i;
            Frames(1);
        }
        Assert.Fail("waited too long");
        return -1;
    }

    public static void SetFill(AdFill fill) => AdPackage.Settings = AdPackage.Settings with { Fill = fill };

    public void Dispose()
    {
        Host.Dispose();
        AdPackage.Settings = before;
        AudioListener.Pause = false;
        Engine.Hosting.Log.ClearSinks();
    }
}
