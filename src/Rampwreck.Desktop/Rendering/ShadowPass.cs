using System.Numerics;
using System.Runtime.InteropServices;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineMesh = Rampwreck.Engine.Rendering.Mesh;
using RlMaterial = Raylib_cs.Material;

namespace Rampwreck.Desktop.Rendering;

/// <summary>
/// Planar shadows on the ground: every caster (whatever belongs to a rigid body: the car and its parts, obstacles,
/// fragments, debris) is drawn once more, flattened along the light onto the ground plane in a dark translucent
/// colour, so a flying car's shadow lies on the ground ahead of it and its height reads at a glance. A stencil lets
/// each pixel darken once however many shadows overlap. Bodies do not shadow each other. The car's own parts (meshes of
/// their own, a handful) look along the light for what lies under them: over the ramp their shadows lie on the ramp's
/// slope; the props, hundreds of them and always on the field, use the ground plane.
/// Measured on llvmpipe (notes, section 10): flattened copies of 310 bodies cost about +1 ms p50, against +2 to +5 ms
/// for any usable shadow map. In the game the vertex stage was the cost (llvmpipe shades vertices on the drawing
/// thread; a crate has 312 and the car's finely cut panels some thousands): so every caster throws the shadow of its
/// mesh's bounding box, turned and placed as the mesh is, and all of them are one instanced draw of an 8-corner cube.
/// The props are boxes anyway, and the car's panels and cabin add up to its blocky outline.
/// </summary>
internal sealed unsafe partial class ShadowPass : IDisposable
{
    /// <summary>The levels' ground lies at 0 (the runway's top; the field at -0.02); the shadow floats above its paint.</summary>
    public const float PlaneY = 0.03f;

    /// <summary>Above a slope: its sections are tangents of a curve, so the shadow stands a little clear of them.</summary>
    const float SlopeLift = 0.07f;

    /// <summary>How far along the light a part looks for what it shades, in metres.</summary>
    const float ReceiverReach = 30f;

    static readonly Vector4 Ground = new(0f, 1f, 0f, -PlaneY);

    /// <summary>Casters whose mesh no more than this many share look for their own receiver.</summary>
    const int OwnUpTo = 4;

    /// <summary>How dark a shadow is where nothing else fades it.</summary>
    const float Strength = 0.42f;

    /// <summary>Past this distance shadows fade out, before the depth buffer can no longer tell them from the ground.</summary>
    const float FadeStart = 90f, FadeEnd = 150f;

    const int GlStencilTest = 0x0B90, GlStencilBufferBit = 0x00000400, GlColorBufferBit = 0x00004000, GlDepthBufferBit = 0x00000100, GlEqual = 0x0202, GlKeep = 0x1E00, GlIncr = 0x1E02;
    const int InstanceLocation = 10;

    const string Vs = """
        #version 330
        in vec3 vertexPosition;
        #ifdef INSTANCED
        layout(location = 10) in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        #endif
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        uniform vec4 plane;
        uniform vec2 fade;
        out float fragAlpha;
        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            // Each copy's receiving plane (normal, offset) rides in the bottom row, which an affine transform leaves 0, 0, 0, 1.
            vec4 receiver = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
            model[0][3] = 0.0; model[1][3] = 0.0; model[2][3] = 0.0; model[3][3] = 1.0;
        #else
            mat4 model = matModel;
            vec4 receiver = plane;
        #endif
            vec4 world = model * vec4(vertexPosition, 1.0);
            // Along the light down to the plane; anything below it stays where it is, on the plane.
            float above = max(dot(receiver.xyz, world.xyz) + receiver.w, 0.0);
            vec3 p = world.xyz + lightDir * (above / max(-dot(receiver.xyz, lightDir), 0.05));
            p -= receiver.xyz * (dot(receiver.xyz, p) + receiver.w);
            gl_Position = matProjection * matView * vec4(p, 1.0);
            // Lighter for high casters, and gone into the distance.
            float height = clamp(1.0 - above / 30.0, 0.45, 1.0);
            fragAlpha = height * clamp((fade.y - length(viewPos - p)) / max(fade.y - fade.x, 0.001), 0.0, 1.0);
        }
        """;

    const string Fs = """
        #version 330
        in float fragAlpha;
        uniform vec4 shadowColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(shadowColor.rgb, shadowColor.a * fragAlpha);
        }
        """;

    sealed class Program(Shader shader)
    {
        public Shader Shader = shader;
        public RlMaterial Material;
        public int LightDir = GetShaderLocation(shader, "lightDir");
        public int ViewPos = GetShaderLocation(shader, "viewPos");
        public int Plane = GetShaderLocation(shader, "plane");
        public int Fade = GetShaderLocation(shader, "fade");
        public int Color = GetShaderLocation(shader, "shadowColor");
    }

    readonly Program? single;
    readonly Program? instanced;
    readonly Raylib_cs.Mesh cube;
    // Room for every prop of a level from the start, so a field coming into view grows nothing.
    Matrix4x4[] proxies = new Matrix4x4[1024];
    Vector4[] receivers = new Vector4[1024];
    readonly List<RaycastHit> hits = [];
    bool glMissing;

    [LibraryImport("libGL.so.1")]
    private static partial void glEnable(int cap);

    [LibraryImport("libGL.so.1")]
    private static partial void glDisable(int cap);

    [LibraryImport("libGL.so.1")]
    private static partial void glClear(int mask);

    [LibraryImport("libGL.so.1")]
    private static partial void glStencilFunc(int func, int reference, uint mask);

    [LibraryImport("libGL.so.1")]
    private static partial void glStencilOp(int fail, int zfail, int zpass);

    public ShadowPass()
    {
        single = Load(instancedVariant: false);
        instanced = Load(instancedVariant: true);
        cube = Cube();
    }

    /// <summary>A unit cube of 8 corners and 12 triangles, positions only: all the flattening needs.</summary>
    static Raylib_cs.Mesh Cube()
    {
        var m = new Raylib_cs.Mesh(8, 12);
        m.AllocVertices();
        m.AllocIndices();
        var v = m.VerticesAs<Vector3>();
        for (int i = 0; i < 8; i++) v[i] = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);
        // Two triangles per face, wound counter-clockwise seen from outside.
        ReadOnlySpan<ushort> faces =
        [
            0, 2, 3, 0, 3, 1, // -z
            4, 5, 7, 4, 7, 6, // +z
            0, 4, 6, 0, 6, 2, // -x
            1, 3, 7, 1, 7, 5, // +x
            0, 1, 5, 0, 5, 4, // -y
            2, 6, 7, 2, 7, 3, // +y
        ];
        faces.CopyTo(m.IndicesAs<ushort>());
        UploadMesh(ref m, false);
        return m;
    }

    /// <summary>False when the driver refused the shaders: the scene is then drawn without shadows.</summary>
    public bool Available => single != null;

    static Program? Load(bool instancedVariant)
    {
        string vs = instancedVariant ? Vs.Replace("#version 330\n", "#version 330\n#define INSTANCED\n", StringComparison.Ordinal) : Vs;
        var shader = LoadShaderFromMemory(vs, Fs);
        if (!IsShaderValid(shader)) return null;
        // raylib 5.5's DrawMeshInstanced feeds the copies' matrices to the attribute at the model-matrix slot. An
        // explicit location keeps it clear of the mesh's own attributes, which this shader leaves unused.
        if (instancedVariant) shader.Locs[(int)ShaderLocationIndex.MatrixModel] = InstanceLocation;
        var p = new Program(shader) { Material = LoadMaterialDefault() };
        p.Material.Shader = shader;
        return p;
    }

    /// <summary>
    /// Clears colour, depth and stencil in one go at the start of a frame: a stencil-only clear later would cost
    /// llvmpipe a second pass over the depth buffer the two share.
    /// </summary>
    public void ClearAll(Raylib_cs.Color color)
    {
        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        try
        {
            glClear(GlColorBufferBit | GlDepthBufferBit | GlStencilBufferBit);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            glMissing = true;
            Rlgl.ClearScreenBuffers();
        }
    }

    /// <summary>Whether this renderer throws a shadow worth drawing: it belongs to a rigid body, is drawn solid and is near enough to show.</summary>
    public static bool Casts(MeshRenderer r, RigidBody? body, Vector3 eye, Vector3 at) =>
        body != null && Vector3.DistanceSquared(eye, at) <= FadeEnd * FadeEnd
        && r.Material?.BlendMode != Rampwreck.Engine.Rendering.BlendMode.AlphaBlend;

    /// <summary>Flattens this frame's casters onto the ground; call after the opaque pass, with its matrices still set. The caller empties the batches.</summary>
    public void Draw(SceneLighting lighting, Vector3 eye, InstanceBatches batches, DrawFlusher flusher, StepSmoothing smoothing)
    {
        if (single == null || glMissing) return;
        var light = Vector3.Normalize(lighting.LightDirection);
        if (light.Y > -0.05f) return;
        try
        {
            Rlgl.DrawRenderBatchActive();
            // The stencil was cleared with the colour and depth at the frame's start (see ClearAll).
            glEnable(GlStencilTest);
            glStencilFunc(GlEqual, 0, 0xFF);
            glStencilOp(GlKeep, GlKeep, GlIncr);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            glMissing = true;
            return;
        }
        Rlgl.DisableDepthMask();
        var color = new Vector4(0.06f, 0.07f, 0.11f, Strength);
        SetFrame(single, light, eye, color);
        if (instanced != null) SetFrame(instanced, light, eye, color);

        int count = 0;
        var used = batches.Used;
        for (int bi = 0; bi < used.Count; bi++)
        {
            var list = used[bi].Renderers;
            var bounds = used[bi].Key.Mesh.Bounds;
            // The unit cube stretched over the mesh's bounds, then placed as the renderer is.
            var box = Matrix4x4.CreateScale(Vector3.Max(bounds.Size, new Vector3(0.01f))) * Matrix4x4.CreateTranslation(bounds.Center);
            if (proxies.Length < count + list.Count)
            {
                int size = Math.Max(proxies.Length * 2, count + list.Count);
                Array.Resize(ref proxies, size);
                Array.Resize(ref receivers, size);
            }
            // Meshes of their own or shared by a few (the car's panels, its four wheels) find their receiver; the props,
            // dozens to a mesh, lie on the field.
            bool own = list.Count <= OwnUpTo;
            for (int i = 0; i < list.Count; i++)
            {
                var m = box * smoothing.DrawMatrix(list[i]);
                receivers[count] = own ? ReceiverUnder(m.Translation, light) : Ground;
                proxies[count++] = m;
            }
        }
        if (instanced != null && count > 0)
        {
            for (int i = 0; i < count; i++)
            {
                var m = proxies[i];
                (m.M14, m.M24, m.M34, m.M44) = (receivers[i].X, receivers[i].Y, receivers[i].Z, receivers[i].W);
                proxies[i] = Matrix4x4.Transpose(m);
            }
            fixed (Matrix4x4* p = proxies) DrawMeshInstanced(cube, instanced.Material, p, count);
            LeaveVertexArrayAsUploaded(cube);
            flusher.Counted();
        }
        else
        {
            for (int i = 0; i < count; i++)
            {
                SetShaderValue(single.Shader, single.Plane, receivers[i], ShaderUniformDataType.Vec4);
                DrawMesh(cube, single.Material, proxies[i].ToRl());
                flusher.Counted();
            }
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        glDisable(GlStencilTest);
    }

    static void SetFrame(Program p, Vector3 light, Vector3 eye, Vector4 color)
    {
        SetShaderValue(p.Shader, p.LightDir, light, ShaderUniformDataType.Vec3);
        SetShaderValue(p.Shader, p.ViewPos, eye, ShaderUniformDataType.Vec3);
        SetShaderValue(p.Shader, p.Plane, Ground, ShaderUniformDataType.Vec4);
        SetShaderValue(p.Shader, p.Fade, new Vector2(FadeStart, FadeEnd), ShaderUniformDataType.Vec2);
        SetShaderValue(p.Shader, p.Color, color, ShaderUniformDataType.Vec4);
    }

    /// <summary>
    /// The plane a part's shadow falls on: the first static surface along the light from its centre when that stands
    /// above the ground (the ramp's slope), else the ground.
    /// </summary>
    Vector4 ReceiverUnder(Vector3 from, Vector3 light)
    {
        Physics.RaycastAll(from, light, hits, ReceiverReach, TagsAndLayers.DefaultRaycastLayers, QueryTriggers.Ignore);
        foreach (var h in hits)
        {
            if (h.Collider.AttachedRigidBody != null) continue;
            if (h.Point.Y <= PlaneY + 0.1f || h.Normal.Y < 0.5f) return Ground;
            var n = Vector3.Normalize(h.Normal);
            return new Vector4(n, -Vector3.Dot(n, h.Point) - SlopeLift);
        }
        return Ground;
    }

    /// <summary>Switches the copies' matrix attributes off again in the mesh's vertex array (see the scene renderer).</summary>
    static void LeaveVertexArrayAsUploaded(Raylib_cs.Mesh mesh)
    {
        if (!Rlgl.EnableVertexArray(mesh.VaoId)) return;
        for (uint i = 0; i < 4; i++) Rlgl.DisableVertexAttribute(InstanceLocation + i);
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        UnloadMesh(cube);
        foreach (var p in new[] { single, instanced })
        {
            if (p == null) continue;
            p.Material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
            UnloadMaterial(p.Material);
            UnloadShader(p.Shader);
        }
    }
}
