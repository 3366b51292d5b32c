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
public readonly record struct RenderStats(int MeshDraws, int Particles, int CulledRenderers, int MeshUploads, int InPlaceUpdates, int InstancedRenderers);

/// <summary>
/// Draws the scene from the main camera: the sky gradient, lit and fogged opaque meshes, the ground shadows of whatever
/// belongs to a rigid body, alpha-blended meshes back to front without depth writes, renderers made see-through (their
/// opacity below 1, drawn over what stands behind them), then particles and trails. The camera's projection mirrors X (see
/// <see cref="CameraMath"/>), so the culled winding is swapped for the 3D pass.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    const int CullFront = 0, CullBack = 1;

    const int MinInstances = 4;

    /// <summary>Opacity below which an opaque renderer goes to the see-through pass.</summary>
    const float SeeThroughBelow = 0.999f;

    readonly LitShader? lit;
    readonly LitShader? litInstanced;
    RlMaterial material;
    RlMaterial instancedMaterial;
    readonly InstanceBatches batches = new();
    readonly InstanceBatches seeThrough = new();
    readonly InstanceBatches casters = new();
    readonly ShadowPass shadows = new();
    readonly StepSmoothing smoothing = new();
    readonly MeshCache meshes = new();
    readonly TextureCache textures = new();
    readonly DrawFlusher flusher = new();
    readonly EffectDrawer effects;
    readonly SceneLighting fallbackLighting = new();
    readonly Plane[] planes = new Plane[6];
    readonly List<(float Distance, MeshRenderer Renderer)> blended = [];
    readonly List<Renderer> effectRenderers = [];
    readonly Texture2D white;
    int culled, instanced;

    public SceneRenderer()
    {
        lit = LitShader.Load();
        if (lit == null) Log.Error("The lit shader did not compile; meshes are drawn unlit.");
        material = LoadMaterialDefault();
        if (lit != null) material.Shader = lit.Shader;
        // Without the instanced variant, objects sharing a mesh are drawn one by one.
        litInstanced = lit == null ? null : LitShader.Load(instanced: true);
        instancedMaterial = LoadMaterialDefault();
        if (litInstanced != null) instancedMaterial.Shader = litInstanced.Shader;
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
        instanced = 0;
        int uploads = meshes.Uploads, updates = meshes.InPlaceUpdates;
        var cam = ViewCamera.Main;
        smoothing.BeginFrame(cam);
        var lighting = cam?.Object.Scene?.Lighting ?? Host.Current?.Scenes.ActiveOrNull?.Lighting ?? fallbackLighting;
        shadows.ClearAll(lighting.FogColor.ToRl());
        DrawSky(lighting, cam, width, height);
        int particles = 0;
        if (cam != null && width > 0 && height > 0) particles = Draw3D(cam, lighting, width, height);
        meshes.EndFrame();
        smoothing.EndFrame();
        LastFrame = new RenderStats(flusher.DrawsThisFrame, particles, culled, meshes.Uploads - uploads, meshes.InPlaceUpdates - updates, instanced);
    }

    static void DrawSky(SceneLighting lighting, ViewCamera? cam, int width, int height)
    {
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
        var (eye, eyeRotation) = smoothing.CameraPose(cam);
        var view = CameraMath.View(eye, eyeRotation);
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
        lit?.SetFrame(lighting, eye);
        litInstanced?.SetFrame(lighting, eye);

        blended.Clear();
        effectRenderers.Clear();
        int mask = cam.CullingMask;
        // Indexed: a foreach over the read-only list would box its enumerator every frame.
        var renderers = RenderRegistry.ActiveRenderers;
        for (int ri = 0; ri < renderers.Count; ri++)
        {
            var r = renderers[ri];
            if ((mask & (1 << r.Object.Layer)) == 0) continue;
            if (r is MeshRenderer mr)
            {
                var mesh = mr.DrawnMesh;
                if (mesh == null || mesh.VertexCount == 0) continue;
                // Bounds never computed (all zero) mean unknown: draw rather than cull.
                var bounds = mr.Bounds;
                if (mesh.Bounds.Extents != Vector3.Zero && !CameraMath.Intersects(planes, bounds)) { culled++; continue; }
                if (mr.Material?.BlendMode == Rampwreck.Engine.Rendering.BlendMode.AlphaBlend)
                {
                    blended.Add((Vector3.DistanceSquared(eye, bounds.Center), mr));
                    continue;
                }
                if (RenderQuality.Shadows && shadows.Available && ShadowPass.Casts(mr, smoothing.BodyOf(mr), eye, bounds.Center)) casters.Add(mesh, mr);
                if (mr.Opacity < SeeThroughBelow)
                    seeThrough.Add(mesh, mr);
                else if (litInstanced != null)
                    batches.Add(mesh, mr);
                else
                    DrawMeshRenderer(mr, mesh);
            }
            else if (r is ParticleRenderer or TrailRenderer)
            {
                effectRenderers.Add(r);
            }
        }

        DrawBatches(batches);
        shadows.Draw(lighting, eye, casters, flusher, smoothing);
        casters.EndFrame();

        int particles = 0;
        if (blended.Count > 0 || effectRenderers.Count > 0 || seeThrough.Used.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            blended.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
            foreach (var (_, mr) in blended) DrawMeshRenderer(mr, mr.DrawnMesh!);
            // After the tyre marks: a see-through wall is drawn over the marks behind it, and the depth test keeps it
            // off those in front.
            DrawBatches(seeThrough);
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

    /// <summary>
    /// Opaque objects grouped by mesh and surface: a group of a few or more is one instanced draw (llvmpipe spends
    /// ~12 us on every draw call, whatever its size), the rest are drawn one by one.
    /// </summary>
    void DrawBatches(InstanceBatches batches)
    {
        var used = batches.Used;
        for (int bi = 0; bi < used.Count; bi++)
        {
            var batch = used[bi];
            var list = batch.Renderers;
            var chunks = list.Count >= MinInstances && litInstanced != null ? meshes.Get(batch.Key.Mesh) : default;
            if (chunks.Length != 1)
            {
                foreach (var r in list) DrawMeshRenderer(r, batch.Key.Mesh);
                continue;
            }
            var look = list[0].Material;
            instancedMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(255, 255, 255, 255);
            instancedMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = textures.Get(look?.Texture) ?? white;
            bool twoSided = batch.Key.TwoSided;
            litInstanced!.SetSurface(batch.Key.Unlit, twoSided);
            if (twoSided) Rlgl.DisableBackfaceCulling();
            var transforms = batch.Transforms(list.Count);
            for (int i = 0; i < list.Count; i++)
                transforms[i] = LitShader.InstanceMatrix(smoothing.DrawMatrix(list[i]), Tint(list[i]));
            fixed (Matrix4x4* p = transforms) DrawMeshInstanced(chunks[0], instancedMaterial, p, list.Count);
            LeaveVertexArrayAsUploaded(chunks[0]);
            flusher.Counted();
            instanced += list.Count;
            if (twoSided) Rlgl.EnableBackfaceCulling();
        }
        batches.EndFrame();
    }

    /// <summary>
    /// DrawMeshInstanced leaves the per-copy matrix attributes switched on in the mesh's vertex array, pointing at a
    /// buffer it has already deleted; switch them off so that drawing the mesh singly never reads them.
    /// </summary>
    void LeaveVertexArrayAsUploaded(Raylib_cs.Mesh mesh)
    {
        int loc = litInstanced!.Shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        if (!Rlgl.EnableVertexArray(mesh.VaoId)) return;
        for (uint i = 0; i < 4; i++) Rlgl.DisableVertexAttribute((uint)loc + i);
        Rlgl.DisableVertexArray();
    }

    void DrawMeshRenderer(MeshRenderer r, Rampwreck.Engine.Rendering.Mesh mesh)
    {
        var chunks = meshes.Get(mesh);
        if (chunks.IsEmpty) return;
        EngineMaterial? look = r.Material;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Tint(r).ToRl();
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = textures.Get(look?.Texture) ?? white;
        bool twoSided = look?.DoubleSided == true;
        lit?.SetSurface(look?.Unlit == true, twoSided);
        if (twoSided) Rlgl.DisableBackfaceCulling();
        var model = smoothing.DrawMatrix(r).ToRl();
        foreach (var chunk in chunks)
        {
            DrawMesh(chunk, material, model);
            flusher.Counted();
        }
        if (twoSided) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The material's colour, its alpha times the renderer's opacity.</summary>
    static Rampwreck.Engine.Maths.Color Tint(MeshRenderer r)
    {
        var c = r.Material?.Color ?? Rampwreck.Engine.Maths.Color.White;
        return r.Opacity < 1f ? c.WithAlpha(c.a * MathF.Max(0f, r.Opacity)) : c;
    }

    public void Dispose()
    {
        shadows.Dispose();
        effects.Dispose();
        meshes.Dispose();
        textures.Dispose();
        // The material's shader is ours and the default texture is raylib's: unload neither through the material.
        material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = white;
        UnloadMaterial(material);
        instancedMaterial.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        instancedMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = white;
        UnloadMaterial(instancedMaterial);
        lit?.Dispose();
        litInstanced?.Dispose();
    }
}
