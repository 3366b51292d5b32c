using System.Numerics;
using Rampwreck.Engine.Rendering;
using Raylib_cs;

namespace Rampwreck.Desktop.Rendering;

/// <summary>
/// Particles as camera-facing textured quads and trails as camera-facing ribbons, in raylib's batch. The caller has
/// turned depth writes and face culling off.
/// </summary>
internal sealed class EffectDrawer
{
    const int QuadsPerBatch = 2048;
    readonly TextureCache textures;
    readonly Texture2D white;

    public EffectDrawer(TextureCache textures, Texture2D white)
    {
        this.textures = textures;
        this.white = white;
    }

    /// <summary>Draws every particle and trail renderer; returns the particles drawn.</summary>
    public int Draw(List<Renderer> renderers, ViewCamera cam)
    {
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        var eye = cam.Transform.Position;
        int drawn = 0;
        foreach (var r in renderers)
        {
            if (r is ParticleRenderer pr) drawn += DrawParticles(pr, right, up);
            else if (r is TrailRenderer tr) DrawTrail(tr, eye);
        }
        return drawn;
    }

    int DrawParticles(ParticleRenderer r, Vector3 right, Vector3 up)
    {
        var e = r.Emitter;
        if (e == null || e.ParticleCount == 0) return 0;
        var tex = textures.Get(r.Texture ?? TextureLibrary.DefaultParticle) ?? white;
        bool additive = r.Blend == ParticleBlend.Additive;
        if (additive) Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        int inBatch = 0;
        bool local = e.SimulationSpace == SimulationSpace.Local;
        var pose = e.Transform.LocalToWorld;
        foreach (ref readonly var p in e.Particles)
        {
            if (++inBatch > QuadsPerBatch)
            {
                Rlgl.End();
                Rlgl.CheckRenderBatchLimit(4 * QuadsPerBatch);
                Rlgl.SetTexture(tex.Id);
                Rlgl.Begin((int)DrawMode.Quads);
                inBatch = 1;
            }
            var c = local ? Vector3.Transform(p.Position, pose) : p.Position;
            float h = p.Size * 0.5f;
            var rx = right * h;
            var uy = up * h;
            var col = p.Color.ToRl();
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            Vertex(c - rx + uy, 0, 0);
            Vertex(c - rx - uy, 0, 1);
            Vertex(c + rx - uy, 1, 1);
            Vertex(c + rx + uy, 1, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        if (additive) Raylib.EndBlendMode();
        return e.ParticleCount;
    }

    void DrawTrail(TrailRenderer t, Vector3 eye)
    {
        int n = t.PointCount;
        if (n < 2) return;
        Rlgl.SetTexture(white.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        for (int i = 0; i + 1 < n; i++)
        {
            var a = t.GetPoint(i).Position;
            var b = t.GetPoint(i + 1).Position;
            var along = b - a;
            var side = Vector3.Cross(along, eye - a);
            if (side.LengthSquared() < 1e-12f) continue;
            side = Vector3.Normalize(side);
            // Points run oldest first: the tail is at 0, the head at n - 1.
            float ta = i / (float)(n - 1), tb = (i + 1) / (float)(n - 1);
            float wa = Lerp(t.EndWidth, t.StartWidth, ta) * 0.5f, wb = Lerp(t.EndWidth, t.StartWidth, tb) * 0.5f;
            var ca = Rampwreck.Engine.Maths.Color.Lerp(t.EndColor, t.StartColor, ta).ToRl();
            var cb = Rampwreck.Engine.Maths.Color.Lerp(t.EndColor, t.StartColor, tb).ToRl();
            Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A);
            Vertex(a + side * wa, 0, 0);
            Vertex(a - side * wa, 0, 1);
            Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A);
            Vertex(b - side * wb, 1, 1);
            Vertex(b + side * wb, 1, 0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
