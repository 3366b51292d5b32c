/*
 * Steps animators through short clips whose keyframes are simple enough to work out the expected
 * pose by hand. Each test gets a fresh host with an empty scene and a log sink that captures error
 * lines. Rig builds a camera move started by a trigger, PulseButton a looping scale, and RunFrames
 * advances them in steps of 0.05 s. Poses are read from the transforms, and states from the
 * animator.
 */
using System.Numerics;
using Rampwreck.Engine.Animation;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    static readonly int PulseHash = Animator.StringToHash("Pulse");
    readonly Host host;
    readonly CaptureLogSink log = new();

    public AnimatorTests()
    {
        // The sinks are static, so old ones are cleared first. The capture is added before the
        // host is created, so lines logged during its start are caught too.
        Log.ClearSinks();
        Log.AddSink(log);
        host = new Host(new HostOptions { Seed = 1 });
        host.Scenes.LoadNew("anim");
    }

    public void Dispose()
    {
        host.Dispose();
        Log.ClearSinks();
    }

    // A camera rig: idle, and on "Launch" the child camera pulls back 2 m and returns within a second.
    static Animator Rig(out Transform camera)
    {
        var rig = new SceneObject("Rig");
        // The name must match the path "Camera" in the clip's track, which is how the animator
        // finds this child.
        camera = new SceneObject("Camera", rig).Transform;
        camera.LocalPosition = new Vector3(0, 1, 0);
        var launch = new AnimationClip("Launch")
            .AddTrack("Camera", AnimatedProperty.LocalPosition,
                new Keyframe(0f, new Vector3(0, 1, 0)), new Keyframe(0.5f, new Vector3(0, 1, -2)), new Keyframe(1f, new Vector3(0, 1, 0)));
        var controller = new AnimatorController();
        var layer = controller.AddLayer();
        layer.AddState("Idle");
        layer.AddState("Launch", launch);
        layer.AddTriggerTransition(null, "Launch", "Launch");
        // Needs no trigger: Launch falls back to Idle when its clip has played out.
        layer.AddExitTransition("Launch", "Idle");
        var animator = rig.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    static Animator PulseButton(out Transform button)
    {
        var obj = new SceneObject("Offer");
        button = obj.Transform;
        // The empty track path means the animator's own object, so the button itself is scaled.
        var pulse = new AnimationClip("Pulse", loop: true)
            .AddTrack("", AnimatedProperty.LocalScale,
                new Keyframe(0f, Vector3.One), new Keyframe(0.5f, new Vector3(1.2f)), new Keyframe(1f, Vector3.One));
        var controller = new AnimatorController();
        controller.AddLayer().AddState("Pulse", pulse);
        var animator = obj.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    [Fact]
    public void A_trigger_plays_its_state_which_returns_to_idle_and_uses_the_trigger_up()
    {
        var animator = Rig(out var camera);
        host.RunFrames(10, 0.05f);
        Assert.Equal(new Vector3(0, 1, 0), camera.LocalPosition);

        animator.SetTrigger("Launch");
        host.RunFrames(5, 0.05f); // the transition frame, then 0.2 s into the clip
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Launch"));
        Assert.False(animator.IsTriggerSet("Launch"));
        // 0.2 s into the 0.5 s leg from 0 to -2 is 40 percent of the way, so -0.8.
        Assert.Equal(-0.8f, camera.LocalPosition.Z, 1e-4f);

        // 1.5 s more, well past the 0.8 s the clip has left.
        host.RunFrames(30, 0.05f);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.Equal(new Vector3(0, 1, 0), camera.LocalPosition);
    }

    [Fact]
    public void A_trigger_no_transition_wants_stays_set_until_reset()
    {
        var animator = Rig(out _);
        // No transition in the rig names this trigger, so nothing uses it up.
        animator.SetTrigger("Unused");
        host.RunFrames(5, 0.05f);
        Assert.True(animator.IsTriggerSet("Unused"));
        animator.ResetTrigger("Unused");
        Assert.False(animator.IsTriggerSet("Unused"));
    }

    [Fact]
    public void Playing_from_the_start_at_speed_zero_holds_the_first_frame_until_the_speed_returns()
    {
        var animator = PulseButton(out var button);
        // 0.3 s in, the scale is away from one, so the jump back to the start below can be seen.
        host.RunFrames(6, 0.05f);
        Assert.NotEqual(Vector3.One, button.LocalScale);

        animator.Play(PulseHash, 0, 0f);
        animator.Speed = 0f;
        Assert.Equal(Vector3.One, button.LocalScale); // shown at once
        host.RunFrames(20, 0.05f);
        Assert.Equal(Vector3.One, button.LocalScale);
        // Twenty frames are exactly one loop, after which a running clip would show scale one
        // again, so the time is checked as well.
        Assert.Equal(0f, animator.GetCurrentStateInfo(0).NormalizedTime);

        animator.Speed = 1f;
        host.RunFrames(5, 0.05f);
        // 0.25 s is halfway to the peak of 1.2 at 0.5 s, hence 1.1.
        Assert.Equal(1.1f, button.LocalScale.X, 1e-4f);
        host.RunFrames(20, 0.05f); // looping: 1.25 s in, a quarter into the second round
        Assert.Equal(1.1f, button.LocalScale.X, 1e-4f);
    }

    [Fact]
    public void Play_at_a_normalised_time_and_an_unknown_state_is_one_error_line()
    {
        var animator = PulseButton(out var button);
        // Half of a one second clip is the middle keyframe, and the pose is there without running
        // a frame.
        animator.Play("Pulse", 0, 0.5f);
        Assert.Equal(new Vector3(1.2f), button.LocalScale);
        // A hash that matches no state must log one error and leave the current pose alone.
        animator.Play(Animator.StringToHash("Missing"), 0, 0f);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal(new Vector3(1.2f), button.LocalScale);
    }

    [Fact]
    public void A_copied_rig_animates_its_own_camera()
    {
        // The controller is shared by the template and both copies, so the track has to be
        // resolved to a camera separately in each copy.
        var template = SceneObject.CreateTemplate("RigTemplate");
        var camera = new SceneObject("Camera", template).Transform;
        var controller = new AnimatorController();
        var layer = controller.AddLayer();
        layer.AddState("Idle");
        layer.AddState("Launch", new AnimationClip("Launch").AddTrack("Camera", AnimatedProperty.LocalPosition,
            new Keyframe(0f, Vector3.Zero), new Keyframe(1f, new Vector3(0, 0, -1))));
        layer.AddTriggerTransition(null, "Launch", "Launch");
        template.AddComponent<Animator>().Controller = controller;

        var a = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var b = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        a.GetComponent<Animator>()!.SetTrigger("Launch");
        // One frame for the transition and ten for 0.5 s of the clip, half of the way to -1.
        host.RunFrames(11, 0.05f);
        Assert.Equal(-0.5f, a.Transform.Find("Camera")!.LocalPosition.Z, 1e-4f);
        Assert.Equal(0f, b.Transform.Find("Camera")!.LocalPosition.Z);
        // The template's own camera must not move when a copy plays.
        Assert.Equal(Vector3.Zero, camera.LocalPosition);
    }

    [Fact]
    public void Names_hash_the_same_way_every_time()
    {
        // PulseHash was computed once when the class was initialised, so this compares two
        // separate calls.
        Assert.Equal(Animator.StringToHash("Pulse"), PulseHash);
        Assert.NotEqual(Animator.StringToHash("Pulse"), Animator.StringToHash("Launch"));
    }
}
