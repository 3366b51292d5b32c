using System.Numerics;
using Rampwreck.Engine.Scenes;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rampwreck.Desktop.Rendering;

/// <summary>One directional light, ambient light, linear distance fog, vertex colours and, in the textured variant, a texture.</summary>
internal sealed unsafe class LitShader : IDisposable
{
    // Light and fog are worked out per vertex: our meshes are flat-faced, so the light is the same, and a software
    // rasteriser (llvmpipe) spends far less per pixel. The pixel only applies the texture and the fog; most of our
    // surfaces have no texture, and their variant skips the fetch (a sampled 1x1 white texture still costs llvmpipe
    // a full filtered lookup on every pixel of the ground and sky).
    // The instanced variant takes each copy's model matrix as an attribute and its colour in the matrix's bottom
    // row (always 0, 0, 0, 1 for our transforms), so one draw covers many objects sharing a mesh.
    const string Vs330 = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform float fogStart;
        uniform float fogEnd;
        uniform float unlit;
        uniform float twoSided;
        #ifdef TEXTURED
        out vec2 fragTexCoord;
        #endif
        out vec4 fragColor;
        out float fragFog;
        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            vec4 tint = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
            model[0][3] = 0.0; model[1][3] = 0.0; model[2][3] = 0.0; model[3][3] = 1.0;
            vec4 world = model * vec4(vertexPosition, 1.0);
            // For rotation times scale the inverse transpose is the matrix with each axis divided by its squared
            // length: far cheaper per vertex than inverse(), and a software vertex stage feels that.
            mat3 axes = mat3(model);
            vec3 n = normalize(axes * (vertexNormal / vec3(dot(axes[0], axes[0]), dot(axes[1], axes[1]), dot(axes[2], axes[2]))));
            gl_Position = mvp * world;
        #else
            vec4 tint = vec4(1.0);
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            vec3 toEye = viewPos - world.xyz;
            // A sheet seen from behind is lit as its other side.
            if (twoSided > 0.5 && dot(n, toEye) < 0.0) n = -n;
            vec4 base = vertexColor * colDiffuse * tint;
            float ndl = max(dot(n, -lightDir), 0.0);
            fragColor = vec4(mix(base.rgb * (ambientColor + lightColor * ndl), base.rgb, unlit), base.a);
            fragFog = clamp((fogEnd - length(toEye)) / max(fogEnd - fogStart, 0.001), 0.0, 1.0);
        #ifdef TEXTURED
            fragTexCoord = vertexTexCoord;
        #endif
        }
        """;

    const string Fs330 = """
        #version 330
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        in vec4 fragColor;
        in float fragFog;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
        #ifdef TEXTURED
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
        #else
            vec4 c = fragColor;
        #endif
            finalColor = vec4(mix(fogColor, c.rgb, fragFog), c.a);
        }
        """;

    readonly int locLightDir, locLightColor, locAmbient, locViewPos, locFogColor, locFogStart, locFogEnd, locUnlit, locTwoSided;
    float unlit = -1f, twoSided = -1f;

    LitShader(Shader shader, bool instanced)
    {
        Shader = shader;
        locLightDir = GetShaderLocation(shader, "lightDir");
        locLightColor = GetShaderLocation(shader, "lightColor");
        locAmbient = GetShaderLocation(shader, "ambientColor");
        locViewPos = GetShaderLocation(shader, "viewPos");
        locFogColor = GetShaderLocation(shader, "fogColor");
        locFogStart = GetShaderLocation(shader, "fogStart");
        locFogEnd = GetShaderLocation(shader, "fogEnd");
        locUnlit = GetShaderLocation(shader, "unlit");
        locTwoSided = GetShaderLocation(shader, "twoSided");
        shader.Locs[(int)ShaderLocationIndex.VectorView] = locViewPos;
        // raylib 5.5's DrawMeshInstanced feeds the per-copy matrices to the attribute at the model-matrix slot.
        if (instanced) shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(shader, "instanceTransform");
    }

    public Shader Shader { get; }

    /// <summary>Compiles the shader; null when the driver refuses it (the caller then draws unlit, or one by one).</summary>
    public static LitShader? Load(bool instanced = false, bool textured = true)
    {
        string defines = (instanced ? "#define INSTANCED\n" : "") + (textured ? "#define TEXTURED\n" : "");
        string vs = Vs330.Replace("#version 330\n", "#version 330\n" + defines, StringComparison.Ordinal);
        string fs = Fs330.Replace("#version 330\n", "#version 330\n" + defines, StringComparison.Ordinal);
        var shader = LoadShaderFromMemory(vs, fs);
        if (!IsShaderValid(shader)) return null;
        var lit = new LitShader(shader, instanced);
        if (instanced && lit.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] < 0)
        {
            lit.Dispose();
            return null;
        }
        return lit;
    }

    /// <summary>
    /// One copy's attribute for the instanced variant: the model matrix as raylib reads it, with the colour in the
    /// bottom row that an affine transform leaves at 0, 0, 0, 1.
    /// </summary>
    public static Matrix4x4 InstanceMatrix(Matrix4x4 localToWorld, Rampwreck.Engine.Maths.Color color)
    {
        var m = localToWorld;
        m.M14 = Math.Clamp(color.r, 0f, 1f);
        m.M24 = Math.Clamp(color.g, 0f, 1f);
        m.M34 = Math.Clamp(color.b, 0f, 1f);
        m.M44 = Math.Clamp(color.a, 0f, 1f);
        return Matrix4x4.Transpose(m);
    }

    /// <summary>Once per frame: the scene's light and fog, and where the eye is.</summary>
    public void SetFrame(SceneLighting lighting, Vector3 eye)
    {
        SetShaderValue(Shader, locLightDir, Vector3.Normalize(lighting.LightDirection), ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, locLightColor, lighting.LightColor.ToVector3(), ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, locAmbient, lighting.Ambient.ToVector3(), ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, locFogColor, lighting.FogColor.ToVector3(), ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, locFogStart, lighting.FogStart, ShaderUniformDataType.Float);
        SetShaderValue(Shader, locFogEnd, lighting.FogEnd, ShaderUniformDataType.Float);
        SetShaderValue(Shader, locViewPos, eye, ShaderUniformDataType.Vec3);
    }

    /// <summary>Per draw; only sends what changed.</summary>
    public void SetSurface(bool isUnlit, bool isTwoSided)
    {
        float u = isUnlit ? 1f : 0f, t = isTwoSided ? 1f : 0f;
        if (u != unlit) { SetShaderValue(Shader, locUnlit, u, ShaderUniformDataType.Float); unlit = u; }
        if (t != twoSided) { SetShaderValue(Shader, locTwoSided, t, ShaderUniformDataType.Float); twoSided = t; }
    }

    public void Dispose() => UnloadShader(Shader);
}
