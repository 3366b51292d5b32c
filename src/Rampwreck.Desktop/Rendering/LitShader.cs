using System.Numerics;
using Rampwreck.Engine.Scenes;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rampwreck.Desktop.Rendering;

/// <summary>One directional light, ambient light, linear distance fog, vertex colours and an optional texture.</summary>
internal sealed class LitShader : IDisposable
{
    const string Vs330 = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string Fs330 = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform float fogStart;
        uniform float fogEnd;
        uniform float unlit;
        uniform float twoSided;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            vec3 n = normalize(fragNormal);
            vec3 toEye = viewPos - fragPosition;
            // A sheet seen from behind is lit as its other side.
            if (twoSided > 0.5 && dot(n, toEye) < 0.0) n = -n;
            float ndl = max(dot(n, -lightDir), 0.0);
            vec3 lit = mix(base.rgb * (ambientColor + lightColor * ndl), base.rgb, unlit);
            float f = clamp((fogEnd - length(toEye)) / max(fogEnd - fogStart, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(fogColor, lit, f), base.a);
        }
        """;

    readonly int locLightDir, locLightColor, locAmbient, locViewPos, locFogColor, locFogStart, locFogEnd, locUnlit, locTwoSided;
    float unlit = -1f, twoSided = -1f;

    LitShader(Shader shader)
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
        unsafe { shader.Locs[(int)ShaderLocationIndex.VectorView] = locViewPos; }
    }

    public Shader Shader { get; }

    /// <summary>Compiles the shader; null when the driver refuses it (the caller then draws unlit).</summary>
    public static LitShader? Load()
    {
        var shader = LoadShaderFromMemory(Vs330, Fs330);
        if (!IsShaderValid(shader)) return null;
        return new LitShader(shader);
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
