using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Rendering;

public enum SimulationSpace
{
    /// <summary>Particles stay where they were born when the emitter moves (sparks, dust, smoke).</summary>
    World,

    /// <summary>Particles move with the emitter (flames stuck to an exhaust).</summary>
    Local,
}

/// <summary>One live particle. Position and velocity are in the emitter's simulation space.</summary>
public struct Particle
{
#pragma warning disable CA1051 // plain data read in bulk by the renderer
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Size;
    public Color Color;
#pragma warning restore CA1051

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}

/// <summary>
/// Emits and simulates particles on the CPU in a fixed-capacity buffer: a steady rate while emitting, plus bursts.
/// Particles leave along the object's <see cref="Direction"/> (local +Z by default) within a cone. Drawn by the
/// <see cref="ParticleRenderer"/> on the same object, which is added when missing.
/// </summary>
public sealed class ParticleEmitter : Component
{
    const float Gravity = 9.81f;

    [RuntimeOnly] Particle[] particles = [];
    [RuntimeOnly] int count;
    [RuntimeOnly] bool emitting;
    [RuntimeOnly] float emitDebt;
    [RuntimeOnly] uint rng;

    /// <summary>Starts emitting each time the component is enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Particles per second while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>A quality setting for every emitter: the share of its particles emitted (1 as authored, 0 none).</summary>
    public static float Amount
    {
        get => HostContext.Current.Render.ParticleAmount;
        set => HostContext.Current.Render.ParticleAmount = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
    }

    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime { get; set; } = 1f;

    /// <summary>Metres per second at birth.</summary>
    public float StartSpeed { get; set; } = 5f;

    /// <summary>Diameter in metres at birth.</summary>
    public float StartSize { get; set; } = 0.3f;

    /// <summary>Size at death as a multiple of the start size.</summary>
    public float EndSizeScale { get; set; } = 1f;

    /// <summary>Random spread of lifetime, speed and size, as a fraction (0.2 = up to 20 % less).</summary>
    public float Variation { get; set; } = 0.2f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>The colour at death; the colour runs linearly from <see cref="StartColor"/> over the lifetime.</summary>
    public Color EndColor { get; set; } = new(1, 1, 1, 0);

    /// <summary>Multiple of 9.81 m/s² pulling particles down (world -Y).</summary>
    public float GravityModifier { get; set; }

    /// <summary>Fraction of the velocity lost per second.</summary>
    public float Drag { get; set; }

    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.World;

    /// <summary>Direction particles leave in, in the object's local frame.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitZ;

    /// <summary>Half-angle of the cone around <see cref="Direction"/>, in degrees; 180 sends them every way.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Particles are born within a sphere of this radius around the object.</summary>
    public float ShapeRadius { get; set; }

    /// <summary>The most particles alive at once; further births are dropped.</summary>
    public int MaxParticles { get; set; } = 1000;

    /// <summary>Seed of this emitter's own random numbers (it never draws from the game's shared generator); 0 picks one.</summary>
    public int RandomSeed { get; set; }

    /// <summary>True while the steady emission runs. Setting it is <see cref="Play"/> or <see cref="Stop"/>.</summary>
    public bool Emitting
    {
        get => emitting;
        set
        {
            if (value) Play();
            else Stop();
        }
    }

    public bool IsPlaying => emitting;

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsAlive => emitting || count > 0;

    public int ParticleCount => count;

    /// <summary>The live particles, valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    public void Play()
    {
        EnsureBuffer();
        emitting = true;
    }

    /// <summary>Stops the steady emission; live particles finish their lives unless asked to clear.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        emitDebt = 0f;
        if (clear) Clear();
    }

    public void Clear() => count = 0;

    /// <summary>Emits a burst now, at the object's current pose.</summary>
    public void Emit(int burst)
    {
        float amount = Amount;
        if (burst <= 0 || amount <= 0f) return;
        // A lower quality thins bursts out, but a burst is never thinned to nothing.
        burst = Math.Max(1, (int)MathF.Round(burst * amount));
        EnsureBuffer();
        var pose = Transform.LocalToWorld;
        for (int i = 0; i < burst && count < particles.Length; i++) Spawn(pose);
    }

    /// <summary>Where a particle is in the world.</summary>
    public Vector3 WorldPosition(in Particle p) =>
        SimulationSpace == SimulationSpace.Local ? Vector3.Transform(p.Position, Transform.LocalToWorld) : p.Position;

    /// <summary>Advances every particle and the steady emission by dt seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        EnsureBuffer();
        var gravity = new Vector3(0, -Gravity * GravityModifier * dt, 0);
        if (SimulationSpace == SimulationSpace.Local && gravity != Vector3.Zero)
            gravity = Vector3.TransformNormal(gravity, Transform.WorldToLocal);
        float keep = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        float endScale = EndSizeScale;
        var c0 = StartColor;
        var c1 = EndColor;
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity = (p.Velocity + gravity) * keep;
            p.Position += p.Velocity * dt;
            float t = p.Age / p.Lifetime;
            p.Size = p.StartSize * (1f + (endScale - 1f) * t);
            p.Color = Color.Lerp(c0, c1, t);
            i++;
        }

        if (emitting && RateOverTime > 0f)
        {
            emitDebt += RateOverTime * Amount * dt;
            int due = (int)emitDebt;
            emitDebt -= due;
            if (due > 0)
            {
                var pose = Transform.LocalToWorld;
                for (int i = 0; i < due && count < particles.Length; i++) Spawn(pose);
            }
        }
    }

    protected override void OnCreated()
    {
        EnsureBuffer();
        if (GetComponent<ParticleRenderer>() == null) Object.AddComponent<ParticleRenderer>();
    }

    protected override void OnEnabled()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnDisabled() => Stop(clear: true);

    protected override void OnUpdate() => Simulate(Time.DeltaTime);

    void EnsureBuffer()
    {
        int capacity = Math.Max(0, MaxParticles);
        if (particles.Length != capacity)
        {
            var next = new Particle[capacity];
            count = Math.Min(count, capacity);
            particles.AsSpan(0, count).CopyTo(next);
            particles = next;
        }
        if (rng == 0)
        {
            int seed = RandomSeed != 0 ? RandomSeed : unchecked(StableHash(Object?.Name ?? "") + 7919 * Interlocked.Increment(ref HostContext.Current.Render.ParticleSeeds));
            rng = (uint)seed | 1u;
        }
    }

    void Spawn(Matrix4x4 pose)
    {
        ref var p = ref particles[count++];
        float v = Mathx.Clamp01(Variation);
        p.Age = 0f;
        p.Lifetime = MathF.Max(1e-3f, Lifetime * (1f - v * Next()));
        p.StartSize = StartSize * (1f - v * Next());
        p.Size = p.StartSize;
        p.Color = StartColor;

        var dir = ConeDirection(Mathx.Normalize(Direction) is var d && d != Vector3.Zero ? d : Vector3.UnitZ);
        var offset = ShapeRadius > 0f ? RandomInSphere() * ShapeRadius : Vector3.Zero;
        float speed = StartSpeed * (1f - v * Next());
        if (SimulationSpace == SimulationSpace.Local)
        {
            p.Position = offset;
            p.Velocity = dir * speed;
        }
        else
        {
            p.Position = Vector3.Transform(offset, pose);
            p.Velocity = Mathx.Normalize(Vector3.TransformNormal(dir, pose)) * speed;
        }
    }

    Vector3 ConeDirection(Vector3 axis)
    {
        float half = Math.Clamp(ConeAngle, 0f, 180f) * Mathx.Deg2Rad;
        if (half <= 0f) return axis;
        // Uniform over the spherical cap: cos of the angle uniform between cos(half) and 1.
        float cosT = 1f - Next() * (1f - MathF.Cos(half));
        float sinT = MathF.Sqrt(MathF.Max(0f, 1f - cosT * cosT));
        float phi = Next() * 2f * MathF.PI;
        var helper = MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        var w = Vector3.Cross(axis, u);
        return axis * cosT + (u * MathF.Cos(phi) + w * MathF.Sin(phi)) * sinT;
    }

    Vector3 RandomInSphere()
    {
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3(Next() * 2f - 1f, Next() * 2f - 1f, Next() * 2f - 1f);
            if (p.LengthSquared() <= 1f) return p;
        }
        return Vector3.Zero;
    }

    /// <summary>Uniform in [0, 1) from a xorshift generator of the emitter's own.</summary>
    float Next()
    {
        uint x = rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    static int StableHash(string s)
    {
        unchecked
        {
            int h = (int)2166136261;
            foreach (char ch in s) h = (h ^ ch) * 16777619;
            return h;
        }
    }
}
