using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Loopdrive.Desktop;

/// <summary>How a draw is shaded; the numbers are the shader's mode uniform.</summary>
enum ShadeMode { Lit = 0, Unlit = 1, Glow = 2 }

/// <summary>
/// The one shader of the 3D pass, as two programs that share the fragment stage: one for single meshes,
/// one for instanced ones. Sun, ambient, fog and the headlight spots are set once a frame on both;
/// colour, mode and glow time per draw, and only when they change.
/// </summary>
sealed unsafe class LitShader : IDisposable
{
    public const int MaxSpots = 6;

    const string VertexSingle = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 vWorldPos;
        out vec3 vNormal;
        out vec4 vColor;
        void main()
        {
            vWorldPos = vec3(matModel * vec4(vertexPosition, 1.0));
            vNormal = mat3(matNormal) * vertexNormal;
            vColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The instance matrix sits at location 10: left to the linker it lands on raylib's colour slot and
    // breaks later plain draws of the same mesh.
    const string VertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 vWorldPos;
        out vec3 vNormal;
        out vec4 vColor;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vWorldPos = world.xyz;
            vNormal = mat3(instanceTransform) * vertexNormal;
            vColor = vertexColor;
            gl_Position = mvp * world;
        }
        """;

    const string Fragment = """
        #version 330
        in vec3 vWorldPos;
        in vec3 vNormal;
        in vec4 vColor;
        out vec4 finalColor;
        uniform vec4 uColor;
        uniform int uMode;
        uniform float uTime;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 eyePos;
        uniform vec3 fogColor;
        uniform float fogNear;
        uniform float fogFar;
        uniform int fogOn;
        #define SPOTS 6
        uniform int spotCount;
        uniform vec3 spotPos[SPOTS];
        uniform vec3 spotDir[SPOTS];
        uniform vec3 spotColor[SPOTS];
        uniform vec2 spotCone[SPOTS];
        uniform float spotRange[SPOTS];
        void main()
        {
            vec4 base = uColor * vColor;
            vec3 rgb = base.rgb;
            if (uMode == 0)
            {
                vec3 n = normalize(vNormal);
                vec3 light = ambient + sunColor * max(dot(n, -sunDir), 0.0);
                for (int i = 0; i < spotCount; i++)
                {
                    vec3 toLight = spotPos[i] - vWorldPos;
                    float d = length(toLight);
                    vec3 l = toLight / max(d, 1e-4);
                    float cone = smoothstep(spotCone[i].y, spotCone[i].x, dot(-l, spotDir[i]));
                    float fall = clamp(1.0 - d / spotRange[i], 0.0, 1.0);
                    light += spotColor[i] * cone * fall * fall * max(dot(n, l), 0.0);
                }
                rgb = base.rgb * light;
            }
            else if (uMode == 2)
            {
                // A glow flares, shimmers and fades out over two seconds of its _mTime.
                float fade = clamp(1.0 - uTime * 0.5, 0.0, 1.0);
                rgb = base.rgb * base.a * fade * (0.8 + 0.2 * sin(uTime * 18.0));
            }
            float keep = 1.0;
            if (fogOn == 1)
            {
                float d = length(eyePos - vWorldPos);
                keep = clamp((fogFar - d) / max(fogFar - fogNear, 0.001), 0.0, 1.0);
            }
            if (uMode == 2) finalColor = vec4(rgb * keep, 1.0);
            else finalColor = vec4(mix(fogColor, rgb, keep), base.a);
        }
        """;

    readonly Program single, instanced;
    readonly Program[] both;

    public LitShader()
    {
        single = new Program(LoadShaderFromMemory(VertexSingle, Fragment));
        instanced = new Program(LoadShaderFromMemory(VertexInstanced, Fragment));
        if (!IsShaderValid(single.shader) || !IsShaderValid(instanced.shader))
            throw new InvalidOperationException("the 3D shader did not compile; see the raylib lines above");
        // DrawMeshInstanced feeds the instance matrices to the attribute at this slot.
        instanced.shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(instanced.shader, "instanceTransform");
        both = new[] { single, instanced };
    }

    public Raylib_cs.Material SingleMaterial => single.material;
    public Raylib_cs.Material InstancedMaterial => instanced.material;

    public void SetScene(Vector3 eye, Vector3 sunDirection, Vector3 sun, Vector3 ambientLight, bool fog, Vector3 fogRgb, float fogNear, float fogFar)
    {
        foreach (var p in both)
        {
            p.Set(p.eyePos, eye);
            p.Set(p.sunDir, sunDirection);
            p.Set(p.sunColor, sun);
            p.Set(p.ambient, ambientLight);
            p.Set(p.fogOn, fog ? 1 : 0);
            p.Set(p.fogColor, fogRgb);
            p.Set(p.fogNear, fogNear);
            p.Set(p.fogFar, fogFar);
        }
    }

    public void SetSpots(SpotLights spots)
    {
        foreach (var p in both)
        {
            p.Set(p.spotCount, spots.count);
            if (spots.count == 0) continue;
            SetShaderValueV(p.shader, p.spotPos, spots.position, ShaderUniformDataType.Vec3, spots.count);
            SetShaderValueV(p.shader, p.spotDir, spots.direction, ShaderUniformDataType.Vec3, spots.count);
            SetShaderValueV(p.shader, p.spotColor, spots.color, ShaderUniformDataType.Vec3, spots.count);
            SetShaderValueV(p.shader, p.spotCone, spots.cone, ShaderUniformDataType.Vec2, spots.count);
            SetShaderValueV(p.shader, p.spotRange, spots.range, ShaderUniformDataType.Float, spots.count);
        }
    }

    /// <summary>Sets what one draw needs on the program it goes through.</summary>
    public void SetDraw(bool forInstances, Vector4 color, ShadeMode mode, float time)
    {
        var p = forInstances ? instanced : single;
        if (p.lastColor != color) { p.lastColor = color; p.Set(p.uColor, color); }
        if (p.lastMode != (int)mode) { p.lastMode = (int)mode; p.Set(p.uMode, (int)mode); }
        if (p.lastTime != time) { p.lastTime = time; p.Set(p.uTime, time); }
    }

    public void Dispose()
    {
        single.Dispose();
        instanced.Dispose();
    }

    sealed class Program : IDisposable
    {
        public readonly Shader shader;
        public readonly Raylib_cs.Material material;
        public readonly int uColor, uMode, uTime, sunDir, sunColor, ambient, eyePos, fogColor, fogNear, fogFar, fogOn;
        public readonly int spotCount, spotPos, spotDir, spotColor, spotCone, spotRange;
        public Vector4 lastColor = new(float.NaN);
        public int lastMode = -1;
        public float lastTime = float.NaN;

        public Program(Shader shader)
        {
            this.shader = shader;
            material = LoadMaterialDefault();
            material.Shader = shader;
            uColor = Loc("uColor"); uMode = Loc("uMode"); uTime = Loc("uTime");
            sunDir = Loc("sunDir"); sunColor = Loc("sunColor"); ambient = Loc("ambient"); eyePos = Loc("eyePos");
            fogColor = Loc("fogColor"); fogNear = Loc("fogNear"); fogFar = Loc("fogFar"); fogOn = Loc("fogOn");
            spotCount = Loc("spotCount"); spotPos = Loc("spotPos"); spotDir = Loc("spotDir");
            spotColor = Loc("spotColor"); spotCone = Loc("spotCone"); spotRange = Loc("spotRange");
        }

        int Loc(string name) => GetShaderLocation(shader, name);

        public void Set(int loc, float v) => SetShaderValue(shader, loc, v, ShaderUniformDataType.Float);
        public void Set(int loc, int v) => SetShaderValue(shader, loc, v, ShaderUniformDataType.Int);
        public void Set(int loc, Vector3 v) => SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);
        public void Set(int loc, Vector4 v) => SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec4);

        public void Dispose()
        {
            // UnloadMaterial would unload the shader as well; free the maps and the shader once each.
            MemFree(material.Maps);
            UnloadShader(shader);
        }
    }
}

/// <summary>The headlights chosen for this frame, laid out as the shader's arrays.</summary>
sealed class SpotLights
{
    public int count;
    public readonly Vector3[] position = new Vector3[LitShader.MaxSpots];
    public readonly Vector3[] direction = new Vector3[LitShader.MaxSpots];
    public readonly Vector3[] color = new Vector3[LitShader.MaxSpots];
    public readonly Vector2[] cone = new Vector2[LitShader.MaxSpots];
    public readonly float[] range = new float[LitShader.MaxSpots];
}
