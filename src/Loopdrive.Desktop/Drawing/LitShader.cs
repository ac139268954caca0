using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Loopdrive.Desktop;

/// <summary>How a draw is shaded.</summary>
enum ShadeMode { Lit, Unlit, Glow }

/// <summary>
/// The shader of the 3D pass: one source, compiled once per way of shading (lit by day, lit with
/// headlights, unlit, glow) and per vertex stage (single meshes, instanced ones). Software rendering
/// runs both sides of a branch for every fragment, so each program holds only what it needs. Sun,
/// ambient, fog and headlights are set once a frame on every program; colour and glow time per draw,
/// and only when they change.
/// </summary>
sealed unsafe class LitShader : IDisposable
{
    public const int MaxSpots = 6;

    // Sun, ambient and fog are worked out per vertex: the meshes are low-poly and mostly flat-shaded,
    // so it looks the same, and software rendering pays per fragment. Headlights stay per fragment,
    // or their pools of light would follow the road's sparse vertices.
    const string VertexShading = """
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 eyePos;
        uniform float fogNear;
        uniform float fogFar;
        uniform int fogOn;
        out vec3 vWorldPos;
        out vec3 vNormal;
        out vec4 vColor;
        out vec3 vLight;
        out float vKeep;
        void shade(vec3 world, vec3 normal, vec4 color)
        {
            vWorldPos = world;
            vNormal = normal;
            vColor = color;
        #ifdef LIT
            vLight = ambient + sunColor * max(dot(normalize(normal), -sunDir), 0.0);
        #else
            vLight = vec3(1.0);
        #endif
            vKeep = fogOn == 1 ? clamp((fogFar - length(eyePos - world)) / max(fogFar - fogNear, 0.001), 0.0, 1.0) : 1.0;
        }
        """;

    const string VertexSingle = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        """ + "\n" + VertexShading + "\n" + """
        void main()
        {
            shade(vec3(matModel * vec4(vertexPosition, 1.0)), mat3(matNormal) * vertexNormal, vertexColor);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The instance matrix sits at location 10: left to the linker it lands on raylib's colour slot and
    // breaks later plain draws of the same mesh.
    const string VertexInstanced = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        """ + "\n" + VertexShading + "\n" + """
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            shade(world.xyz, mat3(instanceTransform) * vertexNormal, vertexColor);
            gl_Position = mvp * world;
        }
        """;

    const string Fragment = """
        in vec3 vWorldPos;
        in vec3 vNormal;
        in vec4 vColor;
        in vec3 vLight;
        in float vKeep;
        out vec4 finalColor;
        uniform vec4 uColor;
        uniform float uTime;
        uniform vec3 fogColor;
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
            vec3 light = vLight;
        #ifdef HEADLIGHTS
            vec3 n = normalize(vNormal);
            for (int i = 0; i < spotCount; i++)
            {
                vec3 toLight = spotPos[i] - vWorldPos;
                float d = length(toLight);
                vec3 l = toLight / max(d, 1e-4);
                float cone = smoothstep(spotCone[i].y, spotCone[i].x, dot(-l, spotDir[i]));
                float fall = clamp(1.0 - d / spotRange[i], 0.0, 1.0);
                light += spotColor[i] * cone * fall * fall * max(dot(n, l), 0.0);
            }
        #endif
        #ifdef GLOW
            // A glow flares, shimmers and fades out over two seconds of its _mTime, added to what lies behind.
            float fade = clamp(1.0 - uTime * 0.5, 0.0, 1.0) * (0.8 + 0.2 * sin(uTime * 18.0));
            finalColor = vec4(base.rgb * base.a * fade * vKeep, 1.0);
        #else
            finalColor = vec4(mix(fogColor, base.rgb * light, vKeep), base.a);
        #endif
        }
        """;

    enum Variant { Day, Headlights, Unlit, Glow }

    static readonly string[] Defines = { "#define LIT\n", "#define LIT\n#define HEADLIGHTS\n", "", "#define GLOW\n" };

    readonly Program[] programs = new Program[Defines.Length * 2];   // [variant * 2 + instanced]
    SpotLights? frameSpots;
    readonly SpotLights chosen = new();

    public LitShader()
    {
        for (int v = 0; v < Defines.Length; v++)
            for (int instanced = 0; instanced < 2; instanced++)
            {
                string head = "#version 330\n" + Defines[v];
                var shader = LoadShaderFromMemory(head + (instanced == 1 ? VertexInstanced : VertexSingle), head + Fragment);
                if (!IsShaderValid(shader)) throw new InvalidOperationException("the 3D shader did not compile; see the raylib lines above");
                // DrawMeshInstanced feeds the instance matrices to the attribute at this slot.
                if (instanced == 1) shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(shader, "instanceTransform");
                programs[v * 2 + instanced] = new Program(shader);
            }
    }

    public void SetScene(Vector3 eye, Vector3 sunDirection, Vector3 sun, Vector3 ambientLight, bool fog, Vector3 fogRgb, float fogNear, float fogFar)
    {
        foreach (var p in programs)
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

    /// <summary>The headlights of this frame, for the surfaces they reach.</summary>
    public void SetSpots(SpotLights spots)
    {
        frameSpots = spots;
        foreach (var p in programs) p.spotMask = -1;
    }

    /// <summary>Readies the program for one draw and returns the material to draw with. A lit surface is
    /// lit by the headlights in <paramref name="headlights"/> (bits of this frame's spots) alone; with
    /// none it goes through the program without them.</summary>
    public Raylib_cs.Material Use(bool instanced, Vector4 color, ShadeMode mode, float time, int headlights)
    {
        var variant = mode switch
        {
            ShadeMode.Unlit => Variant.Unlit,
            ShadeMode.Glow => Variant.Glow,
            _ => headlights != 0 && frameSpots is { count: > 0 } ? Variant.Headlights : Variant.Day,
        };
        var p = programs[(int)variant * 2 + (instanced ? 1 : 0)];
        if (p.lastColor != color) { p.lastColor = color; p.Set(p.uColor, color); }
        if (mode == ShadeMode.Glow && p.lastTime != time) { p.lastTime = time; p.Set(p.uTime, time); }
        if (variant == Variant.Headlights && p.spotMask != headlights) SetSpots(p, headlights);
        return p.material;
    }

    void SetSpots(Program p, int mask)
    {
        p.spotMask = mask;
        var all = frameSpots!;
        chosen.count = 0;
        for (int i = 0; i < all.count; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            int k = chosen.count++;
            chosen.position[k] = all.position[i];
            chosen.direction[k] = all.direction[i];
            chosen.color[k] = all.color[i];
            chosen.cone[k] = all.cone[i];
            chosen.range[k] = all.range[i];
        }
        p.Set(p.spotCount, chosen.count);
        SetShaderValueV(p.shader, p.spotPos, chosen.position, ShaderUniformDataType.Vec3, chosen.count);
        SetShaderValueV(p.shader, p.spotDir, chosen.direction, ShaderUniformDataType.Vec3, chosen.count);
        SetShaderValueV(p.shader, p.spotColor, chosen.color, ShaderUniformDataType.Vec3, chosen.count);
        SetShaderValueV(p.shader, p.spotCone, chosen.cone, ShaderUniformDataType.Vec2, chosen.count);
        SetShaderValueV(p.shader, p.spotRange, chosen.range, ShaderUniformDataType.Float, chosen.count);
    }

    public void Dispose()
    {
        foreach (var p in programs) p.Dispose();
    }

    sealed class Program : IDisposable
    {
        public readonly Shader shader;
        public readonly Raylib_cs.Material material;
        public readonly int uColor, uTime, sunDir, sunColor, ambient, eyePos, fogColor, fogNear, fogFar, fogOn;
        public readonly int spotCount, spotPos, spotDir, spotColor, spotCone, spotRange;
        public Vector4 lastColor = new(float.NaN);
        public float lastTime = float.NaN;
        /// <summary>Which of the frame's headlights the program holds; -1 for none yet.</summary>
        public int spotMask = -1;

        public Program(Shader shader)
        {
            this.shader = shader;
            material = LoadMaterialDefault();
            material.Shader = shader;
            uColor = Loc("uColor"); uTime = Loc("uTime");
            sunDir = Loc("sunDir"); sunColor = Loc("sunColor"); ambient = Loc("ambient"); eyePos = Loc("eyePos");
            fogColor = Loc("fogColor"); fogNear = Loc("fogNear"); fogFar = Loc("fogFar"); fogOn = Loc("fogOn");
            spotCount = Loc("spotCount"); spotPos = Loc("spotPos"); spotDir = Loc("spotDir");
            spotColor = Loc("spotColor"); spotCone = Loc("spotCone"); spotRange = Loc("spotRange");
        }

        int Loc(string name) => GetShaderLocation(shader, name);

        // An unused uniform has location -1; raylib then sets nothing.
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
