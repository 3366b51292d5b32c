using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game;

/// <summary>
/// Keeps the wreck in sight without moving the chase camera: whatever stands between the view camera and the followed
/// car (see <see cref="SightLine"/>) fades to see-through while it does and back once it no longer does. Sits on the
/// camera rig beside <see cref="Q_Camera"/>; fades run on real time, so they keep pace in slow motion.
/// </summary>
#pragma warning disable CA1051 // configuration fields, as the game's other components have them
public sealed class SeeThrough : Behaviour
{
    /// <summary>How much of an object in the way is still drawn.</summary>
    public float opacity = 0.28f;
    /// <summary>Real seconds to fade fully out or back in.</summary>
    public float fadeTime = 0.2f;

    [RuntimeOnly] Q_Camera? rig;
    [RuntimeOnly] Q_CarController? car;
    // Sized for a car's body, so finding the car at the press of play does not make them.
    [RuntimeOnly] readonly List<MeshRenderer> carRenderers = new(32);
    [RuntimeOnly] readonly List<MeshRenderer> carParts = new(64);
    // Sized so a crowded wreck between the camera and the car does not grow them during the crash.
    [RuntimeOnly] readonly List<Renderer> between = new(64);
    [RuntimeOnly] readonly List<Renderer> faded = new(64);

    /// <summary>The renderers drawn see-through (or still fading back) this frame.</summary>
    public IReadOnlyList<Renderer> Faded => faded;

    protected override void OnStart() => rig = GetComponent<Q_Camera>() ?? SceneObject.FindFirst<Q_Camera>();

    protected override void OnLateUpdate()
    {
        between.Clear();
        var view = rig.Exists() ? rig.ViewCamera : null;
        var target = rig.Exists() ? rig.playerCar : null;
        if (view.Exists() && target.Exists() && TargetBounds(target, out var box))
            SightLine.FindBetween(view.Transform.Position, box, target.Transform, RenderRegistry.ActiveRenderers, between);
        Fade(Time.UnscaledDeltaTime);
    }

    protected override void OnDisabled()
    {
        foreach (var r in faded)
            if (r.Exists()) r.Opacity = 1f;
        faded.Clear();
    }

    void Fade(float dt)
    {
        float step = fadeTime > 0f ? (1f - opacity) * dt / fadeTime : 1f;
        foreach (var r in between)
            if (!faded.Contains(r)) faded.Add(r);
        for (int i = faded.Count - 1; i >= 0; i--)
        {
            var r = faded[i];
            if (!r.Exists())
            {
                faded.RemoveAt(i);
                continue;
            }
            bool inTheWay = between.Contains(r);
            r.Opacity = inTheWay ? MathF.Max(opacity, r.Opacity - step) : MathF.Min(1f, r.Opacity + step);
            if (!inTheWay && r.Opacity >= 1f) faded.RemoveAt(i);
        }
    }

    /// <summary>The car's drawn extent: its meshes' bounds together (looked up again when the car changes).</summary>
    bool TargetBounds(Q_CarController target, out Bounds box)
    {
        if (!ReferenceEquals(target, car))
        {
            car = target;
            // The body only: a door torn off and thrown 20 m away is still the car's, but not where the car is.
            var body = target.GetComponent<RigidBody>();
            carParts.Clear();
            target.Object.GetComponentsInChildren(carParts);
            carRenderers.Clear();
            foreach (var r in carParts)
                if (ReferenceEquals(r.GetComponentInParent<RigidBody>(), body)) carRenderers.Add(r);
            carParts.Clear();
        }
        box = default;
        bool any = false;
        foreach (var r in carRenderers)
        {
            if (!r.Exists() || !r.Enabled || !r.Object.ActiveInHierarchy) continue;
            var b = r.Bounds;
            if (b.Extents == System.Numerics.Vector3.Zero) continue;
            if (!any) box = b;
            else box.Encapsulate(b);
            any = true;
        }
        return any;
    }
}
#pragma warning restore CA1051
