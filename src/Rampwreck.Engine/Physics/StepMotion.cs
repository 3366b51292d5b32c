using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Rampwreck.Engine.Physics;

/// <summary>
/// How far any awake body has moved since the first substep of the step began, when Jitter2's tree boxes last held
/// every shape: a ray cast between substeps grows the boxes by it, so that a body the solver has carried out of its
/// box is still found. Outside a step the boxes hold the shapes where they are, and the margin is zero.
/// </summary>
internal sealed class StepMotion
{
    readonly List<(JBody Body, JVector Position, JQuaternion Orientation, float Reach)> start = new(64);
    bool started;

    public float Margin => started ? Measure() : 0f;

    /// <summary>Before each substep's wheels; the first one notes where the awake bodies start.</summary>
    public void BeginSubstep(ReadOnlySpan<JBody> awake)
    {
        if (started) return;
        started = true;
        foreach (var b in awake) start.Add((b, b.Position, b.Orientation, Reach(b)));
    }

    public void EndStep()
    {
        started = false;
        start.Clear();
    }

    float Measure()
    {
        float most = 0f;
        foreach (var (b, p, q, reach) in start)
        {
            // A point at distance r from the centre of mass moves at most as far as the centre plus the chord of the
            // turn, 2 r sin(angle / 2), where sin(angle / 2) = sqrt(1 - dot^2) of the two unit quaternions.
            float dot = MathF.Min(1f, MathF.Abs(JQuaternion.Dot(q, b.Orientation)));
            float moved = (b.Position - p).Length() + 2f * reach * MathF.Sqrt(MathF.Max(0f, 1f - dot * dot));
            if (moved > most) most = moved;
        }
        // Headroom for rounding in the box and slab arithmetic.
        return most > 0f ? most * 1.01f + 1e-3f : 0f;
    }

    /// <summary>The farthest corner of the body's shape boxes from its centre of mass.</summary>
    static float Reach(JBody b)
    {
        float most = 0f;
        var c = b.Position;
        foreach (var s in b.Shapes)
        {
            var box = s.WorldBoundingBox;
            var far = new JVector(
                MathF.Max(MathF.Abs(box.Min.X - c.X), MathF.Abs(box.Max.X - c.X)),
                MathF.Max(MathF.Abs(box.Min.Y - c.Y), MathF.Abs(box.Max.Y - c.Y)),
                MathF.Max(MathF.Abs(box.Min.Z - c.Z), MathF.Abs(box.Max.Z - c.Z)));
            most = MathF.Max(most, far.Length());
        }
        return most;
    }
}
