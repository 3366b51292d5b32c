using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineMaterial = Rampwreck.Engine.Rendering.Material;
using RlMaterial = Raylib_cs.Material;

namespace Rampwreck.Desktop.Rendering;

/// <summary>
/// One lit draw as the renderer issued it: the benchmark replays a frame's list through plain raylib calls to see
/// what the renderer's own work (culling, grouping, smoothing, state) costs on top of the draws themselves.
/// </summary>
internal readonly record struct LitDraw(string Name, Raylib_cs.Mesh Mesh, LitShader Shader, Texture2D Texture, Raylib_cs.Color Color,
    Matrix4x4 Model, Matrix4x4[]? Instances, bool TwoSided, bool Unlit, bool Blended);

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
    // Untextured variants (most surfaces); each falls back to its textured twin when it does not compile.
    readonly LitShader? plain;
    readonly LitShader? plainInstanced;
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
    readonly StillWorld still = new();
    readonly SceneTarget target = new();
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
        plain = lit == null ? null : LitShader.Load(textured: false) ?? lit;
        plainInstanced = litInstanced == null ? null : LitShader.Load(instanced: true, textured: false) ?? litInstanced;
        white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        effects = new EffectDrawer(textures, white);
    }

    public RenderStats LastFrame { get; private set; }

    internal MeshCache Meshes => meshes;

    /// <summary>Off, a still world is drawn every frame anyway (the benchmark times the drawing itself).</summary>
    internal bool ReuseStillWorld { get; set; } = true;

    /// <summary>When set, the lit draws of each frame are added to it (for the benchmark; allocates).</summary>
    internal List<LitDraw>? Recording { get; set; }

    bool drawingBlended;

    /// <summary>The last frame's view and projection, as raylib was given them.</summary>
    internal (Matrix4x4 View, Matrix4x4 Projection) LastCamera { get; private set; }

    /// <summary>Draws the frame's world; call between BeginDrawing and the UI.</summary>
    public void Draw(int width, int height)
    {
        Prepare(width, height);
        DrawPrepared();
    }

    ViewCamera? frameCamera;
    SceneLighting frameLighting = new();
    int frameWidth, frameHeight, sceneWidth, sceneHeight, uploadsAtStart, updatesAtStart;
    bool hasWorld;

    /// <summary>The share of the window's resolution the last drawn world was drawn at (1 when drawn straight into the window).</summary>
    public float DrawnScale { get; private set; } = 1f;

    /// <summary>
    /// The first half of a frame, before anything is drawn: culls and groups the renderers and hashes the world, so
    /// the caller can tell an unchanged frame (<see cref="WorldHash"/>) and then draw it or <see cref="Skip"/> it.
    /// Below a <paramref name="scale"/> of 1 the world is drawn into a smaller picture stretched over the window.
    /// </summary>
    public void Prepare(int width, int height, float scale = 1f)
    {
        flusher.BeginFrame();
        culled = 0;
        instanced = 0;
        uploadsAtStart = meshes.Uploads;
        updatesAtStart = meshes.InPlaceUpdates;
        frameCamera = ViewCamera.Main;
        frameWidth = width;
        frameHeight = height;
        bool scaled = scale < 1f && target.Available;
        sceneWidth = scaled ? Math.Max(1, (int)MathF.Round(width * scale)) : width;
        sceneHeight = scaled ? Math.Max(1, (int)MathF.Round(height * scale)) : height;
        still.BeginFrame();
        smoothing.BeginFrame(frameCamera);
        frameLighting = frameCamera?.Object.Scene?.Lighting ?? Host.Current?.Scenes.ActiveOrNull?.Lighting ?? fallbackLighting;
        hasWorld = frameCamera != null && width > 0 && height > 0;
        if (!hasWorld) return;
        UploadNewScene(frameCamera!.Object.Scene);
        Collect(frameCamera!, frameLighting, width, height);
    }

    Scene? uploadedScene;
    int uploadedFrames;

    /// <summary>
    /// The first frames of a scene upload every mesh in it, seen or not, and make its draw groups: otherwise each
    /// piece of scenery would be uploaded (and split, and allocated for) the moment it first came into view, mid-run.
    /// The second frame too: a scene is drawn before its objects' first update, which may show or make a mesh (the
    /// record flag's).
    /// </summary>
    void UploadNewScene(Scene? scene)
    {
        if (scene == null) return;
        if (!ReferenceEquals(scene, uploadedScene))
        {
            uploadedScene = scene;
            uploadedFrames = 0;
            smoothing.ForgetAll();
        }
        if (uploadedFrames >= 2) return;
        uploadedFrames++;
        var renderers = RenderRegistry.ActiveRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer { DrawnMesh: { VertexCount: > 0 } mesh } mr) continue;
            meshes.Get(mesh);
            smoothing.BodyOf(mr);
            if (mr.Material?.BlendMode == Rampwreck.Engine.Rendering.BlendMode.AlphaBlend) continue;
            batches.Warm(mesh, mr);
            // Anything may stand between the camera and the car, and whatever belongs to a body may cast a shadow.
            seeThrough.Warm(mesh, mr);
            if (smoothing.BodyOf(mr) != null) casters.Warm(mesh, mr);
        }
    }

    /// <summary>What the prepared world is made of; equal hashes draw the same picture. Never equal while particles fly.</summary>
    public ulong WorldHash => hasWorld ? still.Hash : 0;

    /// <summary>The second half: draws the prepared world.</summary>
    public void DrawPrepared()
    {
        var cam = frameCamera;
        var lighting = frameLighting;
        int width = frameWidth, height = frameHeight;
        int particles = 0;
        if (hasWorld && ReuseStillWorld && still.CanReuse(width, height))
        {
            // The copy covers every pixel, unblended, and the UI over it needs no depth or stencil: nothing to clear.
            still.Draw(width, height);
            Discard();
        }
        else
        {
            // A smaller picture is filled by the same draws, with fewer pixels for software OpenGL to shade.
            bool scaled = hasWorld && (sceneWidth != width || sceneHeight != height) && target.Begin(sceneWidth, sceneHeight);
            shadows.ClearAll(lighting.FogColor.ToRl());
            DrawSky(lighting, cam, scaled ? sceneWidth : width, scaled ? sceneHeight : height);
            if (hasWorld) particles = Draw3D(cam!, lighting);
            if (scaled) target.End(width, height);
            DrawnScale = scaled ? sceneWidth / (float)width : 1f;
        }
        // Copies only for a renderer that shows them (the reference bench switches them off).
        if (hasWorld) still.End(width, height, mayCopy: ReuseStillWorld);
        // A frame shown from the copy draws no mesh; it must not age the meshes it stands for out of the cache.
        if (!still.Reused) meshes.EndFrame();
        smoothing.EndFrame();
        LastFrame = new RenderStats(flusher.DrawsThisFrame, particles, culled, meshes.Uploads - uploadsAtStart, meshes.InPlaceUpdates - updatesAtStart, instanced);
    }

    /// <summary>The prepared frame is not drawn: the window still shows the same picture.</summary>
    public void Skip()
    {
        if (hasWorld) Discard();
        smoothing.EndFrame();
        LastFrame = new RenderStats(0, 0, culled, 0, 0, 0);
    }

    internal static void DrawSky(SceneLighting lighting, ViewCamera? cam, int width, int height)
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

    /// <summary>Culls and sorts this frame's renderers into the passes, and hashes what the world is made of.</summary>
    void Collect(ViewCamera cam, SceneLighting lighting, int width, int height)
    {
        var (eyeNow, eyeRotation) = smoothing.CameraPose(cam);
        eye = eyeNow;
        view = CameraMath.View(eye, eyeRotation);
        proj = cam.ProjectionMatrix(width / (float)height);
        CameraMath.FrustumPlanes(view * proj, planes);
        LastCamera = (view.ToRl(), proj.ToRl());
        bool castShadows = RenderQuality.Shadows && shadows.Available;
        // The blend between physics steps moves what is drawn even where no transform moved (slow motion).
        still.Begin(view, proj, width, height, sceneWidth, sceneHeight, lighting, castShadows, smoothing.Alpha);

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
                if (mesh.Bounds.Extents != Vector3.Zero && !CameraMath.Intersects(planes, bounds))
                {
                    culled++;
                    meshes.KeepAlive(mesh);
                    continue;
                }
                var tint = Tint(mr);
                still.Add(mr, mesh, mr.Material, mr.Transform.LocalToWorld, new Vector4(tint.r, tint.g, tint.b, tint.a), mesh.DrawnTriangles ?? -1);
                if (mr.Material?.BlendMode == Rampwreck.Engine.Rendering.BlendMode.AlphaBlend)
                {
                    blended.Add((Vector3.DistanceSquared(eye, bounds.Center), mr));
                    continue;
                }
                if (castShadows && ShadowPass.Casts(mr, smoothing.BodyOf(mr), eye, bounds.Center)) casters.Add(mesh, mr);
                // Without the instanced shader the batches draw their renderers one by one.
                if (mr.Opacity < SeeThroughBelow) seeThrough.Add(mesh, mr);
                else batches.Add(mesh, mr);
            }
            else if (r is ParticleRenderer or TrailRenderer)
            {
                effectRenderers.Add(r);
                if (r is ParticleRenderer { Emitter.ParticleCount: > 0 } or TrailRenderer { PointCount: > 0 }) still.Moving();
            }
        }
    }

    /// <summary>Empties the passes of a frame whose world is shown from the copy.</summary>
    void Discard()
    {
        batches.EndFrame();
        seeThrough.EndFrame();
        casters.EndFrame();
        blended.Clear();
        effectRenderers.Clear();
    }

    Vector3 eye;
    Matrix4x4 view, proj;

    /// <summary>
    /// Sets raylib's matrices to this camera with depth testing on, as 3D drawing needs them (undone by EndMode3D).
    /// The projection mirrors X, so front faces are the ones culled.
    /// </summary>
    internal static void BeginCamera((Matrix4x4 View, Matrix4x4 Projection) camera)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(camera.Projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(camera.View);
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullFront);
    }

    int Draw3D(ViewCamera cam, SceneLighting lighting)
    {
        BeginCamera(LastCamera);
        lit?.SetFrame(lighting, eye);
        litInstanced?.SetFrame(lighting, eye);
        if (plain != lit) plain?.SetFrame(lighting, eye);
        if (plainInstanced != litInstanced) plainInstanced?.SetFrame(lighting, eye);

        DrawBatches(batches);
        shadows.Draw(lighting, eye, casters, flusher, smoothing);
        casters.EndFrame();

        int particles = 0;
        if (blended.Count > 0 || effectRenderers.Count > 0 || seeThrough.Used.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            drawingBlended = true;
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
            drawingBlended = false;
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
            var texture = textures.Get(look?.Texture);
            var shader = texture == null ? plainInstanced! : litInstanced!;
            instancedMaterial.Shader = shader.Shader;
            instancedMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color(255, 255, 255, 255);
            instancedMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = texture ?? white;
            bool twoSided = batch.Key.TwoSided;
            shader.SetSurface(batch.Key.Unlit, twoSided);
            if (twoSided) Rlgl.DisableBackfaceCulling();
            var transforms = batch.Transforms(list.Count);
            for (int i = 0; i < list.Count; i++)
                transforms[i] = LitShader.InstanceMatrix(smoothing.DrawMatrix(list[i]), Tint(list[i]));
            fixed (Matrix4x4* p = transforms) DrawMeshInstanced(chunks[0], instancedMaterial, p, list.Count);
            Recording?.Add(new LitDraw(list[0].Object.Name, chunks[0], shader, texture ?? white, new Raylib_cs.Color(255, 255, 255, 255), default, transforms[..list.Count], twoSided, batch.Key.Unlit, drawingBlended));
            LeaveVertexArrayAsUploaded(chunks[0], shader);
            flusher.Counted(chunks[0].VertexCount * list.Count);
            instanced += list.Count;
            if (twoSided) Rlgl.EnableBackfaceCulling();
        }
        batches.EndFrame();
    }

    /// <summary>
    /// DrawMeshInstanced leaves the per-copy matrix attributes switched on in the mesh's vertex array, pointing at a
    /// buffer it has already deleted; switch them off so that drawing the mesh singly never reads them.
    /// </summary>
    static void LeaveVertexArrayAsUploaded(Raylib_cs.Mesh mesh, LitShader shader)
    {
        int loc = shader.Shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        if (!Rlgl.EnableVertexArray(mesh.VaoId)) return;
        for (uint i = 0; i < 4; i++) Rlgl.DisableVertexAttribute((uint)loc + i);
        Rlgl.DisableVertexArray();
    }

    void DrawMeshRenderer(MeshRenderer r, Rampwreck.Engine.Rendering.Mesh mesh)
    {
        var chunks = meshes.Get(mesh);
        if (chunks.IsEmpty) return;
        EngineMaterial? look = r.Material;
        var texture = textures.Get(look?.Texture);
        var shader = texture == null ? plain : lit;
        if (shader != null) material.Shader = shader.Shader;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Tint(r).ToRl();
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture ?? white;
        bool twoSided = look?.DoubleSided == true;
        shader?.SetSurface(look?.Unlit == true, twoSided);
        if (twoSided) Rlgl.DisableBackfaceCulling();
        var model = smoothing.DrawMatrix(r).ToRl();
        int limit = mesh.DrawnTriangles ?? int.MaxValue;
        foreach (var whole in chunks)
        {
            // A mesh that says only its first triangles are in use draws only those (one chunk: its order is the mesh's).
            var chunk = whole;
            if (limit < chunk.TriangleCount && chunks.Length == 1) chunk.TriangleCount = limit;
            if (chunk.TriangleCount <= 0) continue;
            DrawMesh(chunk, material, model);
            if (shader != null) Recording?.Add(new LitDraw(r.Object.Name, chunk, shader, texture ?? white, material.Maps[(int)MaterialMapIndex.Albedo].Color, model, null, twoSided, look?.Unlit == true, drawingBlended));
            flusher.Counted(chunk.VertexCount);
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
        still.Dispose();
        target.Dispose();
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
        if (plain != lit) plain?.Dispose();
        if (plainInstanced != litInstanced) plainInstanced?.Dispose();
        lit?.Dispose();
        litInstanced?.Dispose();
    }
}
