using System.Numerics;
using Rampwreck.Engine.Maths;

namespace Rampwreck.Game.Content;

/// <summary>Which axles the engine drives.</summary>
public enum CarDrive
{
    Front,
    Rear,
    All,
}

/// <summary>The kinds of loose part; each kind has its own hinge and colouring.</summary>
public enum CarPartKind
{
    /// <summary>Hinged about X at its rear edge, swings up.</summary>
    Hood,

    /// <summary>Hinged about X at its front edge, swings up.</summary>
    TrunkLid,

    /// <summary>Hinged about X at its bottom edge, drops backwards.</summary>
    Tailgate,

    /// <summary>Hinged about Y at its front edge, swings out to the left.</summary>
    DoorLeft,

    /// <summary>Hinged about Y at its front edge, swings out to the right.</summary>
    DoorRight,

    /// <summary>Held loosely at its centre: a little play along and about every axis.</summary>
    Bumper,

    /// <summary>Rocks about X at its foot.</summary>
    Spoiler,
}

/// <summary>
/// One loose part: its kind, its hexahedron (car-local corners, in <see cref="MeshBuilder.Panel"/> order), any
/// extra boxes that belong to its mesh (a scoop, spoiler struts) and its mass.
/// </summary>
public sealed record CarPartDesign(string Name, CarPartKind Kind, Vector3[] Corners, float Mass)
{
    public (Vector3 Min, Vector3 Max)[] Extras { get; init; } = [];

    /// <summary>The part's own colour where it is not painted with the body (bumpers); null uses the body paint.</summary>
    public Color? Finish { get; init; }
}

/// <summary>
/// Everything that makes one roster car: shape, colours, wheels, suspension and driving character. Lengths are in
/// metres in the car's frame: +Z forward, +Y up, origin on the ground midway between the axles.
/// </summary>
public sealed record CarDesign
{
    /// <summary>The template's name; it keys the player's ownership and upgrades, so it never changes.</summary>
    public required string Name { get; init; }

    public required Color Paint { get; init; }

    /// <summary>Skirts, grille, window frames, the underside.</summary>
    public required Color Trim { get; init; }

    public Color Glass { get; init; } = new(0.12f, 0.16f, 0.22f);

    public Color Tyre { get; init; } = new(0.1f, 0.1f, 0.11f);

    public Color Rim { get; init; } = new(0.72f, 0.74f, 0.77f);

    /// <summary>Racing stripes along the top, or none.</summary>
    public Color? Stripe { get; init; }

    /// <summary>Kilograms of the body; the loose parts come on top.</summary>
    public required float Mass { get; init; }

    public required float WheelRadius { get; init; }

    public required float WheelWidth { get; init; }

    /// <summary>Half the distance between the left and right wheel centres.</summary>
    public required float TrackHalf { get; init; }

    public required float FrontAxleZ { get; init; }

    public required float RearAxleZ { get; init; }

    public float SuspensionDistance { get; init; } = 0.25f;

    /// <summary>Where the wheel rests along its travel under load (0 compressed, 1 extended).</summary>
    public float SuspensionTarget { get; init; } = 0.6f;

    /// <summary>Suspension damping as a share of critical damping for a quarter of the body.</summary>
    public float DampingRatio { get; init; } = 0.45f;

    /// <summary>
    /// Tyre grip at the peak of the forward curve (times the load). Traction control holds a driven tyre at that peak,
    /// so the torque of an upgraded engine goes into speed rather than wheelspin: at 1.5 the driven wheels of three
    /// cars spun from engine level 20 on, and their launch speed stayed near 200 km/h whatever the level.
    /// </summary>
    public float Grip { get; init; } = 2.4f;

    /// <summary>
    /// Share of the peak grip a sliding tyre keeps (a locked wheel, a tyre spun past its peak). The default slides at
    /// 1.2 times the load, as the tyres did before the peak was raised, so wrecks slide as far as they did.
    /// </summary>
    public float SpinningGrip { get; init; } = 0.5f;

    /// <summary>Road speed at which the engine stops pushing, km/h: only a cap for a wheel spun up in the air.</summary>
    public float RevLimitKmh { get; init; } = 480f;

    /// <summary>
    /// Road speed, km/h, from which the engine's power rather than its torque is the limit: the push then falls as
    /// this speed over the road speed, like an engine without gears. The power grows with the engine level as the
    /// torque does, so every level adds speed at the top end too, where a bare torque limit would only spin the wheels.
    /// </summary>
    public float PowerFromKmh { get; init; } = 55f;

    public required CarDrive Drive { get; init; }

    public required float MotorTorque { get; init; }

    public required float BoostTorque { get; init; }

    public required float BrakeTorque { get; init; }

    /// <summary>Air resistance of the body, per second.</summary>
    public float Drag { get; init; }

    public float AngularDrag { get; init; } = 0.05f;

    /// <summary>Height of the centre of mass above the ground.</summary>
    public required float CenterOfMassHeight { get; init; }

    /// <summary>The lower body, eight corners.</summary>
    public required Vector3[] Body { get; init; }

    /// <summary>The cabin, eight corners; its collider is their convex hull.</summary>
    public required Vector3[] Cabin { get; init; }

    /// <summary>Further boxes of the body mesh (a pickup's bed walls); visual only.</summary>
    public (Vector3 Min, Vector3 Max)[] BodyExtras { get; init; } = [];

    /// <summary>Window pillars on the cabin sides, as s positions (back to front, 0..1).</summary>
    public float[] Pillars { get; init; } = [0.5f];

    /// <summary>Where the two boost flames sit, at the exhausts.</summary>
    public required Vector3[] Exhausts { get; init; }

    public required CarPartDesign[] Parts { get; init; }

    /// <summary>The eight corners of an axis-aligned box.</summary>
    public static Vector3[] Box(float x0, float x1, float y0, float y1, float z0, float z1) =>
        MeshBuilder.BoxCorners(new Vector3(x0, y0, z0), new Vector3(x1, y1, z1));

    /// <summary>
    /// A hexahedron symmetric about X = 0 whose top may be narrower and shorter than its bottom (a cabin, a nose).
    /// </summary>
    public static Vector3[] Taper(float bottomHalfX, float topHalfX, float y0, float y1, float bottomZ0, float bottomZ1, float topZ0, float topZ1)
    {
        var c = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            bool right = (i & 1) != 0, top = (i & 2) != 0, front = (i & 4) != 0;
            float hx = top ? topHalfX : bottomHalfX;
            float z = top ? (front ? topZ1 : topZ0) : (front ? bottomZ1 : bottomZ0);
            c[i] = new Vector3(right ? hx : -hx, top ? y1 : y0, z);
        }
        return c;
    }
}
