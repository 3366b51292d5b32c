using System.Numerics;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game.Content;

/// <summary>What a level looks like around its track: the light and sky, trees, a grandstand and far hills.</summary>
internal sealed class SceneryBuilder(LevelData data, TrackBuilder track)
{
    readonly LevelLook look = data.Look;

    public void Lighting(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var light = scene.Lighting;
        light.LightDirection = Vector3.Normalize(look.LightDirection);
        light.LightColor = look.Light;
        light.Ambient = look.Ambient;
        light.SkyTop = look.SkyTop;
        light.SkyHorizon = look.SkyHorizon;
        light.FogColor = look.Fog;
        light.FogStart = look.FogStart;
        light.FogEnd = look.FogEnd;
    }

    bool InGap(float z, float margin) =>
        data.Gap is { } gap && z > track.LipZ + gap.From - margin && z < track.LipZ + gap.To + margin;

    /// <summary>Trees, a grandstand and far hills, placed from a fixed seed so the level always looks the same.</summary>
    public void Surroundings()
    {
        var random = new Random(data.ScenerySeed);
        int trees = data.TreeCount;
        var mesh = new SceneryMesh();
        var trunk = Scenery.Rgb(0x6b4a2b);
        var planted = new List<(Vector3 At, float Size, Color Leaves)>(trees);
        for (int i = 0; i < trees; i++)
        {
            float side = random.Next(2) == 0 ? -1f : 1f;
            float x = side * (45f + (float)random.NextDouble() * 220f);
            float z = -150f + (float)random.NextDouble() * (track.FieldEnd + 300f);
            float s = 0.8f + (float)random.NextDouble() * 0.9f;
            // Nothing grows in mid-air over a gap.
            if (InGap(z, 4f)) continue;
            planted.Add((new Vector3(x, 0f, z), s, Color.Lerp(look.LeavesA, look.LeavesB, (float)random.NextDouble())));
        }
        // In bands along the field, so the renderer skips the trees behind the camera and past its far plane.
        planted.Sort(static (a, b) => a.At.Z.CompareTo(b.At.Z));
        float bandEnd = float.NegativeInfinity;
        foreach (var (at, s, leaves) in planted)
        {
            if (at.Z >= bandEnd || mesh.VertexCount > SceneryMesh.MaxVertices - 200)
            {
                Scenery.Flush(track.Environment, "Trees", mesh);
                bandEnd = at.Z + SceneryBand;
            }
            mesh.Block(at + new Vector3(0f, 1.2f * s, 0f), new Vector3(0.5f * s, 2.4f * s, 0.5f * s), trunk);
            mesh.Band(at, 1.8f * s, 5.2f * s, 2.2f * s, 0f, 7, leaves);
            mesh.Band(at, 3.6f * s, 7.2f * s, 1.6f * s, 0f, 7, Scenery.Shade(leaves, 0.12f));
        }
        Scenery.Flush(track.Environment, "Trees", mesh);

        Grandstand(mesh, new Vector3(-34f, 0f, track.LipZ - 25f), 50f, random);
        Scenery.Flush(track.Environment, "Grandstand", mesh);

        // Low hills on the horizon, beyond the fog's start.
        for (int i = 0; i < 18; i++)
        {
            float side = (i & 1) == 0 ? -1f : 1f;
            float z = -300f + i * 90f;
            float x = side * (420f + (float)random.NextDouble() * 120f);
            float h = 30f + (float)random.NextDouble() * 50f;
            mesh.Band(new Vector3(x, 0f, z), -1f, h, 140f + h, 0f, 9, Color.Lerp(look.Hills, Scenery.Shade(look.Hills, 0.25f), (float)random.NextDouble()));
        }
        Scenery.Flush(track.Environment, "Hills", mesh);
    }

    /// <summary>How long a stretch of the field one batch of scattered scenery covers, in metres.</summary>
    internal const float SceneryBand = 250f;

    static void Grandstand(SceneryMesh mesh, Vector3 front, float length, Random random)
    {
        const int steps = 6;
        const float depth = 1.4f, rise = 0.8f;
        for (int s = 0; s < steps; s++)
        {
            var center = front + new Vector3(-s * depth - depth * 0.5f, (s + 1) * rise * 0.5f, 0f);
            mesh.Box(center, new Vector3(depth, (s + 1) * rise, length), Scenery.Rgb(0x8c919b), Scenery.Rgb(0xb5bac2));
            // A crowd of bright little figures on every step.
            for (float z = -length * 0.5f + 0.6f; z < length * 0.5f - 0.4f; z += 0.9f)
            {
                if (random.NextDouble() < 0.25) continue;
                var shirt = Color.Lerp(Scenery.Rgb(0xe04b3a), Scenery.Rgb(0x3a7be0), (float)random.NextDouble());
                if (random.NextDouble() < 0.3) shirt = Palette.Hazard;
                var body = front + new Vector3(-s * depth - depth * 0.5f, (s + 1) * rise + 0.35f, z);
                mesh.Block(body, new Vector3(0.4f, 0.7f, 0.45f), shirt);
                mesh.Block(body + new Vector3(0f, 0.5f, 0f), new Vector3(0.26f, 0.26f, 0.26f), Scenery.Rgb(0xe8c39e));
            }
        }
        // Roof on posts.
        float back = front.X - steps * depth;
        mesh.Box(new Vector3(back - 0.2f, 3.5f, front.Z), new Vector3(0.3f, 7f + steps * rise, length), Palette.Steel);
        mesh.Box(new Vector3((front.X + back) * 0.5f, steps * rise + 3.2f, front.Z), new Vector3(steps * depth + 1f, 0.25f, length + 1f), Palette.Red);
    }
}
