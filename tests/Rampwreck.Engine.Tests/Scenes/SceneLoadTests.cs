using System.Collections;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Tests.Scenes;

public class SceneLoadTests
{
    static event Action? StaticEvent;

    internal sealed class Subscriber : Behaviour
    {
        public static int Calls;
        protected override void OnEnabled() => StaticEvent += Handle;
        protected override void OnDisabled() => StaticEvent -= Handle;
        static void Handle() => Calls++;
    }

    [Fact]
    public void A_load_keeps_only_survivors_and_subscribers_unsubscribe_on_the_way_out()
    {
        var (host, _) = TestHost.Create();
        using var _h = host;
        var journal = new List<string>();
        host.Scenes.Register("zero", _ => new SceneObject("level0").AddComponent<Subscriber>());
        host.Scenes.Register("one", _ => new SceneObject("level1").AddComponent<Subscriber>());
        host.Scenes.LoadNow(0);
        var survivor = new SceneObject("ads");
        SceneObject.DontDestroyOnLoad(survivor);
        var doomed = SceneObject.Find("level0")!;
        doomed.AddComponent<Recorder>().Journal = journal;

        SceneLoader.Load(1);
        Assert.Equal(0, SceneLoader.ActiveBuildIndex);   // loads wait for the end of the frame
        host.RunFrame(0.02f);

        Assert.Equal(1, SceneLoader.ActiveBuildIndex);
        Assert.Equal(2, SceneLoader.SceneCount);
        Assert.True(survivor.Exists());
        Assert.False(doomed.Exists());
        Assert.Contains("r.destroyed", journal);
        Assert.NotNull(SceneObject.Find("ads"));
        Assert.NotNull(SceneObject.Find("level1"));

        Subscriber.Calls = 0;
        StaticEvent?.Invoke();
        Assert.Equal(1, Subscriber.Calls);   // only the new scene's subscriber is left
    }

    [Fact]
    public void A_background_load_completes_on_a_later_frame_and_wakes_a_waiting_routine()
    {
        var (host, _) = TestHost.Create();
        using var _h = host;
        host.Scenes.Register("boot", _ => { });
        host.Scenes.Register("level", _ => new SceneObject("level"));
        host.Scenes.LoadNow(0);
        var loader = new SceneObject("loader");
        SceneObject.DontDestroyOnLoad(loader);
        var r = loader.AddComponent<Recorder>();
        bool resumed = false;
        SceneLoadOperation? op = null;
        r.StartRoutine(Load());
        Assert.False(op!.IsDone);
        host.RunFrame(0.02f);
        Assert.False(op.IsDone);
        host.RunFrame(0.02f);
        Assert.True(op.IsDone);
        Assert.Equal(1, SceneLoader.ActiveBuildIndex);
        host.RunFrame(0.02f);
        Assert.True(resumed);

        IEnumerator Load()
        {
            op = SceneLoader.LoadAsync(1);
            yield return op;
            resumed = true;
        }
    }
}
