using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineMaterial = Rampwreck.Engine.Rendering.Material;
using RlMaterial = Raylib_cs.Material;

namespace Rampwreck.Desktop.Rendering;

/// <summary>What the last frame drew.</summary>
public readonly record struct RenderStats(int MeshDraws, int Particles, int CulledRenderers, int MeshUploads, int InPlaceUpdates);

/// <summary>
/// Draws the scene from the main camera: the sky gradient, lit and fogged opaque meshes, alpha-blended meshes back
/// to front without depth writes, then particles and trails. The camera's projection mirrors X (see
/// <see cref="CameraMath"/>), so the culled winding is swapped for the 3D pass.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    const int CullFront = 0, CullBack = 1;

    readonly LitShader? lit;
    RlMaterial material;
    readonly MeshCache meshes = new();
    readonly TextureCache textures = new();
    readonly DrawFlusher flusher = new();
    readonly EffectDrawer effects;
    readonly SceneLighting fallbackLighting = new();
    readonly Plane[] planes = new Plane[6];
    readonly List<(float Distance, MeshRenderer Renderer)> blended = [];
    readonly List<Renderer> effectRenderers = [];
    readonly Texture2D white;
    int culled;

    public SceneRenderer()
    {
        lit = LitShader.Load();
        if (lit == null) Log.Error("The lit shader did not compile; meshes are drawn unlit.");
        material = LoadMaterialDefault();
        if (lit != null) material.Shader = lit.Shader;
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        effects = new EffectDrawer(textures, white);
    }

    public RenderStats LastFrame { get; private set; }

    internal MeshCache Meshes => meshes;

    /// <summary>Draws the frame's world; call between BeginDrawing and the UI.</summary>
    public void Draw(int width, int height)
    {
        flusher.BeginFrame();
        culled = 0;
        int uploads = meshes.Uploads, updates = meshes.InPlaceUpdates;
        var cam = ViewCamera.Main;
        var lighting = cam?.Object.Scene?.Lighting ?? Host.Current?.Scenes.ActiveOrNull?.Lighting ?? fallbackLighting;
        DrawSky(lighting, cam, width, height);
        int particles = 0;
        if (cam != null && width > 0 && height > 0) particles = Draw3D(cam, lighting, width, height);
        meshes.EndFrame();
        LastFrame = new RenderStats(flusher.DrawsThisFrame, particles, culled, meshes.Uploads - uploads, meshes.InPlaceUpdates - updates);
    }

    static void DrawSky(SceneLighting lighting, ViewCamera? cam, int width, int height)
    {
        ClearBackground(lighting.FogColor.ToRl());
        float horizon = height;
        if (cam != null)
        {
            var fwd = cam.Transform.Forward;
            var flat = new Vector3(fwd.X, 0, fwd.Z);
            if (flat.LengthSquared() > 1e-6f)
            {
                var far = cam.Transform.Position + Vector3.Normalize(flat) * (cam.FarClip * 0.9f);
                var p = cam.WorldToScreenPoint(far with { Y = cam.Transform.Position.Y }, new Vector2(width, height));
                horizon = p.Z > 0 ? Math.Clamp(p.Y, 0, height) : height;
            }
            else
            {
                horizon = fwd.Y > 0 ? height : 0;
            }
        }
        if (horizon > 0)
            DrawRectangleGradientV(0, 0, width, (int)MathF.Ceiling(horizon), lighting.SkyTop.ToRl(), lighting.SkyHorizon.ToRl());
    }

    int Draw3D(ViewCamera cam, SceneLighting lighting, int width, int height)
    {
        var view = cam.ViewMatrix;
        var proj = cam.ProjectionMatrix(width / (float)height);
        CameraMath.FrustumPlanes(view * proj, planes);

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(proj.ToRl());
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view.ToRl());
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullFront);
        lit?.SetFrame(lighting, cam.Transform.Position);

        blended.Clear();
        effectRenderers.Clear();
        var eye = cam.Transform.Position;
        int mask = cam.CullingMask;
        foreach (var r in RenderRegistry.ActiveRenderers)
        {
            if ((mask & (1 << r.Object.Layer)) == 0) continue;
            if (r is MeshRenderer mr)
            {
                var mesh = mr.DrawnMesh;
                if (mesh == null || mesh.VertexCount == 0) continue;
                // Bounds never computed (all zero) mean unknown: draw rather than cull.
                if (mesh.Bounds.Extents != Vector3.Zero && !CameraMath.Intersects(planes, mr.Bounds)) { culled++; continue; }
                if (mr.Material?.BlendMode == Rampwreck.Engine.Rendering.BlendMode.AlphaBlend)
                    blended.Add((Vector3.DistanceSquared(eye, mr.Bounds.Center), mr));
                else
                    DrawMeshRenderer(mr, mesh);
            }
            else if (r is ParticleRenderer or TrailRenderer)
            {
                effectRenderers.Add(r);
            }
        }

        int particles = 0;
        if (blended.Count > 0 || effectRenderers.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            blended.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            foreach (var (_, mr) in blended) DrawMeshRenderer(mr, mr.DrawnMesh!);
            if (effectRenderers.Count > 0)
            {
                Rlgl.DisableBackfaceCulling();
                particles = effects.Draw(effectRenderers, cam);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableBackfaceCulling();
            }
            Rlgl.EnableDepthMask();
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        EndMode3D();
        return particles;
    }

    void DrawMeshRenderer(MeshRenderer r, Rampwreck.Engine.Rendering.Mesh mesh)
    {
        var chunks = meshes.Get(mesh);
        if (chunks.IsEmpty) return;
        EngineMaterial? look = r.Material;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = (look?.Color ?? Rampwreck.Engine.Maths.Color.White).ToRl();
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = textures.Get(look?.Texture) ?? white;
        bool twoSided = look?.DoubleSided == true;
        lit?.SetSurface(look?.Unlit == true, twoSided);
        if (twoSided) Rlgl.DisableBackfaceCulling();
        var model = r.Transform.LocalToWorld.ToRl();
        foreach (var chunk in chunks)
        {
            DrawMesh(chunk, material, model);
            flusher.Counted();
        }
        if (twoSided) Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        meshes.Dispose();
        textures.Dispose();
        // The material's shader is ours and the default texture is raylib's: unload neither through the material.
        material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = white;
        UnloadMaterial(material);
        lit?.Dispose();
    }
}
