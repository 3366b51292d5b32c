using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Physics;

/// <summary>A coloured line segment in world space.</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Color Color);

/// <summary>
/// Line segments showing the physics of the loaded scenes: collider outlines (dynamic green, sleeping grey, kinematic
/// blue, static white, triggers yellow), the contacts that began in the last step (red normals, pointing at the body
/// the contact pushes; for two bodies, at the second of the pair) and wheel rays (cyan when
/// grounded, magenta in the air). The renderer draws what <see cref="Collect"/> gives while <see cref="Enabled"/>.
/// </summary>
public static class PhysicsDebugView
{
    // Scratch space, one per thread: two hosts may use it at once.
    [ThreadStatic] static List<(Vector3 A, Vector3 B)>? outline;
    static List<(Vector3 A, Vector3 B)> Outline => outline ??= [];

    public static bool Enabled { get => HostContext.Current.Physics.DebugViewEnabled; set => HostContext.Current.Physics.DebugViewEnabled = value; }

    public static readonly Color DynamicColor = new(0.2f, 1f, 0.3f);
    public static readonly Color SleepingColor = new(0.5f, 0.5f, 0.5f);
    public static readonly Color KinematicColor = new(0.3f, 0.5f, 1f);
    public static readonly Color StaticColor = new(0.9f, 0.9f, 0.9f);
    public static readonly Color TriggerColor = new(1f, 0.9f, 0.1f);
    public static readonly Color ContactColor = new(1f, 0.15f, 0.1f);
    public static readonly Color WheelGroundedColor = new(0.1f, 0.9f, 0.9f);
    public static readonly Color WheelAirColor = new(0.9f, 0.2f, 0.9f);

    /// <summary>Adds the segments of every loaded scene's world to <paramref name="lines"/> (not cleared first).</summary>
    public static void Collect(List<DebugLine> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        var scenes = Host.Current?.Scenes;
        if (scenes == null) return;
        if (scenes.ActiveOrNull?.PhysicsIfCreated is { } a) Collect(a, lines);
        if (scenes.Survivors.PhysicsIfCreated is { } s) Collect(s, lines);
    }

    public static void Collect(PhysicsWorld world, List<DebugLine> lines)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(lines);
        foreach (var rb in world.Bodies)
        {
            var color = rb.IsKinematic ? KinematicColor : rb.IsSleeping ? SleepingColor : DynamicColor;
            foreach (var c in rb.AttachedColliders) AddCollider(c, c.IsTrigger ? TriggerColor : color, lines);
        }
        foreach (var c in world.StaticColliders) AddCollider(c, c.IsTrigger ? TriggerColor : StaticColor, lines);
        foreach (var (p, n) in world.LastContacts)
        {
            lines.Add(new DebugLine(p, p + n * 0.5f, ContactColor));
        }
        foreach (var w in world.Wheels)
        {
            if (w.AttachedRigidBody == null) continue;
            lines.Add(new DebugLine(w.debugMount, w.debugMount + w.debugDown, w.IsGrounded ? WheelGroundedColor : WheelAirColor));
        }
    }

    static void AddCollider(Collider c, Color color, List<DebugLine> lines)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        Outline.Clear();
        c.DebugOutline(Outline, scale);
        var rot = t.Rotation;
        var origin = t.Position + Vector3.Transform(c.Center * scale, rot);
        foreach (var (a, b) in Outline)
            lines.Add(new DebugLine(origin + Vector3.Transform(a, rot), origin + Vector3.Transform(b, rot), color));
        Outline.Clear();
    }
}
