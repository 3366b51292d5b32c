using System.Numerics;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game.Content;

/// <summary>Scene-building helpers shared by the levels: drawn meshes, static geometry, triggers and loose props.</summary>
internal static class Scenery
{
    /// <summary>Lit and white, so the vertex colours show as they are.</summary>
    public static readonly Material Painted = new("Painted");

    /// <summary>Unlit, for signs and markings that should read in any light.</summary>
    public static readonly Material Glowing = new("Glowing") { Unlit = true };

    /// <summary>Blended by the vertex colours' alpha: water and other see-through sheets.</summary>
    public static readonly Material Glass = new("Glass") { BlendMode = BlendMode.AlphaBlend, DoubleSided = true };

    public static SceneObject Group(string name, SceneObject? parent = null) =>
        parent == null ? new SceneObject(name) : new SceneObject(name, parent);

    /// <summary>An object that draws a mesh, at a local pose under its parent.</summary>
    public static SceneObject Visual(SceneObject parent, string name, Mesh mesh, Vector3 position, Quaternion rotation, Material? material = null)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.SetLocalPose(position, rotation);
        obj.AddComponent<MeshHolder>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().Material = material ?? Painted;
        return obj;
    }

    public static SceneObject Visual(SceneObject parent, string name, Mesh mesh, Material? material = null) =>
        Visual(parent, name, mesh, Vector3.Zero, Quaternion.Identity, material);

    /// <summary>Draws what the batch holds (if anything) under the parent and empties the batch.</summary>
    public static SceneObject? Flush(SceneObject parent, string name, SceneryMesh batch, Material? material = null)
    {
        if (batch.IsEmpty) return null;
        var obj = Visual(parent, name, batch.ToMesh(name), material);
        batch.Clear();
        return obj;
    }

    /// <summary>Static geometry: a box collider without a rigid body, turned about its centre.</summary>
    public static BoxCollider StaticBox(SceneObject parent, string name, Vector3 center, Vector3 size, Quaternion rotation, PhysicsMaterial material)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.SetLocalPose(center, rotation);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.Material = material;
        return box;
    }

    /// <summary>A trigger volume on its own object; the box sits at an offset above the object's origin.</summary>
    public static BoxCollider Trigger(SceneObject parent, string name, Vector3 origin, Vector3 size, Vector3 center)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.SetLocalPose(origin, Quaternion.Identity);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = center;
        box.IsTrigger = true;
        return box;
    }

    /// <summary>A loose prop: a dynamic body with its collider and a shared mesh (its obstacle or fragment puts it to sleep).</summary>
    public static RigidBody Prop(SceneObject parent, string name, Vector3 position, Quaternion rotation, Mesh mesh, float mass,
        Func<SceneObject, Collider> addCollider, PhysicsMaterial material, int layer)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.SetLocalPose(position, rotation);
        if (layer >= 0) obj.Layer = layer;
        obj.AddComponent<MeshHolder>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().Material = Painted;
        addCollider(obj).Material = material;
        var body = obj.AddComponent<RigidBody>();
        body.Mass = mass;
        body.Drag = 0.05f;
        body.AngularDrag = 0.2f;
        // Drawn between its last two step poses in slow motion, like the car.
        body.Interpolate = true;
        return body;
    }

    public static Func<SceneObject, Collider> BoxShape(Vector3 size) => obj =>
    {
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    };

    public static Func<SceneObject, Collider> HullShape(Vector3[] points) => obj =>
    {
        var hull = obj.AddComponent<ConvexMeshCollider>();
        hull.Vertices = points;
        return hull;
    };

    /// <summary>The corners of an upright prism of n sides around the origin: a barrel's hull.</summary>
    public static Vector3[] PrismPoints(float radius, float height, int sides)
    {
        var points = new Vector3[sides * 2];
        for (int i = 0; i < sides; i++)
        {
            float a = MathF.Tau * i / sides;
            var ring = new Vector3(MathF.Cos(a) * radius, 0f, MathF.Sin(a) * radius);
            points[i] = ring - Vector3.UnitY * (height * 0.5f);
            points[i + sides] = ring + Vector3.UnitY * (height * 0.5f);
        }
        return points;
    }

    /// <summary>Colour shifted a little towards white (positive) or black (negative).</summary>
    public static Color Shade(Color c, float amount) => amount >= 0f
        ? Color.Lerp(c, Color.White, amount).WithAlpha(c.a)
        : Color.Lerp(c, Color.Black, -amount).WithAlpha(c.a);

    public static Color Rgb(int hex) => Color.FromBytes((byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);
}

/// <summary>The shared meshes of the loose props: bricks, crates, barrels and blocks, centred on their bodies.</summary>
internal static class PropMeshes
{
    public static Mesh Brick(Vector3 size)
    {
        var mesh = new SceneryMesh();
        var clay = Scenery.Rgb(0xb5482f);
        mesh.Box(Vector3.Zero, size, Quaternion.Identity, clay, Scenery.Shade(clay, 0.12f), Scenery.Shade(clay, -0.3f));
        return mesh.ToMesh("Brick");
    }

    /// <summary>A plain block of one colour, lighter on top: a piece of a breakable tower.</summary>
    public static Mesh Block(Vector3 size, Color color)
    {
        var mesh = new SceneryMesh();
        mesh.Box(Vector3.Zero, size, Quaternion.Identity, color, Scenery.Shade(color, 0.15f), Scenery.Shade(color, -0.3f));
        return mesh.ToMesh("Block");
    }

    public static Mesh Crate(Vector3 size)
    {
        var mesh = new SceneryMesh();
        var wood = Scenery.Rgb(0xc08a4a);
        var frame = Scenery.Rgb(0x7a5128);
        mesh.Box(Vector3.Zero, size * 0.96f, Quaternion.Identity, wood, Scenery.Shade(wood, 0.1f));
        // Twelve edge beams, standing slightly proud of the faces.
        var h = size * 0.5f;
        float t = size.X * 0.12f;
        for (int axis = 0; axis < 3; axis++)
            for (int i = 0; i < 4; i++)
            {
                float a = (i & 1) == 0 ? -1f : 1f, b = (i & 2) == 0 ? -1f : 1f;
                Vector3 center, beam;
                switch (axis)
                {
                    case 0: center = new Vector3(0f, a * (h.Y - t * 0.5f), b * (h.Z - t * 0.5f)); beam = new Vector3(size.X, t, t); break;
                    case 1: center = new Vector3(a * (h.X - t * 0.5f), 0f, b * (h.Z - t * 0.5f)); beam = new Vector3(t, size.Y, t); break;
                    default: center = new Vector3(a * (h.X - t * 0.5f), b * (h.Y - t * 0.5f), 0f); beam = new Vector3(t, t, size.Z); break;
                }
                mesh.Box(center, beam, Quaternion.Identity, frame);
            }
        return mesh.ToMesh("Crate");
    }

    public static Mesh Barrel(float radius, float height)
    {
        var mesh = new SceneryMesh();
        var paint = Scenery.Rgb(0x2f6fd0);
        var ring = Scenery.Rgb(0x1d3f78);
        var y0 = -height * 0.5f;
        const int sides = 12;
        var axis = new Vector3(0f, 0f, 0f);
        float[] cuts = [0f, 0.08f, 0.3f, 0.36f, 0.64f, 0.7f, 0.92f, 1f];
        for (int i = 0; i + 1 < cuts.Length; i++)
        {
            bool band = (i & 1) == 0;
            mesh.Band(axis, y0 + cuts[i] * height, y0 + cuts[i + 1] * height, radius, radius, sides, band ? ring : paint);
        }
        mesh.Disc(new Vector3(0f, height * 0.5f, 0f), radius, sides, Scenery.Shade(paint, 0.15f));
        mesh.Disc(new Vector3(0f, -height * 0.5f, 0f), radius, sides, ring, facingUp: false);
        return mesh.ToMesh("Barrel");
    }

    /// <summary>A tyre lying flat, centred on its body: black tread, a grey wheel well on top and below.</summary>
    public static Mesh Tyre(float radius, float height)
    {
        var mesh = new SceneryMesh();
        var rubber = Scenery.Rgb(0x1f2024);
        var wall = Scenery.Rgb(0x2e3035);
        float y0 = -height * 0.5f;
        const int sides = 14;
        mesh.Band(Vector3.Zero, y0, y0 + height * 0.2f, radius * 0.92f, radius, sides, wall);
        mesh.Band(Vector3.Zero, y0 + height * 0.2f, y0 + height * 0.8f, radius, radius, sides, rubber);
        mesh.Band(Vector3.Zero, y0 + height * 0.8f, y0 + height, radius, radius * 0.92f, sides, wall);
        // The hollow middle reads from above as a dark disc inside a lighter rim.
        mesh.Disc(new Vector3(0f, height * 0.5f, 0f), radius * 0.92f, sides, Scenery.Shade(wall, 0.12f));
        mesh.Disc(new Vector3(0f, height * 0.5f + 0.002f, 0f), radius * 0.55f, sides, Scenery.Rgb(0x0c0c0e));
        mesh.Disc(new Vector3(0f, -height * 0.5f, 0f), radius * 0.92f, sides, wall, facingUp: false);
        return mesh.ToMesh("Tyre");
    }

    /// <summary>A square bale of straw, centred on its body, with two bands of twine round it.</summary>
    public static Mesh HayBale(Vector3 size)
    {
        var mesh = new SceneryMesh();
        var straw = Scenery.Rgb(0xd8b65a);
        mesh.Box(Vector3.Zero, size, Quaternion.Identity, straw, Scenery.Shade(straw, 0.15f), Scenery.Shade(straw, -0.3f));
        var twine = Scenery.Rgb(0x8a5a2b);
        foreach (float x in new[] { -size.X * 0.25f, size.X * 0.25f })
            mesh.Box(new Vector3(x, 0f, 0f), new Vector3(0.05f, size.Y + 0.01f, size.Z + 0.01f), Quaternion.Identity, twine);
        return mesh.ToMesh("Hay Bale");
    }

    /// <summary>A bowling pin centred on its body: white, narrow-necked, with two red stripes.</summary>
    public static Mesh Pin(float radius, float height)
    {
        var mesh = new SceneryMesh();
        var white = Scenery.Rgb(0xf4f1ea);
        var red = Scenery.Rgb(0xd8332b);
        float y0 = -height * 0.5f;
        const int sides = 10;
        // (height fraction, radius fraction) up the profile; the belly is the widest, the neck the narrowest.
        (float H, float R)[] profile = [(0f, 0.55f), (0.12f, 0.85f), (0.35f, 1f), (0.55f, 0.62f), (0.62f, 0.42f), (0.7f, 0.4f),
            (0.76f, 0.42f), (0.88f, 0.55f), (0.97f, 0.4f), (1f, 0.2f)];
        for (int i = 0; i + 1 < profile.Length; i++)
        {
            var color = i is 4 or 5 ? red : white;
            mesh.Band(Vector3.Zero, y0 + profile[i].H * height, y0 + profile[i + 1].H * height, profile[i].R * radius,
                profile[i + 1].R * radius, sides, color);
        }
        mesh.Disc(new Vector3(0f, y0, 0f), profile[0].R * radius, sides, white, facingUp: false);
        return mesh.ToMesh("Pin");
    }
}

