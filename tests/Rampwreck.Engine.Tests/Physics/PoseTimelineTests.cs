/*
 * Records moving bodies with PoseTimeline in small physics scenes, then checks what the timeline
 * holds, what its buffers cost and whether playback disturbs the world. Each recording follows one
 * order: Begin on the active scene's physics world, then a Capture after each host step, then End;
 * poses are read back with TryGetPose or shown on the bodies between BeginPlayback and
 * EndPlayback. The scene helpers take no host, so NewHost has to run before any of them. Times are
 * step number times Step, and the exact comparisons rely on both sides computing that same
 * product.
 */
using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;
using static Rampwreck.Engine.Tests.Physics.PhysicsScene;

namespace Rampwreck.Engine.Tests.Physics;

public sealed class PoseTimelineTests
{
    /// <summary>Boxes sliding about on the ground, pushed every step so none of them falls asleep.</summary>
    static List<RigidBody> Field(int boxes)
    {
        // Division comes first in i / 8, so it is a whole row number: eight boxes to a row, each
        // row 2 m further back and 1.1 m higher. Box 39 is in row 4, at x = 6, y = 4.9, z = 8.
        Ground();
        var list = new List<RigidBody>();
        for (int i = 0; i < boxes; i++)
            list.Add(Box($"Box{i}", new Vector3(i % 8 * 2f - 8f, 0.5f + i / 8 * 1.1f, i / 8 * 2f), new Vector3(0.8f, 0.8f, 0.8f), 2f));
        return list;
    }

    /// <summary>
    /// Sets only the horizontal velocity and keeps Y, so gravity still acts on boxes in the air.
    /// Adding i to the phase sends neighbours different ways, at up to 3 m/s along each axis.
    /// </summary>
    static void Push(List<RigidBody> boxes, int step)
    {
        for (int i = 0; i < boxes.Count; i++)
            boxes[i].Velocity = new Vector3(MathF.Sin(step * 0.05f + i) * 3f, boxes[i].Velocity.Y, MathF.Cos(step * 0.04f + i) * 3f);
    }

    [Theory]
    [InlineData(64)]
    [InlineData(16)] // fewer places than bodies: the rest is counted, not recorded
    public void A_long_recording_stays_in_its_buffers_allocates_nothing_and_keeps_the_newest_frames(int slots)
    {
        using var host = NewHost();
        var boxes = Field(40);
        var world = host.Scenes.ActiveOrNull!.Physics;
        // Room for 100 frames but only for half the poses 40 moving boxes need: the poses run out first.
        var timeline = new PoseTimeline(frames: 100, poses: 2000, slots: slots);
        // Read before Begin and compared after End, so growth at any point of the recording would
        // show.
        long memory = timeline.MemoryBytes;
        host.Steps(1);
        timeline.Begin(world, 0f);
        var samples = new List<(Vector3 P, Quaternion Q)>();
        long allocated = 0;
        for (int step = 1; step <= 1000; step++)
        {
            Push(boxes, step);
            host.Steps(1);
            // The two readings enclose Capture alone; what the host step and the samples list
            // allocate stays out of the sum.
            long before = GC.GetAllocatedBytesForCurrentThread();
            timeline.Capture(step * Step);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            // No step runs between Capture and this line, so the sample is the very pose just
            // recorded. Step n lands at index n - 1.
            samples.Add((boxes[0].Transform.Position, boxes[0].Transform.Rotation));
            Assert.True(timeline.FrameCount <= 100);
            Assert.True(timeline.PoseCount <= 2000);
        }
        timeline.End();

        Assert.Equal(0, allocated);
        Assert.Equal(memory, timeline.MemoryBytes);
        Assert.Equal(1000 * Step, timeline.EndTime);
        // 40 poses a frame in room for 2000: the newest 50 frames stay.
        int held = Math.Min(slots, 40) == 40 ? 50 : 100;
        // With 16 slots a frame takes 16 poses, and 2000 would last 125 frames, so the 100 frame
        // places run out first. The oldest step held is 1001 - held: 951 with 64 slots, 901 with
        // 16.
        Assert.Equal(held, timeline.FrameCount);
        Assert.Equal((1001 - held) * Step, timeline.StartTime, 4);
        Assert.Equal(slots < boxes.Count, timeline.Untracked > 0);

        // What is held reads back exactly; earlier times show the oldest frame held.
        for (int step = 1001 - held; step <= 1000; step++)
        {
            Assert.True(timeline.TryGetPose(boxes[0].Transform, step * Step, out var p, out var q));
            Assert.Equal(samples[step - 1].P, p);
            Assert.Equal(samples[step - 1].Q, q);
        }
        // Time 0 lies before everything held; the lookup still succeeds and answers with the
        // oldest frame.
        Assert.True(timeline.TryGetPose(boxes[0].Transform, 0f, out var early, out _));
        Assert.Equal(samples[1000 - held].P, early);
    }

    [Fact]
    public void Frames_with_nothing_awake_at_the_old_end_are_let_go_as_often_as_room_is_needed()
    {
        using var host = NewHost();
        var boxes = Field(40);
        var world = host.Scenes.ActiveOrNull!.Physics;
        // The lowest boxes start 0.1 m above the ground and would fall if awake, so they are put
        // to sleep before the first step. The pose count of 0 below confirms that sleepers add
        // nothing.
        foreach (var b in boxes) b.Sleep();
        var timeline = new PoseTimeline(frames: 100, poses: 400, slots: 64);
        timeline.Begin(world, 0f);
        // Twenty frames of nothing moving, then every box at once: the oldest frames free no room.
        for (int step = 1; step <= 20; step++)
        {
            host.Steps(1);
            timeline.Capture(step * Step);
        }
        Assert.Equal(0, timeline.PoseCount);
        // Ten frames of 40 poses fill the room at step 30. At step 31 the twenty empty frames have
        // to go before frame 21 gives back its 40 poses, so dropping a single frame per capture
        // would overrun the 400.
        for (int step = 21; step <= 60; step++)
        {
            Push(boxes, step);
            host.Steps(1);
            timeline.Capture(step * Step);
            Assert.True(timeline.PoseCount <= 400, $"step {step}: {timeline.PoseCount} poses in room for 400");
        }
        timeline.End();
        Assert.True(timeline.TryGetPose(boxes[0].Transform, 60 * Step, out var p, out _));
        Assert.Equal(boxes[0].Transform.Position, p);
    }

    /// <summary>
    /// Thirty seconds at 0.02 s a step is 1500 frames. The lower bound also catches buffers that
    /// shrink unnoticed.
    /// </summary>
    [Fact]
    public void The_default_buffers_hold_thirty_seconds_of_the_physics_rate_in_under_four_megabytes()
    {
        var timeline = new PoseTimeline();
        Assert.Equal(30f, PoseTimeline.DefaultFrames * Step, 3);
        Assert.InRange(timeline.MemoryBytes, 3_000_000, 4_000_000);
    }

    /// <summary>A pile falling over, recorded; optionally shown at some moments and put back; then stepped on and hashed.</summary>
    static (string Before, string After, string Later) Pile(bool show)
    {
        using var host = NewHost(seed: 3);
        // Added after NewHost, which clears the sinks; added earlier, this one would be removed
        // and the check for errors would pass on an empty log.
        var log = new CaptureLogSink();
        Log.AddSink(log);
        Ground();
        var bodies = new List<RigidBody>();
        for (int i = 0; i < 30; i++)
        {
            var rb = Box($"Box{i}", new Vector3(GameRandom.Range(-1.5f, 1.5f), 0.6f + i * 0.7f, GameRandom.Range(-1.5f, 1.5f)), new Vector3(0.7f, 0.5f, 0.9f));
            rb.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(GameRandom.Range(0f, 3f), 0.3f, 0f);
            bodies.Add(rb);
        }
        // A child box on one of them, moved by its parent.
        var child = new SceneObject("Child", bodies[5].Object);
        child.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var world = host.Scenes.ActiveOrNull!.Physics;
        // 120 frames of at most 31 poses need 3720 places out of 16000, so nothing is dropped and
        // every moment shown below is still held.
        var timeline = new PoseTimeline(frames: 400, poses: 400 * 40, slots: 64);
        host.Steps(1);
        timeline.Begin(world, 0f);
        // The child has no rigid body of its own, so it is named to the timeline explicitly.
        timeline.Track(child.Transform);
        var at60 = new List<Vector3>();
        for (int step = 1; step <= 120; step++)
        {
            host.Steps(1);
            timeline.Capture(step * Step);
            if (step == 60) foreach (var rb in bodies) at60.Add(rb.Transform.Position);
        }
        timeline.End();
        string before = Hash(bodies, child.Transform);
        if (show)
        {
            timeline.BeginPlayback();
            // Step 60 falls on a recorded frame and must match exactly. The later times fall
            // between frames or before the first capture, and jump back and forth, so EndPlayback
            // has to undo poses far from the final ones.
            timeline.ShowAt(60 * Step);
            for (int i = 0; i < bodies.Count; i++) Assert.Equal(at60[i], bodies[i].Transform.Position);
            timeline.ShowAt(10.5f * Step);
            timeline.ShowAt(0f);
            timeline.ShowAt(119.25f * Step);
            timeline.EndPlayback();
        }
        string after = Hash(bodies, child.Transform);
        // Hashes cover transforms only. Stepping on brings out changes they miss, such as a lost
        // velocity or a body woken by playback.
        host.Steps(100);
        Assert.Empty(log.Errors);
        return (before, after, Hash(bodies, child.Transform));
    }

    /// <summary>
    /// Writes out the raw bits of seven floats per transform, so two results are equal only if each
    /// value matches to the last bit, with no tolerance.
    /// </summary>
    static string Hash(List<RigidBody> bodies, Transform extra)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var t in bodies.Select(b => b.Transform).Append(extra))
            foreach (float f in new[] { t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z, t.LocalRotation.X, t.LocalRotation.Y, t.LocalRotation.Z, t.LocalRotation.W })
                sb.Append(BitConverter.SingleToInt32Bits(f)).Append(',');
        return sb.ToString();
    }

    [Fact]
    public void A_body_still_through_the_recording_and_knocked_after_it_shows_where_it_stood()
    {
        using var host = NewHost();
        Ground();
        // A pin standing asleep in a group set off from the origin, and a box sliding about for the frames to hold.
        var group = new SceneObject("Rack");
        // The pin's world position is (3, 0.6, 5) but its local one is (0, 0.6, 0). Writing the
        // world pose as a local one during playback would put it at (6, 0.6, 10), which the
        // distance check catches.
        group.Transform.Position = new Vector3(3f, 0f, 5f);
        var pinObject = new SceneObject("Pin", group);
        pinObject.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        pinObject.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 1.2f, 0.3f);
        var pin = pinObject.AddComponent<RigidBody>();
        // Starts 9 m from the pin along x and moves at most about 3 m in the one second recorded,
        // so it cannot reach and wake it.
        var slider = Box("Slider", new Vector3(-6f, 0.5f, 0f), new Vector3(0.8f, 0.8f, 0.8f));
        var world = host.Scenes.ActiveOrNull!.Physics;
        host.Steps(1);
        pin.Sleep();
        var standing = (pin.Transform.Position, pin.Transform.Rotation);
        var timeline = new PoseTimeline(frames: 100, poses: 1000, slots: 16);
        timeline.Begin(world, 0f);
        for (int step = 1; step <= 50; step++)
        {
            Push([slider], step);
            host.Steps(1);
            timeline.Capture(step * Step);
        }
        timeline.End();
        Assert.Equal(standing, (pin.Transform.Position, pin.Transform.Rotation));

        // Once the recording is over, a ball knocks it.
        var ball = Ball("Ball", new Vector3(3f, 0.8f, 2f), 0.4f, 5f);
        // The ball has about 2.45 m to cover before it touches the pin, roughly 0.3 s at 8 m/s,
        // well within the 60 steps.
        ball.Velocity = new Vector3(0f, 0f, 8f);
        host.Steps(60);
        // Kept as local values because EndPlayback must restore them exactly, while the shown
        // world pose is allowed a small rounding error.
        var lying = (pin.Transform.LocalPosition, pin.Transform.LocalRotation);
        Assert.True(Vector3.Distance(standing.Position, pin.Transform.Position) > 0.1f, "the ball knocked the pin");

        timeline.BeginPlayback();
        foreach (float time in new[] { 0f, 20.5f * Step, 50 * Step })
        {
            timeline.ShowAt(time);
            Assert.True(Vector3.Distance(standing.Position, pin.Transform.Position) < 1e-5f, $"pin at {pin.Transform.Position} at {time} s");
            // The absolute value is taken because q and -q are the same rotation.
            Assert.True(MathF.Abs(Quaternion.Dot(standing.Rotation, pin.Transform.Rotation)) > 0.999999f);
        }
        timeline.EndPlayback();
        Assert.Equal(lying, (pin.Transform.LocalPosition, pin.Transform.LocalRotation));
    }

    [Fact]
    public void Showing_a_timeline_moves_the_bodies_and_ending_it_leaves_the_world_as_if_it_never_had()
    {
        var shown = Pile(show: true);
        Assert.Equal(shown.Before, shown.After);
        var untouched = Pile(show: false);
        // Shows that the two runs were identical up to playback; without that, comparing their
        // later hashes would say nothing about it.
        Assert.Equal(untouched.Before, shown.Before);
        // Not a single body teleported to its own pose at the next step: the pile falls on bit for bit the same.
        Assert.Equal(untouched.Later, shown.Later);
    }
}
