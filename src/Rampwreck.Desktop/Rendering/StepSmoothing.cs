using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Desktop.Rendering;

/// <summary>
/// What moves on the physics step is drawn between its last two step poses, by how far real time has run past the
/// last step: the bodies that ask for it (<see cref="RigidBody.Interpolate"/>) with everything drawn under them, and the
/// main camera. At a quarter time scale a step comes only every fifth frame or so, and without this the car, the
/// debris and the chase camera all moved at 12 frames a second in slow motion. Only while game time is slowed: at
/// full speed a step comes about every frame, and the blend would only leave what is emitted or laid at the
/// latest pose (flames, sparks, tyre marks) up to a step ahead of the car drawn behind it.
/// </summary>
internal sealed class StepSmoothing
{
    const int SweepEvery = 600;

    // Sized for a level's renderers from the start: a field coming into view then grows nothing.
    readonly Dictionary<Renderer, (RigidBody? Body, int Seen)> bodies = new(2048, ReferenceEqualityComparer.Instance);
    readonly List<Renderer> stale = [];
    ViewCamera? camera;
    Vector3 lastPosition, previousPosition;
    Quaternion lastRotation = Quaternion.Identity, previousRotation = Quaternion.Identity;
    int frame;

    /// <summary>0 draws the previous step's poses, 1 the latest.</summary>
    public float Alpha { get; private set; } = 1f;

    /// <summary>Once per frame, before anything is drawn: where the step clock stands and where the camera was at the steps.</summary>
    public void BeginFrame(ViewCamera? cam)
    {
        frame++;
        float scale = Time.TimeScale;
        Alpha = scale > 0f && scale < 1f ? Time.FixedStepFraction : 1f;
        if (cam == null) return;
        var p = cam.Transform.Position;
        var r = cam.Transform.Rotation;
        int steps = Host.Current?.PhysicsStepsLastFrame ?? 0;
        if (!ReferenceEquals(cam, camera) || steps > 1)
        {
            // A new camera, or several steps at once: nothing to blend from.
            camera = cam;
            previousPosition = lastPosition = p;
            previousRotation = lastRotation = r;
        }
        else if (steps == 1)
        {
            previousPosition = lastPosition;
            previousRotation = lastRotation;
            lastPosition = p;
            lastRotation = r;
        }
    }

    /// <summary>
    /// The main camera's pose to draw from: its pose now, moved by how far the blend of its last two step poses lags the
    /// latest (what frame updates did to it since, a shake for one, stays as it is).
    /// </summary>
    public (Vector3 Position, Quaternion Rotation) CameraPose(ViewCamera cam)
    {
        var p = cam.Transform.Position;
        var r = cam.Transform.Rotation;
        if (!ReferenceEquals(cam, camera) || Alpha >= 1f) return (p, r);
        var blendP = Vector3.Lerp(previousPosition, lastPosition, Alpha);
        var blendR = Quaternion.Slerp(previousRotation, lastRotation, Alpha);
        return (p + (blendP - lastPosition), Quaternion.Normalize(blendR * Quaternion.Inverse(lastRotation) * r));
    }

    /// <summary>The matrix to draw a renderer with: its own, carried along with its body's blended pose.</summary>
    public Matrix4x4 DrawMatrix(MeshRenderer r)
    {
        var world = r.Transform.LocalToWorld;
        var body = BodyOf(r);
        if (body == null || !body.Interpolate || Alpha >= 1f) return world;
        var (p, q) = body.GetRenderPose(Alpha);
        var bt = body.Transform;
        if (p == bt.Position && q == bt.Rotation) return world;
        if (!Matrix4x4.Invert(bt.LocalToWorld, out var toBody)) return world;
        var scale = Matrix4x4.CreateScale(bt.LossyScale);
        return world * toBody * scale * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(p);
    }

    /// <summary>The nearest rigid body at or above the renderer (looked up once per renderer), or null.</summary>
    public RigidBody? BodyOf(Renderer r)
    {
        if (!bodies.TryGetValue(r, out var entry) || (entry.Body != null && !entry.Body.Exists()))
            entry = (r.GetComponentInParent<RigidBody>(), 0);
        entry.Seen = frame;
        bodies[r] = entry;
        return entry.Body;
    }

    /// <summary>A new scene: every renderer known so far is gone (the table keeps its room for the new ones).</summary>
    public void ForgetAll()
    {
        bodies.Clear();
        stale.Clear();
    }

    /// <summary>Now and then forgets renderers that are no longer drawn.</summary>
    public void EndFrame()
    {
        if (frame % SweepEvery != 0) return;
        foreach (var (r, e) in bodies)
            if (frame - e.Seen > SweepEvery) stale.Add(r);
        foreach (var r in stale) bodies.Remove(r);
        stale.Clear();
    }
}
