using System.Numerics;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game.Content;

/// <summary>
/// Turns a <see cref="CarDesign"/> into a car template: the body with its colliders, wheels and their models, the
/// centre-of-mass marker, the loose parts on their joints, the effects, a configured <see cref="Q_CarController"/> and its <see cref="AirControl"/>.
/// Builds outside every scene; nothing here needs a loaded level.
/// </summary>
public static class CarBuilder
{
    /// <summary>Cell size of body panel grids: fine enough for a visible dent, coarse enough to stay cheap.</summary>
    const float BodyCell = 0.12f;
    const float CabinCell = 0.1f;
    const float PartCell = 0.08f;

    /// <summary>Gap between a loose part and the body it rests on, so the two never start in contact.</summary>
    const float PartGap = 0.005f;

    static readonly Material PaintMaterial = new("Car Paint");

    /// <summary>Lamps glow: lit like the paint, a lens facing the horizon came out mid grey under the high sun.</summary>
    static readonly Material LampMaterial = new("Car Lamps") { Unlit = true };

    /// <summary>Builds the template of one car, taking its sounds and effects from the settings.</summary>
    /// <summary>How long the push after the launch lasts, fading to nothing, for every car.</summary>
    internal const float BoostSeconds = 3f;

    public static SceneObject Build(CarDesign design, Q_Settings settings)
    {
        ArgumentNullException.ThrowIfNull(design);
        ArgumentNullException.ThrowIfNull(settings);
        var d = design;

        var root = SceneObject.CreateTemplate(d.Name);
        root.Layer = GameAssets.PlayerVehicleLayer;
        root.Tag = settings.playerTag;
        var rigid = root.AddComponent<RigidBody>();
        rigid.Mass = d.Mass;
        rigid.Drag = d.Drag;
        rigid.AngularDrag = d.AngularDrag;
        rigid.Interpolate = true;
        // No swept collision: with four substeps a car at 300 km/h moves 0.4 m per substep, less than the thinnest
        // obstacle, and the car itself is four metres long; sweeping cost more than the rest of its physics.

        // Low and centred: the car sits on its wheels and lands on them more often than not.
        var com = new SceneObject("COM", root);
        com.Transform.LocalPosition = new Vector3(0f, d.CenterOfMassHeight, (d.FrontAxleZ + d.RearAxleZ) * 0.5f);

        var meshes = new List<MeshHolder>();
        BuildBody(root, d, meshes);
        BuildCabin(root, d, meshes);
        var wheels = BuildWheels(root, d);
        var joints = new List<Q_CarController.DetachableJoint>();
        foreach (var part in d.Parts) joints.Add(BuildPart(root, rigid, d, part, meshes));

        var car = root.AddComponent<Q_CarController>();
        car.COM = com;
        car.wheels = wheels;
        car.motorTorque = d.MotorTorque;
        car.boostTorque = d.BoostTorque;
        car.brakeTorque = d.BrakeTorque;
        car.boostTime = BoostSeconds;
        car.deformableMeshFilters = [.. meshes];
        car.detachableJoints = [.. joints];
        car.detachableParts = [.. joints.Select(j => new Q_CarController.DetachableParts { part = j.joint!.Object })];
        TakeOverSettings(root, car, d, settings);
        root.AddComponent<AirControl>();
        // Built with the car rather than added at the press of play and at the launch (the order they had then):
        // each listens only once the replay recorder or the slow motion is there.
        root.AddComponent<ImpactProbe>();
        root.AddComponent<HardImpactWatch>();
        return root;
    }

    /// <summary>
    /// What the authoring set-up does for a fresh car, done here against the template: effects placed on the car,
    /// the wheel-dust template referred to, the clips copied from the settings.
    /// </summary>
    static void TakeOverSettings(SceneObject root, Q_CarController car, CarDesign d, Q_Settings settings)
    {
        var backwards = Rotation.Euler(0f, 180f, 0f);

        // One flame at each exhaust rather than both three metres behind the origin: they sit where the eye expects them.
        car.boostParticles = new ParticleEmitter?[d.Exhausts.Length];
        for (int i = 0; i < d.Exhausts.Length; i++)
        {
            var flame = Effects.BoostFlame(root);
            flame.Transform.SetLocalPose(d.Exhausts[i], backwards);
            car.boostParticles[i] = flame.GetComponent<ParticleEmitter>();
        }

        // Two emitters, as the authoring set-up places them: the sparks and the flash that makes a burst read at a distance.
        car.contactParticles =
        [
            Effects.ContactSparks(root).GetComponent<ParticleEmitter>(),
            Effects.ContactFlash(root).GetComponent<ParticleEmitter>(),
        ];

        // Over the engine, between the front axle and the nose, just above the hood.
        var (_, bodyMax) = BoundsOf(d.Body);
        var smoke = Effects.EngineSmoke(root);
        smoke.Transform.LocalPosition = new Vector3(0f, bodyMax.Y + 0.1f, (d.FrontAxleZ + bodyMax.Z) * 0.5f);
        car.engineSmoke = smoke.GetComponent<ParticleEmitter>();

        var streaks = Effects.SpeedStreaks(root);
        streaks.Transform.SetLocalPose(new Vector3(0f, d.Cabin[2].Y * 0.8f, 0f), backwards);
        car.speedingParticles = streaks.GetComponent<ParticleEmitter>();

        car.wheelParticles = settings.wheelParticles?.GetComponent<ParticleEmitter>();

        car.engineClip = settings.engineClip;
        car.engineStartClip = settings.engineStartClip;
        car.nosClip = settings.boostClip;
        car.skidClip = settings.wheelSkidClip;
        car.windClip = settings.windClip;
        car.crashClip = [.. settings.crashClip];
    }

    static void BuildBody(SceneObject root, CarDesign d, List<MeshHolder> meshes)
    {
        var mb = new MeshBuilder().Panel(d.Body, BodyCell, p => BodyColor(d, p));
        foreach (var (min, max) in d.BodyExtras) mb.Box(min, max, BodyCell, p => BedColor(d, p));
        var body = MeshObject(root, "Body", mb.Build(d.Name + " Body"), meshes);
        var (trim, lamps) = BuildTrim(d);
        MeshObject(root, "Trim", trim.Build(d.Name + " Trim"), meshes);
        MeshObject(root, "Lamps", lamps.Build(d.Name + " Lamps"), meshes, LampMaterial);

        var (min3, max3) = BoundsOf(d.Body);
        // The wheels' rays start at their mounts, inside the outline of the lower body; a ray that starts inside
        // a collider of the car hits it and the wheel model would hang at full travel. So the lower body is two
        // boxes: a narrow one between the wheels down to the sills, and a full-width one above the mounts.
        float mountY = MountHeight(d);
        float innerHalfX = d.TrackHalf - d.WheelWidth * 0.5f - 0.03f;
        var inner = body.AddComponent<BoxCollider>();
        inner.Center = new Vector3(0f, (min3.Y + max3.Y) * 0.5f, (min3.Z + max3.Z) * 0.5f);
        inner.Size = new Vector3(2f * innerHalfX, max3.Y - min3.Y, max3.Z - min3.Z);
        float upperBottom = MathF.Min(mountY + 0.03f, max3.Y - 0.1f);
        var upper = body.AddComponent<BoxCollider>();
        upper.Center = new Vector3(0f, (upperBottom + max3.Y) * 0.5f, (min3.Z + max3.Z) * 0.5f);
        upper.Size = new Vector3(max3.X - min3.X, max3.Y - upperBottom, max3.Z - min3.Z);
    }

    /// <summary>Trim patches stand this far off the body, enough against depth fighting at chase distance.</summary>
    const float TrimLift = 0.006f;

    /// <summary>
    /// Wheel arches, lamps, grille and number plate as flat patches of their own just off the body. Painted into the
    /// body's 0.12 m grid they came out as smeared, stepped blobs; as patches their edges are sharp. They dent with
    /// the body around them. The lamps are a mesh of their own, drawn unlit.
    /// </summary>
    static (MeshBuilder Trim, MeshBuilder Lamps) BuildTrim(CarDesign d)
    {
        var mb = new MeshBuilder();
        var lamps = new MeshBuilder();
        var c = d.Body;
        // The front face: c4 bottom left, c5 bottom right, c6 top left, c7 top right; the back face: c0 to c3.
        var frontOut = Outwards(c[4], c[5], c[6], Vector3.UnitZ);
        var backOut = Outwards(c[0], c[1], c[2], -Vector3.UnitZ);
        var bezel = Darker(d.Trim, 0.5f);
        var lamp = new Color(1f, 0.97f, 0.85f);
        var tail = new Color(0.9f, 0.1f, 0.07f);
        foreach (var (s0, s1) in (ReadOnlySpan<(float, float)>)[(0.05f, 0.2f), (0.8f, 0.95f)])
        {
            FacePatch(mb, c[4], c[5], c[6], c[7], frontOut, s0 - 0.015f, s1 + 0.015f, 0.53f, 0.87f, 3, 2, bezel, TrimLift);
            FacePatch(lamps, c[4], c[5], c[6], c[7], frontOut, s0, s1, 0.56f, 0.84f, 3, 2, lamp, 2f * TrimLift);
            FacePatch(lamps, c[0], c[1], c[2], c[3], backOut, s0, s1, 0.56f, 0.8f, 3, 2, tail, TrimLift);
        }
        FacePatch(mb, c[4], c[5], c[6], c[7], frontOut, 0.28f, 0.72f, 0.32f, 0.78f, 6, 4, Darker(d.Trim, 0.4f), TrimLift);
        FacePatch(mb, c[0], c[1], c[2], c[3], backOut, 0.38f, 0.62f, 0.3f, 0.5f, 3, 2, new Color(0.92f, 0.92f, 0.86f), TrimLift);

        // Arches: the part of a circle round each axle that lies on the flank, down to the sill.
        var (min, max) = BoundsOf(c);
        // A low body (the Coupe's flank ends 0.39 m above its axles) keeps a strip of paint over the arch.
        float radius = MathF.Min(d.WheelRadius + 0.07f, max.Y - 0.03f - d.WheelRadius);
        float sill = min.Y + 0.002f;
        float below = Math.Clamp((sill - d.WheelRadius) / radius, -1f, 1f);
        float from = MathF.Asin(below), to = MathF.PI - from;
        const int segments = 16;
        Span<Vector3> rim = stackalloc Vector3[segments + 1];
        foreach (float az in (ReadOnlySpan<float>)[d.FrontAxleZ, d.RearAxleZ])
            foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                float x = side * (FlankHalfX(c, d.WheelRadius) + TrimLift);
                for (int k = 0; k <= segments; k++)
                {
                    float a = from + (to - from) * k / segments;
                    rim[k] = new Vector3(x, d.WheelRadius + radius * MathF.Sin(a), az + radius * MathF.Cos(a));
                }
                mb.Fan(new Vector3(x, sill, az), rim, Darker(d.Trim, 0.55f), new Vector3(side, 0f, 0f));
            }
        return (mb, lamps);
    }

    /// <summary>The body's half width at a height, between its bottom and top corners.</summary>
    static float FlankHalfX(Vector3[] c, float y)
    {
        float t = Math.Clamp((y - c[0].Y) / (c[2].Y - c[0].Y), 0f, 1f);
        return MathF.Abs(float.Lerp(c[0].X, c[2].X, t));
    }

    /// <summary>The unit normal of a face, turned the way of <paramref name="roughly"/>.</summary>
    static Vector3 Outwards(Vector3 c00, Vector3 c10, Vector3 c01, Vector3 roughly)
    {
        var n = Vector3.Normalize(Vector3.Cross(c10 - c00, c01 - c00));
        return Vector3.Dot(n, roughly) < 0f ? -n : n;
    }

    /// <summary>A patch over the part [s0, s1] x [t0, t1] of a face (s across, t up), lifted off it along its normal.</summary>
    static void FacePatch(MeshBuilder mb, Vector3 c00, Vector3 c10, Vector3 c01, Vector3 c11, Vector3 outwards,
        float s0, float s1, float t0, float t1, int ns, int nt, Color color, float lift)
    {
        Vector3 At(float s, float t) => Vector3.Lerp(Vector3.Lerp(c00, c10, s), Vector3.Lerp(c01, c11, s), t) + outwards * lift;
        mb.Patch(At(s0, t0), At(s1, t0), At(s0, t1), At(s1, t1), ns, nt, color, outwards);
    }

    static void BuildCabin(SceneObject root, CarDesign d, List<MeshHolder> meshes)
    {
        var mesh = new MeshBuilder().Panel(d.Cabin, CabinCell, p => CabinColor(d, p)).Build(d.Name + " Cabin");
        var cabin = MeshObject(root, "Cabin", mesh, meshes);
        cabin.AddComponent<ConvexMeshCollider>().Vertices = [.. d.Cabin];
    }

    /// <summary>The top of a wheel's travel, so that at rest the wheel centre is one radius above the ground.</summary>
    internal static float MountHeight(CarDesign d) => d.WheelRadius + d.SuspensionTarget * d.SuspensionDistance;

    static Q_CarController.Wheel[] BuildWheels(SceneObject root, CarDesign d)
    {
        var left = new MeshBuilder().Wheel(d.WheelRadius, d.WheelWidth, outerPositive: false, d.Tyre, d.Rim).Build(d.Name + " Wheel L");
        var right = new MeshBuilder().Wheel(d.WheelRadius, d.WheelWidth, outerPositive: true, d.Tyre, d.Rim).Build(d.Name + " Wheel R");

        // A quarter of the body on each spring; stiff enough that the weight compresses it about 0.1 m.
        float quarter = d.Mass / 4f;
        float spring = quarter * 9.81f / 0.1f;
        float damper = d.DampingRatio * 2f * MathF.Sqrt(spring * quarter);
        float mountY = MountHeight(d);

        (string Name, float X, float Z, bool Front)[] layout =
        [
            ("FL", -d.TrackHalf, d.FrontAxleZ, true), ("FR", d.TrackHalf, d.FrontAxleZ, true),
            ("RL", -d.TrackHalf, d.RearAxleZ, false), ("RR", d.TrackHalf, d.RearAxleZ, false),
        ];
        var wheels = new Q_CarController.Wheel[layout.Length];
        for (int i = 0; i < layout.Length; i++)
        {
            var (name, x, z, front) = layout[i];
            var obj = new SceneObject("Wheel " + name, root);
            obj.Layer = GameAssets.WheelColliderLayer;
            obj.Transform.LocalPosition = new Vector3(x, mountY, z);
            var wc = obj.AddComponent<PhysicsWheel>();
            wc.Center = Vector3.Zero;
            wc.Radius = d.WheelRadius;
            wc.SuspensionDistance = d.SuspensionDistance;
            wc.SuspensionSpring = new JointSpring(spring, damper, d.SuspensionTarget);
            var fwd = wc.ForwardFriction;
            fwd.ExtremumValue = d.Grip;
            fwd.AsymptoteValue = d.Grip * d.SpinningGrip;
            wc.ForwardFriction = fwd;
            wc.MaxMotorRpm = RpmAt(d.RevLimitKmh, d.WheelRadius);
            wc.PowerLimitRpm = RpmAt(d.PowerFromKmh, d.WheelRadius);
            wc.TractionControl = true;
            // Past the travel a bump stop ten times the spring keeps the body off the ramp in its bend, where the load
            // reaches several g at launch speed; without it the body scraped the bend, and the Coupe at engine 100
            // launched at 217 instead of 233 km/h.
            wc.BumpStiffness = 10f * spring;

            // The model is the car's child, not the wheel's: the car places it on the ground every frame.
            var model = new SceneObject("Wheel Model " + name, root);
            model.Transform.LocalPosition = new Vector3(x, d.WheelRadius, z);
            model.AddComponent<MeshHolder>().SharedMesh = x < 0f ? left : right;
            model.AddComponent<MeshRenderer>().Material = PaintMaterial;

            bool driven = d.Drive == CarDrive.All || (d.Drive == CarDrive.Front) == front;
            wheels[i] = new Q_CarController.Wheel
            {
                wheelCollider = wc,
                wheelModel = model,
                canSteering = front,
                canTorque = driven,
                canBrake = true,
            };
        }
        return wheels;
    }

    /// <summary>The spin of a wheel of radius r rolling at a road speed in km/h.</summary>
    static float RpmAt(float kmh, float r) => kmh / 3.6f / r * 60f / MathF.Tau;

    static Q_CarController.DetachableJoint BuildPart(SceneObject root, RigidBody car, CarDesign d, CarPartDesign part, List<MeshHolder> meshes)
    {
        var (min, max) = BoundsOf(part.Corners);
        foreach (var (emin, emax) in part.Extras) { min = Vector3.Min(min, emin); max = Vector3.Max(max, emax); }
        var centre = (min + max) * 0.5f;
        var half = (max - min) * 0.5f;

        // Mesh coordinates are the part's own, centred on the part; the part is not rotated, so car-local dents
        // still land the right way round.
        var local = part.Corners.Select(c => c - centre).ToArray();
        var mb = new MeshBuilder().Panel(local, PartCell, p => PartColor(d, part, p));
        foreach (var (emin, emax) in part.Extras) mb.Box(emin - centre, emax - centre, PartCell, p => PartColor(d, part, p));

        var obj = MeshObject(root, part.Name, mb.Build(d.Name + " " + part.Name), meshes);
        obj.Transform.LocalPosition = centre;

        var rb = obj.AddComponent<RigidBody>();
        rb.Mass = part.Mass;
        rb.Interpolate = true;
        rb.AngularDrag = 0.2f;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = Vector3.Max(max - min, new Vector3(0.02f));

        var joint = obj.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = car;
        joint.XMotion = joint.YMotion = joint.ZMotion = JointMotion.Locked;
        joint.AngularXMotion = joint.AngularYMotion = joint.AngularZMotion = JointMotion.Locked;
        switch (part.Kind)
        {
            case CarPartKind.Hood:
                joint.Anchor = new Vector3(0f, 0f, -half.Z);
                Hinge(joint, Vector3.UnitX, Vector3.UnitY, -2f, 45f);
                break;
            case CarPartKind.TrunkLid:
                joint.Anchor = new Vector3(0f, 0f, half.Z);
                Hinge(joint, Vector3.UnitX, Vector3.UnitY, -50f, 2f);
                break;
            case CarPartKind.Tailgate:
                joint.Anchor = new Vector3(0f, -half.Y, 0f);
                Hinge(joint, Vector3.UnitX, Vector3.UnitY, -2f, 85f);
                break;
            case CarPartKind.DoorLeft:
                joint.Anchor = new Vector3(0f, 0f, half.Z);
                Hinge(joint, Vector3.UnitY, Vector3.UnitZ, -70f, 2f);
                break;
            case CarPartKind.DoorRight:
                joint.Anchor = new Vector3(0f, 0f, half.Z);
                Hinge(joint, Vector3.UnitY, Vector3.UnitZ, -2f, 70f);
                break;
            case CarPartKind.Bumper:
                joint.Anchor = Vector3.Zero;
                joint.XMotion = joint.YMotion = joint.ZMotion = JointMotion.Limited;
                joint.LinearLimit = 0.06f;
                joint.AngularXMotion = joint.AngularYMotion = joint.AngularZMotion = JointMotion.Limited;
                joint.LowAngularXLimit = -12f;
                joint.HighAngularXLimit = 12f;
                joint.AngularYLimit = 12f;
                joint.AngularZLimit = 12f;
                break;
            case CarPartKind.Spoiler:
                joint.Anchor = new Vector3(0f, -half.Y, 0f);
                Hinge(joint, Vector3.UnitX, Vector3.UnitY, -25f, 25f);
                break;
        }
        return new Q_CarController.DetachableJoint { joint = joint, strength = 25000 };
    }

    /// <summary>
    /// Loose only about the joint's X axis, within [low, high] degrees. The joint measures the car's turn against
    /// the part, so a part swinging the positive way about an axis reads negative.
    /// </summary>
    static void Hinge(ConfigurableJoint joint, Vector3 axis, Vector3 secondary, float low, float high)
    {
        joint.Axis = axis;
        joint.SecondaryAxis = secondary;
        joint.AngularXMotion = JointMotion.Limited;
        joint.LowAngularXLimit = low;
        joint.HighAngularXLimit = high;
    }

    static SceneObject MeshObject(SceneObject root, string name, Mesh mesh, List<MeshHolder> meshes, Material? material = null)
    {
        var obj = new SceneObject(name, root);
        var holder = obj.AddComponent<MeshHolder>();
        holder.SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().Material = material ?? PaintMaterial;
        meshes.Add(holder);
        return obj;
    }

    internal static (Vector3 Min, Vector3 Max) BoundsOf(IEnumerable<Vector3> points)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in points) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return (min, max);
    }

    // ---- colours ----------------------------------------------------------------------------------------

    static Color Darker(Color c, float by) => Color.Lerp(c, Color.Black, by);

    static bool InStripe(CarDesign d, float x) => d.Stripe != null && MathF.Abs(x) is > 0.08f and < 0.2f;

    static Color BodyColor(CarDesign d, PanelPoint p)
    {
        var paint = d.Paint;
        switch (p.Face)
        {
            case PanelFace.Bottom:
                return Darker(d.Trim, 0.3f);
            case PanelFace.Top:
                return InStripe(d, p.Position.X) ? d.Stripe!.Value : paint;
            case PanelFace.Left or PanelFace.Right:
            {
                // A dark sill; the arches are trim patches (BuildTrim).
                if (p.T < 0.16f) return d.Trim;
                // A thin crease line along the flank.
                if (MathF.Abs(p.T - 0.62f) < 0.025f) return Darker(paint, 0.25f);
                return paint;
            }
            default:
                // Front and back: lamps, grille and plate are trim patches (BuildTrim).
                return p.T < 0.2f ? d.Trim : paint;
        }
    }

    static Color BedColor(CarDesign d, PanelPoint p) => p.Face == PanelFace.Top ? Darker(d.Trim, 0.2f) : d.Paint;

    static Color CabinColor(CarDesign d, PanelPoint p)
    {
        switch (p.Face)
        {
            case PanelFace.Top:
                return InStripe(d, p.Position.X) ? d.Stripe!.Value : d.Paint;
            case PanelFace.Bottom:
                return d.Trim;
            case PanelFace.Left or PanelFace.Right:
            {
                bool window = p.T > 0.14f && p.T < 0.9f && p.S > 0.07f && p.S < 0.93f;
                foreach (float pillar in d.Pillars)
                    if (MathF.Abs(p.S - pillar) < 0.035f) window = false;
                return window ? d.Glass : d.Paint;
            }
            default:
            {
                // Windscreen and rear window, framed.
                bool glass = p.T > 0.1f && p.T < 0.9f && p.S > 0.06f && p.S < 0.94f;
                return glass ? d.Glass : d.Paint;
            }
        }
    }

    static Color PartColor(CarDesign d, CarPartDesign part, PanelPoint p)
    {
        if (part.Finish is { } finish)
            return p.Face == PanelFace.Bottom ? Darker(finish, 0.4f) : finish;
        if (p.Face == PanelFace.Bottom) return Darker(d.Trim, 0.3f);
        var paint = d.Paint;
        switch (part.Kind)
        {
            case CarPartKind.Hood or CarPartKind.TrunkLid:
                return p.Face == PanelFace.Top && InStripe(d, p.Position.X) ? d.Stripe!.Value : paint;
            case CarPartKind.DoorLeft or CarPartKind.DoorRight:
            {
                bool outer = (part.Kind == CarPartKind.DoorLeft) == (p.Face == PanelFace.Left);
                if (!outer || (p.Face != PanelFace.Left && p.Face != PanelFace.Right)) return Darker(paint, 0.2f);
                // The door's shut line and its handle.
                if (p.S < 0.04f || p.S > 0.96f || p.T < 0.05f || p.T > 0.95f) return Darker(paint, 0.45f);
                if (p.T > 0.66f && p.T < 0.74f && p.S > 0.12f && p.S < 0.3f) return d.Trim;
                return paint;
            }
            case CarPartKind.Spoiler:
                return d.Stripe ?? Darker(d.Trim, 0.1f);
            default:
                return paint;
        }
    }
}
