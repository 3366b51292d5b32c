/*
 * Each physics step computes a goal pose from the car's position and the rig's own current
 * rotation, stores it on a separate target object, then eases the rig towards it. Run start and
 * finish events flip canOrbit, which picks the chase or the circling branch. OnStart must have
 * made the target object before the first tracked step, since that step uses it unchecked.
 */
using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game;

/// <summary>
/// The chase camera rig: behind and above the car along a fixed world direction while it runs, widening the view
/// with speed; slowly circling the wreck once the run has finished. Works on the physics step only.
/// </summary>
#pragma warning disable CA1051, CA1707
public sealed class Q_Camera : Behaviour
{
    [RuntimeOnly] ViewCamera? cam;
    public Q_CarController? playerCar;
    [RuntimeOnly] SceneObject? targetTransform;
    public bool canTrack = true;
    public bool canOrbit;
    public float distance = 10f;
    public float height = 2.5f;
    public Vector3 rotation = new(20f, 0f, 0f);
    public float targetFOV = 45f;
    public float minFOV = 50f;
    public float maxFov = 90f;
    /// <summary>
    /// Velocity carried by SmoothDamp from step to step; both branches share it, so switching
    /// between them keeps the rig's motion continuous.
    /// </summary>
    [RuntimeOnly] Vector3 refVelocity;

    /// <summary>The view camera on the rig or below it.</summary>
    public ViewCamera? ViewCamera => cam;

    protected override void OnStart()
    {
        Run.FollowLoaded();
        cam = GetComponent<ViewCamera>() ?? GetComponentInChildren<ViewCamera>();
        targetTransform = new SceneObject("Camera Target");
        targetTransform.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
    }

    [RuntimeOnly] RunFollower? run;

    /// <summary>
    /// Created on first use, so it exists for whichever lifecycle method asks first.
    /// </summary>
    RunFollower Run => run ??= RunFollower.OfStartAndFinish(RunStarted, RunFinished);

    protected override void OnEnabled() => Run.FollowLoaded();

    protected override void OnDisabled() => Run.Drop();

    void RunStarted(RunSession _)
    {
        canTrack = true;
        canOrbit = false;
    }

    void RunFinished(RunSession _) => canOrbit = true;

    protected override void OnPhysicsStep()
    {
        if (!canTrack || !playerCar.Exists()) return;
        float dt = Time.DeltaTime;
        bool orbit = canOrbit;
        var rig = Transform;
        var target = targetTransform!.Transform;
        var up = Vector3.Transform(Vector3.UnitY, rig.Rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rig.Rotation);

        var pos = playerCar.Transform.Position;
        if (!orbit)
        {
            pos += up * height;
            pos -= forward * distance;
            target.Position = pos;
            target.Rotation = Rotation.Euler(rotation);
            // Speed 0 gives minFOV and 200 gives maxFov; with the defaults, speed 100 gives 70.
            targetFOV = Mathx.Lerp(minFOV, maxFov, playerCar.speed / 200f);
            var view = RequireCamera();
            view.FieldOfView = Mathx.Lerp(view.FieldOfView, targetFOV, dt);
        }
        else
        {
            pos -= forward * distance;
            pos += up * 1f;
            target.Position = pos;
            // The pivot is the target's own position, so only its rotation turns. The rig's
            // rotation follows it, and the next step's forward then places the goal further round
            // the car.
            target.RotateAround(pos, Vector3.UnitY, 10f * dt);
            var view = RequireCamera();
            view.FieldOfView = Mathx.Lerp(view.FieldOfView, 30f, dt);
        }

        rig.Position = Mathx.SmoothDamp(rig.Position, target.Position, ref refVelocity, 0.05f, dt);
        rig.Rotation = Rotation.Nlerp(rig.Rotation, target.Rotation, 5f * dt);
    }

    /// <summary>
    /// A missing camera is tolerated in OnStart and throws only when a tracked step needs it.
    /// </summary>
    ViewCamera RequireCamera() =>
        cam.Exists() ? cam : throw new InvalidOperationException("The camera rig has no view camera on it or below it.");
}
#pragma warning restore CA1051, CA1707
