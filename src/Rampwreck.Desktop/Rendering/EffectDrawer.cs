using System.Numerics;
using Rampwreck.Engine.Rendering;
using Raylib_cs;

namespace Rampwreck.Desktop.Rendering;

/// <summary>
/// Particles as camera-facing textured quads (in reused quad meshes) and trails as camera-facing ribbons (in
/// raylib's batch). The caller has turned depth writes and face culling off.
/// </summary>
internal sealed unsafe class EffectDrawer : IDisposable
{
    // GL_TEXTURE_MIN_FILTER and GL_LINEAR_MIPMAP_NEAREST.
    const int MinFilter = 0x2801, LinearMipNearest = 0x2701;

    readonly TextureCache textures;
    readonly Texture2D white;
    readonly HashSet<uint> cheapFiltered = [];
    readonly ParticleBatch batch = new();
    Raylib_cs.Material material;

    public EffectDrawer(TextureCache textures, Texture2D white)
    {
        this.textures = textures;
        this.white = white;
        // raylib's default shader: textured, vertex-coloured, unlit (particles are not fogged either).
        material = Raylib.LoadMaterialDefault();
    }

    /// <summary>Draws every particle and trail renderer; returns the particles drawn.</summary>
    public int Draw(List<Renderer> renderers, ViewCamera cam)
    {
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        var eye = cam.Transform.Position;
        int drawn = 0;
        batch.BeginFrame();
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
        // Particles are small and soft: one mip level sampled bilinearly looks the same as trilinear and, under
        // software GL, takes ~0.7 ms less for a dense cloud of 1000.
        // (Only with mipmaps: without them that filter would leave the texture incomplete, drawn black.)
        if (tex.Mipmaps > 1 && tex.Id != white.Id && cheapFiltered.Add(tex.Id)) Rlgl.TextureParameters(tex.Id, MinFilter, LinearMipNearest);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
        // Trails drawn before wait in raylib's batch; send them first so that blending keeps the drawing order.
        Rlgl.DrawRenderBatchActive();
        bool additive = r.Blend == ParticleBlend.Additive;
        if (additive) Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        bool local = e.SimulationSpace == SimulationSpace.Local;
        var pose = e.Transform.LocalToWorld;
        var particles = e.Particles;
        for (int start = 0; start < particles.Length; start += ParticleBatch.QuadsPerMesh)
        {
            ref var mesh = ref batch.Next();
            var pos = mesh.VerticesAs<Vector3>();
            var col = mesh.ColorsAs<Raylib_cs.Color>();
            int n = Math.Min(ParticleBatch.QuadsPerMesh, particles.Length - start);
            for (int i = 0; i < n; i++)
            {
                ref readonly var p = ref particles[start + i];
                var c = local ? Vector3.Transform(p.Position, pose) : p.Position;
                float h = p.Size * 0.5f;
                var rx = right * h;
                var uy = up * h;
                int v = i * 4;
                pos[v] = c - rx + uy;
                pos[v + 1] = c - rx - uy;
                pos[v + 2] = c + rx - uy;
                pos[v + 3] = c + rx + uy;
                var cc = p.Color.ToRl();
                col[v] = cc; col[v + 1] = cc; col[v + 2] = cc; col[v + 3] = cc;
            }
            ParticleBatch.Draw(mesh, n, material);
        }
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

    public void Dispose()
    {
        batch.Dispose();
        // The texture belongs to the texture cache.
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = white;
        Raylib.UnloadMaterial(material);
    }
}
