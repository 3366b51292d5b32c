/*
 * Checks how routines started on a behaviour wait, nest and stop. Each test drives a host by
 * frames of 0.02 s and compares what the iterator methods wrote to a list or counter between
 * batches of frames.
 */
using System.Collections;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Tests.Scenes;

public class RoutineTests
{
    [Fact]
    public void Waits_count_game_time_so_time_scale_zero_holds_them()
    {
        var (host, _) = TestHost.Create();
        using var _h = host;
        var r = new SceneObject("a").AddComponent<Recorder>();
        var marks = new List<float>();
        r.StartRoutine(Wait(marks));
        host.RunFrames(40, 0.02f);          // 0.8 s
        Assert.Empty(marks);
        Time.TimeScale = 0f;
        // These frames would add 2 s at full speed, twice the wait, so a wait counted in real time
        // would end here.
        host.RunFrames(100, 0.02f);
        Assert.Empty(marks);
        Time.TimeScale = 1f;
        // Brings game time from 0.8 s to 1.02 s, one frame past the due time, so rounding in the
        // float sum cannot leave the wait just short.
        host.RunFrames(11, 0.02f);
        Assert.Single(marks);
        Assert.InRange(marks[0], 1.0f, 1.03f);

        static IEnumerator Wait(List<float> marks)
        {
            yield return new WaitForSeconds(1f);
            marks.Add(Time.TotalTime);
        }
    }

    [Fact]
    public void A_routine_can_wait_for_another_and_stops_when_asked_or_when_its_object_goes()
    {
        var (host, _) = TestHost.Create();
        using var _h = host;
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        var log = new List<string>();
        r.StartRoutine(Outer(log));
        host.RunFrames(5, 0.02f);
        Assert.Equal(["inner 0", "inner 1", "inner 2", "outer done"], log);

        log.Clear();
        int ticks = 0;
        r.StartRoutine(Forever(() => ticks++));
        host.RunFrames(3, 0.02f);
        r.StopAllRoutines();
        int stopped = ticks;
        host.RunFrames(3, 0.02f);
        Assert.Equal(stopped, ticks);

        r.StartRoutine(Forever(() => ticks++));
        obj.SetActive(false);
        // Read after the deactivation. The later frames run partly with the object active again,
        // so an equal count shows that reactivating does not resume the routine.
        stopped = ticks;
        host.RunFrames(3, 0.02f);
        obj.SetActive(true);
        host.RunFrames(3, 0.02f);
        Assert.Equal(stopped, ticks);

        static IEnumerator Outer(List<string> log)
        {
            // Yielding an iterator holds Outer until Inner has run out, which puts "outer done"
            // last.
            yield return Inner(log);
            log.Add("outer done");
        }

        static IEnumerator Inner(List<string> log)
        {
            for (int i = 0; i < 3; i++)
            {
                log.Add($"inner {i}");
                yield return null;
            }
        }

        static IEnumerator Forever(Action tick)
        {
            while (true)
            {
                tick();
                yield return null;
            }
        }
    }
}
