/*
 * Measures two per-frame engine costs, tween stepping and building a menu's draw commands. In each
 * class the setup creates a host and fills it once, the benchmark methods then advance or read
 * that same state on every call, and the cleanup disposes the host. Tween state carries over from
 * call to call, so each call is the next 1/60 s frame, not a repeat of the first.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Tweening;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Benchmarks;

/// <summary>
/// Stepping 1000 eased, ping-ponging tweens against a plain loop that computes the same values into an array, so
/// the ratio shows what the pool, the handles and the callbacks cost.
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    const int Count = 1000;
    readonly float[] values = new float[Count];
    readonly float[] elapsed = new float[Count];
    Host host = null!;
    float sink;

    [GlobalSetup]
    public void Setup()
    {
        host = new Host();
        // One delegate serves all the tweens, so the callback cost is a call and an addition;
        // returning the sum from the benchmark keeps it in use.
        Action<float> onStep = v => sink += v;
        // Durations run from 1.000 to 1.999 s, which spreads the turning points over different
        // frames.
        for (int i = 0; i < Count; i++)
            Tweens.Float(0f, 1f, 1f + i * 0.001f, onStep).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public float Reference_plain_loop()
    {
        for (int i = 0; i < Count; i++)
        {
            float duration = 1f + i * 0.001f;
            elapsed[i] += 1f / 60f;
            // Whole passes done so far; the fraction left is the position within the current pass,
            // and odd passes run backwards. With i = 500 the duration is 1.5 s, so at 2 s loop is
            // 1, t is 0.333 and becomes 0.667.
            int loop = (int)(elapsed[i] / duration);
            float t = elapsed[i] / duration - loop;
            if ((loop & 1) == 1) t = 1f - t;
            values[i] = EaseCurves.Evaluate(Ease.InOutSine, t);
        }
        return values[Count - 1];
    }

    [Benchmark]
    public float Tweens_StepAll()
    {
        Tweens.StepAll(1f / 60f);
        return sink;
    }
}

/// <summary>Draw commands and a hit test for a menu of 200 buttons with labels, once per frame.</summary>
[MemoryDiagnoser]
public class UiFrameBenchmarks
{
    readonly List<UiDrawCommand> commands = [];
    readonly EstimatedTextMeasurer measurer = new();
    Host host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new Host();
        host.Scenes.LoadNew("menu", _ =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            for (int i = 0; i < 200; i++)
            {
                var button = new SceneObject($"Button{i}", canvas);
                // Ten columns by twenty rows: steps of 180 by 50 around 170 by 45 buttons leave
                // gaps of 10 and 5, so none overlap.
                button.AddComponent<LayoutRect>().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f),
                    new Vector2((i % 10) * 180 - 900, (i / 10) * 50 - 500), new Vector2(170, 45));
                button.AddComponent<Image>().CornerRadius = 8;
                button.AddComponent<Button>();
                var label = new SceneObject("Label", button);
                label.AddComponent<LayoutRect>().FillParent();
                var text = label.AddComponent<TextLabel>();
                text.Text = $"Item {i}";
                text.BestFit = true;
            }
        });
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int Build_and_hit_test()
    {
        UiFrame.Build(commands, 1920, 1080, measurer);
        // The point is the middle of the 1920 by 1080 area; the returned sum uses both results.
        return commands.Count + (PointerRouter.HandlerAt(new Vector2(960, 540)) != null ? 1 : 0);
    }
}
