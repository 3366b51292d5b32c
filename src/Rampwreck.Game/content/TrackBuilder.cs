using System.Numerics;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game.Content;

/// <summary>The track's colours that stay the same in every level's look.</summary>
internal static class Palette
{
    public static readonly Color Asphalt = Scenery.Rgb(0x3a3d42);
    public static readonly Color AsphaltSide = Scenery.Rgb(0x2a2c30);
    public static readonly Color Paint = Scenery.Rgb(0xf2f2ee);
    public static readonly Color Ink = Scenery.Rgb(0x1c1d20);
    public static readonly Color Orange = Scenery.Rgb(0xff7a1a);
    public static readonly Color Red = Scenery.Rgb(0xd8332b);
    public static readonly Color Steel = Scenery.Rgb(0x6d7480);
    public static readonly Color Hazard = Scenery.Rgb(0xf5c518);
}

/// <summary>
/// The ground and everything a car drives on or through: the field (with its gap, if any), the runway, the ramp with
/// its launch trigger, kickers in the field, the finish line and the distance boards.
/// </summary>
internal sealed class TrackBuilder
{
    public const string LaunchTriggerName = "Launch Trigger";
    public const string FinishLineName = "Finish Line";

    readonly LevelData data;
    readonly LevelLook look;
    readonly PhysicsMaterial road;
    readonly PhysicsMaterial ground;

    public TrackBuilder(LevelData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        this.data = data;
        look = data.Look;
        Layout = data.Track;
        road = new PhysicsMaterial { Name = "Road", Friction = Layout.RoadFriction };
        ground = new PhysicsMaterial { Name = "Ground", Friction = Layout.GroundFriction };
        Environment = Scenery.Group("Environment");
    }

    public LevelLayout Layout { get; }

    public SceneObject Environment { get; }

    /// <summary>Height of the ground at a distance along the track: the gap's floor inside the gap, else 0.</summary>
    public float GroundAt(float z) => data.Gap is { } gap && z > LipZ + gap.From && z < LipZ + gap.To ? -gap.Depth : 0f;

    /// <summary>Z of the ramp's lip: the field is placed relative to it.</summary>
    public float LipZ => Layout.LipZ;

    /// <summary>Z of the launch trigger's centre, just past the lip.</summary>
    public float LaunchTriggerZ => LipZ + 1f;

    const float LaunchTriggerDepth = 1.2f;

    /// <summary>Z a launched car's centre is at, about (it depends on the car's length): the distance boards count from here.</summary>
    public float LaunchZ => LaunchTriggerZ - LaunchTriggerDepth * 0.5f - Q_Launcher.LaunchLead;

    /// <summary>Where the ground ends: far enough past the lip that a fully upgraded car comes down on it (1,500 m flown seen).</summary>
    public float FieldEnd => MathF.Max(Layout.FinishDistance + 350f, LipZ + 1800f);

    // ---- ground and track ------------------------------------------------------------------------------

    /// <summary>
    /// The wide field: static slabs drawn as mown strips with a sandy crash zone past the ramp. A level with a gap
    /// has two slabs deep enough that their end faces are the gap's walls, and a floor at the bottom.
    /// </summary>
    public void Ground()
    {
        const float halfWidth = 320f, top = -0.02f;
        float z0 = -200f, z1 = FieldEnd;
        var gap = data.Gap;
        float gapFrom = gap != null ? LipZ + gap.From : float.PositiveInfinity;
        float gapTo = gap != null ? LipZ + gap.To : float.PositiveInfinity;
        float thickness = gap != null ? gap.Depth + 2f : 2f;
        if (gap == null)
        {
            Slab("Ground", z0, z1, top, thickness, halfWidth);
        }
        else
        {
            Slab("Ground", z0, gapFrom, top, thickness, halfWidth);
            Slab("Ground Far Side", gapTo, z1, top, thickness, halfWidth);
            Slab("Gap Floor", gapFrom - 1f, gapTo + 1f, -gap.Depth, 2f, halfWidth);
        }

        var mesh = new SceneryMesh();
        float halfRunway = Layout.RunwayWidth * 0.5f;
        float sandFrom = LipZ - 10f, sandTo = Layout.FinishDistance;
        const float strip = 12f, visualHalf = 700f;
        int index = 0;
        for (float z = z0 - 600f; z < z1 + 600f; z += strip, index++)
        {
            bool dark = (index & 1) == 1;
            // A strip that runs into the gap is cut at its edges.
            if (z + strip <= gapFrom || z >= gapTo) GroundStrip(mesh, z, z + strip, dark, halfRunway, sandFrom, sandTo, top, visualHalf);
            else
            {
                if (z < gapFrom) GroundStrip(mesh, z, gapFrom, dark, halfRunway, sandFrom, sandTo, top, visualHalf);
                if (z + strip > gapTo) GroundStrip(mesh, gapTo, z + strip, dark, halfRunway, sandFrom, sandTo, top, visualHalf);
            }
            // In bands along the field, so the strips behind the camera and past its far plane are skipped.
            if (mesh.VertexCount > SceneryMesh.MaxVertices - 200 || (index + 1) % StripsPerBand == 0) Scenery.Flush(Environment, "Ground Strips", mesh);
        }
        Scenery.Flush(Environment, "Ground Strips", mesh);
        if (gap != null) DrawGap(gap, gapFrom, gapTo, visualHalf);
    }

    const int StripsPerBand = 20;

    void Slab(string name, float from, float to, float top, float thickness, float halfWidth) =>
        Scenery.StaticBox(Environment, name, new Vector3(0f, top - thickness * 0.5f, (from + to) * 0.5f),
            new Vector3(2f * halfWidth, thickness, to - from), Quaternion.Identity, ground);

    void GroundStrip(SceneryMesh mesh, float za, float zb, bool dark, float halfRunway, float sandFrom, float sandTo, float top, float visualHalf)
    {
        var grass = dark ? look.GrassB : look.GrassA;
        // The crash zone is sand out to 30 m each side.
        bool sandy = zb > sandFrom && za < sandTo;
        var sand = dark ? look.SandB : look.SandA;
        bool underRunway = za < Layout.RunwayLength && zb > -30f;
        float inner = underRunway ? halfRunway : 0f;
        if (sandy)
        {
            mesh.Patch(-visualHalf, za, -30f, zb, top, grass);
            mesh.Patch(30f, za, visualHalf, zb, top, grass);
            mesh.Patch(-30f, za, -inner, zb, top, sand);
            mesh.Patch(inner, za, 30f, zb, top, sand);
        }
        else if (inner > 0f)
        {
            mesh.Patch(-visualHalf, za, -inner, zb, top, grass);
            mesh.Patch(inner, za, visualHalf, zb, top, grass);
        }
        else
        {
            mesh.Patch(-visualHalf, za, visualHalf, zb, top, grass);
        }
    }

    /// <summary>Rock walls down to the gap's floor, and a river over it when the gap holds water.</summary>
    void DrawGap(Chasm gap, float from, float to, float half)
    {
        var mesh = new SceneryMesh();
        var rock = Scenery.Shade(look.Hills, -0.25f);
        var rockLit = Scenery.Shade(look.Hills, -0.05f);
        float bottom = -gap.Depth;
        // The near wall faces the far side (+Z), the far wall faces back towards the ramp.
        mesh.Quad(new Vector3(half, bottom, from), new Vector3(half, 0f, from), new Vector3(-half, 0f, from), new Vector3(-half, bottom, from),
            rock, rockLit, rockLit, rock);
        mesh.Quad(new Vector3(-half, bottom, to), new Vector3(-half, 0f, to), new Vector3(half, 0f, to), new Vector3(half, bottom, to),
            rock, rockLit, rockLit, rock);
        var floor = gap.Water ? Scenery.Rgb(0x2d5e6e) : Scenery.Shade(look.SandB, -0.2f);
        mesh.Patch(-half, from, half, to, bottom + 0.01f, floor);
        // Boulders along the foot of both walls.
        var random = new Random(data.ScenerySeed + 7);
        for (int i = 0; i < 40; i++)
        {
            float x = -60f + (float)random.NextDouble() * 120f;
            float z = (i & 1) == 0 ? from + 1.5f : to - 1.5f;
            float s = 1f + (float)random.NextDouble() * 2.2f;
            mesh.Box(new Vector3(x, bottom + s * 0.4f, z), new Vector3(s, s * 0.8f, s), rock, rockLit);
        }
        Scenery.Flush(Environment, "Gap Walls", mesh);
        if (!gap.Water) return;
        // The water stands a metre deep over the floor, see-through enough to show the wrecks below.
        var water = new SceneryMesh();
        var blue = new Color(0.16f, 0.45f, 0.66f, 0.72f);
        water.Patch(-half, from, half, to, bottom + 1f, blue);
        Scenery.Flush(Environment, "River", water, Scenery.Glass);
    }

    /// <summary>The runway: one static box from behind the spawn point to the ramp's foot, with paint and cones.</summary>
    public void Runway()
    {
        var runway = Scenery.Group("Runway", Environment);
        float w = Layout.RunwayWidth, start = -30f, end = Layout.RunwayLength;
        const float thickness = 1f;
        var center = new Vector3(0f, -thickness * 0.5f, (start + end) * 0.5f);
        var size = new Vector3(w, thickness, end - start);
        Scenery.StaticBox(runway, "Runway Surface", center, size, Quaternion.Identity, road);

        var mesh = new SceneryMesh();
        mesh.Box(center, size, Quaternion.Identity, Palette.AsphaltSide, Palette.Asphalt);
        const float paintY = 0.015f;
        float edge = w * 0.5f - 0.45f;
        mesh.Patch(-edge - 0.25f, start, -edge + 0.05f, end, paintY, Palette.Paint);
        mesh.Patch(edge - 0.05f, start, edge + 0.25f, end, paintY, Palette.Paint);
        for (float z = start + 4f; z < end - 12f; z += 9f) mesh.Patch(-0.15f, z, 0.15f, z + 4.5f, paintY, Palette.Paint);

        // Start line: a checkered band just ahead of the spawn point.
        for (int i = 0; i < 12; i++)
            for (int row = 0; row < 2; row++)
            {
                float x0 = -w * 0.5f + 0.5f + i * (w - 1f) / 12f, x1 = x0 + (w - 1f) / 12f;
                var c = ((i + row) & 1) == 0 ? Palette.Paint : Palette.Ink;
                mesh.Patch(x0, 3f + row * 0.8f, x1, 3.8f + row * 0.8f, paintY + 0.002f, c);
            }

        // Palette.Red and white chevrons run up to the ramp.
        for (int i = 0; i < 8; i++)
        {
            float z = end - 60f + i * 7f;
            var c = (i & 1) == 0 ? Palette.Red : Palette.Paint;
            Chevron(mesh, z, w * 0.5f - 1.2f, 2.2f, 0.9f, paintY + 0.004f, c);
        }
        Scenery.Flush(runway, "Runway Palette.Paint", mesh);

        var cones = new SceneryMesh();
        int pairs = 0;
        for (float z = start + 10f; z < end; z += 10f)
        {
            Cone(cones, new Vector3(-w * 0.5f - 1.2f, 0f, z));
            Cone(cones, new Vector3(w * 0.5f + 1.2f, 0f, z));
            // A batch per stretch of runway: the cones the car has passed are behind the camera and skipped.
            if (++pairs % 10 == 0) Scenery.Flush(runway, "Cones", cones);
        }
        Scenery.Flush(runway, "Cones", cones);

        // Countdown boards beside the runway: metres left to the ramp.
        var boards = new SceneryMesh();
        for (int left = 200; left >= 50; left -= 50)
        {
            float z = end - left;
            if (z < 10f) continue;
            Board(boards, new Vector3(-w * 0.5f - 4f, 0f, z), left, Palette.Hazard, Palette.Ink);
            Board(boards, new Vector3(w * 0.5f + 4f, 0f, z), left, Palette.Hazard, Palette.Ink);
        }
        Scenery.Flush(runway, "Countdown Boards", boards);
    }

    static void Chevron(SceneryMesh mesh, float z, float halfWidth, float depth, float stroke, float y, Color color)
    {
        // Two slanted bars meeting at the centre line, pointing along +Z.
        var tip = new Vector3(0f, y, z + depth);
        var leftEnd = new Vector3(-halfWidth, y, z);
        var rightEnd = new Vector3(halfWidth, y, z);
        var back = new Vector3(0f, 0f, -stroke);
        mesh.Quad(leftEnd + back, leftEnd, tip, tip + back, color);
        mesh.Quad(tip + back, tip, rightEnd, rightEnd + back, color);
    }

    static void Cone(SceneryMesh mesh, Vector3 at)
    {
        mesh.Block(at + new Vector3(0f, 0.03f, 0f), new Vector3(0.55f, 0.06f, 0.55f), Palette.Orange);
        mesh.Band(at, 0.06f, 0.3f, 0.22f, 0.16f, 8, Palette.Orange);
        mesh.Band(at, 0.3f, 0.45f, 0.16f, 0.11f, 8, Palette.Paint);
        mesh.Band(at, 0.45f, 0.75f, 0.11f, 0f, 8, Palette.Orange);
    }

    /// <summary>A sign on two posts showing a number, facing back down the track towards the camera.</summary>
    static void Board(SceneryMesh mesh, Vector3 foot, int number, Color face, Color ink)
    {
        const float width = 3.2f, height = 1.7f, lift = 1.6f;
        mesh.Box(foot + new Vector3(-width * 0.38f, lift * 0.5f, 0.1f), new Vector3(0.14f, lift, 0.14f), Palette.Steel);
        mesh.Box(foot + new Vector3(width * 0.38f, lift * 0.5f, 0.1f), new Vector3(0.14f, lift, 0.14f), Palette.Steel);
        var center = foot + new Vector3(0f, lift + height * 0.5f, 0f);
        mesh.Box(center, new Vector3(width, height, 0.12f), Scenery.Shade(face, -0.3f), face);
        // The front face of the board is at z - 0.06; the digits stand just in front of it.
        string text = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        mesh.Digits(text, center - new Vector3(0f, 0f, 0.07f), -Vector3.UnitZ, height * 0.62f, ink);
        mesh.Quad(center + new Vector3(-width * 0.5f, -height * 0.5f, -0.061f), center + new Vector3(-width * 0.5f, height * 0.5f, -0.061f),
            center + new Vector3(width * 0.5f, height * 0.5f, -0.061f), center + new Vector3(width * 0.5f, -height * 0.5f, -0.061f), face);
    }

    // ---- ramp --------------------------------------------------------------------------------------------

    /// <summary>
    /// The ramp: a bend of tilted static boxes (boxes rather than a triangle mesh: wheel rays never slip through a
    /// seam), drawn as one solid shape, with the launch trigger on its own object just past the lip.
    /// </summary>
    public BoxCollider Ramp()
    {
        var ramp = Scenery.Group("Ramp", Environment);
        var foot = new Vector3(0f, 0f, Layout.RunwayLength);
        var (points, _, lip) = Layout.RampArc();
        float w = Layout.RampWidth;
        RampBuilder.Sections(ramp, foot, points, w, road);
        DrawRamp(ramp, foot, points, w);

        var trigger = Scenery.Trigger(ramp, LaunchTriggerName, new Vector3(0f, lip.Y, LaunchTriggerZ), new Vector3(w + 6f, 9f, LaunchTriggerDepth),
            new Vector3(0f, 3f, 0f));
        trigger.Object.AddComponent<Q_Launcher>();
        return trigger;
    }

    static void DrawRamp(SceneObject ramp, Vector3 foot, Vector3[] points, float w)
    {
        var mesh = new SceneryMesh();
        float hw = w * 0.5f;
        const float floor = -0.02f;
        for (int i = 0; i + 1 < points.Length; i++)
        {
            var a = foot + points[i];
            var b = foot + points[i + 1];
            var top = (i & 1) == 0 ? Palette.Orange : Palette.Paint;
            mesh.Quad(new Vector3(-hw, a.Y, a.Z), new Vector3(-hw, b.Y, b.Z), new Vector3(hw, b.Y, b.Z), new Vector3(hw, a.Y, a.Z), top);
            // Side walls from the surface down to the ground, yellow at the rim fading to steel.
            mesh.Quad(new Vector3(hw, floor, a.Z), new Vector3(hw, a.Y, a.Z), new Vector3(hw, b.Y, b.Z), new Vector3(hw, floor, b.Z),
                Palette.Steel, Palette.Hazard, Palette.Hazard, Palette.Steel);
            mesh.Quad(new Vector3(-hw, floor, b.Z), new Vector3(-hw, b.Y, b.Z), new Vector3(-hw, a.Y, a.Z), new Vector3(-hw, floor, a.Z),
                Palette.Steel, Palette.Hazard, Palette.Hazard, Palette.Steel);
        }
        var lip = foot + points[^1];
        mesh.Quad(new Vector3(-hw, floor, lip.Z), new Vector3(-hw, lip.Y, lip.Z), new Vector3(hw, lip.Y, lip.Z), new Vector3(hw, floor, lip.Z),
            Scenery.Shade(Palette.Red, -0.3f), Palette.Red, Palette.Red, Scenery.Shade(Palette.Red, -0.3f));
        // A hazard kerb along the lip.
        mesh.Box(new Vector3(0f, lip.Y + 0.01f, lip.Z - 0.3f), new Vector3(w, 0.04f, 0.6f), Palette.Hazard);
        Scenery.Flush(ramp, "Ramp Shape", mesh);
    }

    // ---- kickers -----------------------------------------------------------------------------------------

    /// <summary>A plain ramp in the field: one tilted static box (so no seam to catch a car) on a solid block.</summary>
    public void Kicker(Kicker k)
    {
        ArgumentNullException.ThrowIfNull(k);
        var group = Scenery.Group($"Kicker {k.Along:F0}", Environment);
        float footZ = LipZ + k.Along;
        float angle = MathF.Atan2(k.Height, k.Length);
        float slope = MathF.Sqrt(k.Length * k.Length + k.Height * k.Height);
        const float thickness = 1f;
        var along = new Vector3(0f, MathF.Sin(angle), MathF.Cos(angle));
        var normal = new Vector3(0f, along.Z, -along.Y);
        var mid = new Vector3(0f, 0f, footZ) + along * (slope * 0.5f) - normal * (thickness * 0.5f);
        Scenery.StaticBox(group, "Kicker Surface", mid, new Vector3(k.Width, thickness, slope), Rotation.Euler(-angle * 180f / MathF.PI, 0f, 0f), road);
        // Solid under its high end, so a car cannot slip beneath it.
        float blockLength = MathF.Min(3f, k.Length * 0.4f);
        float blockHeight = MathF.Max(0.1f, k.Height * (1f - blockLength / k.Length) - 0.2f);
        Scenery.StaticBox(group, "Kicker Block", new Vector3(0f, blockHeight * 0.5f, footZ + k.Length - blockLength * 0.5f),
            new Vector3(k.Width, blockHeight, blockLength), Quaternion.Identity, road);

        var mesh = new SceneryMesh();
        float hw = k.Width * 0.5f, z0 = footZ, z1 = footZ + k.Length;
        const float floor = -0.02f;
        mesh.Quad(new Vector3(-hw, 0f, z0), new Vector3(-hw, k.Height, z1), new Vector3(hw, k.Height, z1), new Vector3(hw, 0f, z0), Palette.Hazard);
        for (int i = 1; i < 6; i++)
        {
            // Black chevrons up the face so its slope reads from the chase camera.
            float t = i / 6f;
            float z = z0 + t * k.Length, y = t * k.Height + 0.01f;
            mesh.Quad(new Vector3(-hw, y, z), new Vector3(-hw, y + 0.04f, z + 0.3f), new Vector3(hw, y + 0.04f, z + 0.3f), new Vector3(hw, y, z),
                Palette.Ink);
        }
        mesh.Quad(new Vector3(hw, floor, z0), new Vector3(hw, 0f, z0), new Vector3(hw, k.Height, z1), new Vector3(hw, floor, z1), Palette.Steel);
        mesh.Quad(new Vector3(-hw, floor, z1), new Vector3(-hw, k.Height, z1), new Vector3(-hw, 0f, z0), new Vector3(-hw, floor, z0), Palette.Steel);
        mesh.Quad(new Vector3(-hw, floor, z1), new Vector3(hw, floor, z1), new Vector3(hw, k.Height, z1), new Vector3(-hw, k.Height, z1), Palette.Red);
        Scenery.Flush(group, "Kicker Shape", mesh);
    }

    // ---- finish and markers -----------------------------------------------------------------------------


    /// <summary>The finish line across the whole field: a tall trigger with the finisher, a checkered band and an arch.</summary>
    public SceneObject FinishLine()
    {
        float z = Layout.FinishDistance;
        // The object stands at the spawn point's height, so the level's length is exactly the finish distance.
        // Tall and deep: a fully upgraded car crosses the line a hundred metres up, several metres a step; the near
        // face stays a metre before the line, where the level's length is measured to.
        var trigger = Scenery.Trigger(Environment, FinishLineName, new Vector3(0f, Layout.SpawnHeight, z), new Vector3(640f, 400f, 6f),
            new Vector3(0f, 198f, 2f));
        trigger.Object.AddComponent<Q_Finisher>();

        var mesh = new SceneryMesh();
        const float y = 0.005f, band = 1.5f;
        for (int i = 0; i < 60; i++)
            for (int row = 0; row < 2; row++)
            {
                float x0 = -45f + i * 1.5f;
                var c = ((i + row) & 1) == 0 ? Palette.Paint : Palette.Ink;
                mesh.Patch(x0, z - band + row * band * 0.5f, x0 + 1.5f, z - band * 0.5f + row * band * 0.5f, y, c);
            }
        const float postX = 22f, postH = 10f;
        mesh.Box(new Vector3(-postX, postH * 0.5f, z), new Vector3(0.8f, postH, 0.8f), Palette.Red);
        mesh.Box(new Vector3(postX, postH * 0.5f, z), new Vector3(0.8f, postH, 0.8f), Palette.Red);
        for (int i = 0; i < 22; i++)
            for (int row = 0; row < 2; row++)
            {
                float x0 = -postX + i * (2f * postX / 22f);
                var c = ((i + row) & 1) == 0 ? Palette.Paint : Palette.Ink;
                mesh.Box(new Vector3(x0 + postX / 22f, postH - 0.6f - row * 1.1f, z), new Vector3(2f * postX / 22f, 1.1f, 0.3f), c);
            }
        Scenery.Flush(Environment, "Finish Arch", mesh);
        return trigger.Object;
    }

    /// <summary>Boards either side of the crash zone every so many metres from the launch: the distance the display shows there.</summary>
    public void DistanceMarkers(float step, float upTo)
    {
        var mesh = new SceneryMesh();
        for (float d = step; d <= upTo + 0.01f; d += step)
        {
            float z = LaunchZ + d;
            if (z > Layout.FinishDistance - 5f) break;
            float past = z - LipZ;
            if (data.Gap is { } gap && past > gap.From - 3f && past < gap.To + 3f) continue;
            Board(mesh, new Vector3(-17f, 0f, z), (int)d, Palette.Paint, Palette.Ink);
            Board(mesh, new Vector3(17f, 0f, z), (int)d, Palette.Paint, Palette.Ink);
            // A line across the sand at every marker.
            mesh.Patch(-14f, z - 0.15f, 14f, z + 0.15f, 0.004f, Scenery.Shade(Palette.Paint, -0.1f));
        }
        Scenery.Flush(Environment, "Distance Markers", mesh);
    }
}
