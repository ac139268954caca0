using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Loopdrive.Desktop;

/// <summary>How a draw is shaded.</summary>
enum ShadeMode { Lit, Unlit, Glow }

/// <summary>
/// The shader of the 3D pass: one source, compiled once per way of shading (lit by day, lit with
/// one to <see cref="MaxSpots"/> headlights, unlit, glow). Software rendering runs both sides of a
/// branch for every fragment, so each
/// program holds only what it needs. Sun, ambient and fog are set once a frame on each program the
/// frame uses; the headlights a surface gets, its colour and glow time per draw, and only when they change.
/// </summary>
sealed unsafe class LitShader : IDisposable
{
    public const int MaxSpots = 6;

    // Sun, ambient, fog and the glow's fade are worked out per vertex, to the colour the fragment
    // shows: the meshes are low-poly and mostly flat-shaded, so it looks the same, and software
    // rendering pays per fragment. Headlights on a surface of big triangles (the road, the ground) are
    // shaded per fragment, or their pools of light would follow its sparse vertices; for them the
    // vertex stage passes on what the light is added to and what of each lamp varies linearly. On a dense mesh (a car, a tree) they are
    // shaded per vertex, which looks the same there and costs no more than no lamps.
    const string VertexShading = """
        uniform vec4 uColor;
        uniform float uTime;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 eyePos;
        uniform vec3 fogColor;
        uniform float fogNear;
        uniform float fogFar;
        uniform int fogOn;
        out vec4 vShade;
        #ifdef SPOTS
        """ + "\n" + SpotLight + "\n" + """
        #endif
        #ifdef FRAGMENT_SPOTS
        out vec3 vToLight[SPOTS];
        out vec2 vAim[SPOTS];
        out vec3 vLit;
        #endif
        void shade(vec3 world, vec3 normal, vec4 color)
        {
            vec4 base = uColor * color;
            float keep = fogOn == 1 ? clamp((fogFar - length(eyePos - world)) / max(fogFar - fogNear, 0.001), 0.0, 1.0) : 1.0;
        #ifdef GLOW
            // A glow flares, shimmers and fades out over two seconds of its _mTime, added to what lies behind.
            float fade = clamp(1.0 - uTime * 0.5, 0.0, 1.0) * (0.8 + 0.2 * sin(uTime * 18.0));
            vShade = vec4(base.rgb * base.a * fade * keep, 1.0);
        #else
            vec3 n = normalize(normal);
        #ifdef LIT
            vec3 light = ambient + sunColor * max(dot(n, -sunDir), 0.0);
        #else
            vec3 light = vec3(1.0);
        #endif
        #ifdef SPOTS
            // The way to each lamp, how far along its beam and how square to the surface it lies are
            // linear across a flat face, so the fragment stage takes them as they come, exact.
            for (int i = 0; i < SPOTS; i++)
            {
                vec3 toLight = spotPos[i] - world;
                float along = dot(toLight, spotDir[i]), facing = dot(n, toLight);
        #ifdef VERTEX_SPOTS
                light += spotTerm(i, toLight, along, facing);
        #else
                vToLight[i] = toLight;
                vAim[i] = vec2(along, facing);
        #endif
            }
        #endif
            vShade = vec4(mix(fogColor, base.rgb * light, keep), base.a);
        #ifdef FRAGMENT_SPOTS
            vLit = base.rgb * keep;
        #endif
        #endif
        }
        """;

    const string Vertex = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef POOL
        uniform vec4 poolPlanes[POOL];
        out float gl_ClipDistance[POOL];
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        """ + "\n" + VertexShading + "\n" + """
        void main()
        {
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
            shade(world, mat3(matNormal) * vertexNormal, vertexColor);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #ifdef POOL
            for (int i = 0; i < POOL; i++) gl_ClipDistance[i] = dot(poolPlanes[i].xyz, world) + poolPlanes[i].w;
            // A hair nearer than the surface under it: where a triangle is clipped, its new corners'
            // depths may round the other way.
            gl_Position.z -= 2e-5 * gl_Position.w;
        #endif
        }
        """;

    // The headlights (SPOTS of them) and one lamp's light on a surface, from the way to the lamp,
    // its length along the beam and across the surface's normal. SPOTS is a constant, so the loops
    // over the lamps unroll with fixed indices.
    const string SpotLight = """
        uniform vec3 spotPos[SPOTS];
        uniform vec3 spotDir[SPOTS];
        uniform vec3 spotColor[SPOTS];
        uniform vec2 spotCone[SPOTS];
        uniform float spotReach[SPOTS];
        vec3 spotTerm(int i, vec3 toLight, float along, float facing)
        {
            float d2 = dot(toLight, toLight);
            float inv = inversesqrt(max(d2, 1e-8));
            float t = clamp(along * -inv * spotCone[i].x + spotCone[i].y, 0.0, 1.0);
            float fall = max(1.0 - d2 * inv * spotReach[i], 0.0);
            return spotColor[i] * (t * t * (3.0 - 2.0 * t) * fall * fall * max(facing * inv, 0.0));
        }
        """;

    const string Fragment = """
        in vec4 vShade;
        out vec4 finalColor;
        #ifdef FRAGMENT_SPOTS
        in vec3 vToLight[SPOTS];
        in vec2 vAim[SPOTS];
        in vec3 vLit;
        """ + "\n" + SpotLight + "\n" + """
        #endif
        void main()
        {
        #ifdef FRAGMENT_SPOTS
            vec3 light = vec3(0.0);
            for (int i = 0; i < SPOTS; i++) light += spotTerm(i, vToLight[i], vAim[i].x, vAim[i].y);
        #ifdef POOL
            finalColor = vec4(vLit * light, 1.0);
        #else
            finalColor = vec4(vShade.rgb + vLit * light, vShade.a);
        #endif
        #else
            finalColor = vShade;
        #endif
        }
        """;

    // The plain ways first, then one headlight program per number of lamps lighting a surface, the
    // lamps shaded per fragment, then the same with the lamps shaded per vertex, then one lamp's light
    // alone, per fragment and clipped to its beam, to add to a surface drawn without it.
    static readonly string[] Defines = BuildDefines();
    const int Day = 0, Unlit = 1, Glow = 2, Spots = 3, VertexSpots = Spots + MaxSpots, Pool = VertexSpots + MaxSpots;

    /// <summary>Clip distances the pool program writes.</summary>
    public const int PoolPlanes = HeadlightReach.PlaneCount;

    static string[] BuildDefines()
    {
        var defines = new string[Pool + 1];
        defines[Pool] = $"#define LIT\n#define SPOTS 1\n#define FRAGMENT_SPOTS\n#define POOL {PoolPlanes}\n";
        defines[Day] = "#define LIT\n";
        defines[Unlit] = "";
        defines[Glow] = "#define GLOW\n";
        for (int n = 1; n <= MaxSpots; n++)
        {
            defines[Spots + n - 1] = $"#define LIT\n#define SPOTS {n}\n#define FRAGMENT_SPOTS\n";
            defines[VertexSpots + n - 1] = $"#define LIT\n#define SPOTS {n}\n#define VERTEX_SPOTS\n";
        }
        return defines;
    }

    readonly Program[] programs = new Program[Defines.Length];
    SceneLight scene;
    long sceneFrame;
    SpotLights? frameSpots;
    readonly Vector3[] position = new Vector3[MaxSpots], direction = new Vector3[MaxSpots], color = new Vector3[MaxSpots];
    readonly Vector2[] cone = new Vector2[MaxSpots];
    readonly float[] reach = new float[MaxSpots];
    readonly Vector4[] planes = new Vector4[PoolPlanes];

    public LitShader()
    {
        for (int v = 0; v < Defines.Length; v++)
        {
            string head = "#version 330\n" + Defines[v];
            var shader = LoadShaderFromMemory(head + Vertex, head + Fragment);
            if (!IsShaderValid(shader)) throw new InvalidOperationException("the 3D shader did not compile; see the raylib lines above");
            programs[v] = new Program(shader);
        }
    }

    /// <summary>This frame's sun, ambient light, fog and eye; each program takes them when it is first used in the frame.</summary>
    public void SetScene(Vector3 eye, Vector3 sunDirection, Vector3 sun, Vector3 ambientLight, bool fog, Vector3 fogRgb, float fogNear, float fogFar)
    {
        scene = new SceneLight(eye, sunDirection, sun, ambientLight, fog ? 1 : 0, fogRgb, fogNear, fogFar);
        sceneFrame++;
    }

    void GiveScene(Program p)
    {
        p.sceneFrame = sceneFrame;
        p.Set(p.eyePos, scene.eye);
        p.Set(p.sunDir, scene.sunDirection);
        p.Set(p.sunColor, scene.sun);
        p.Set(p.ambient, scene.ambient);
        p.Set(p.fogOn, scene.fogOn);
        p.Set(p.fogColor, scene.fogColor);
        p.Set(p.fogNear, scene.fogNear);
        p.Set(p.fogFar, scene.fogFar);
    }

    readonly record struct SceneLight(Vector3 eye, Vector3 sunDirection, Vector3 sun, Vector3 ambient, int fogOn, Vector3 fogColor, float fogNear, float fogFar);

    /// <summary>The headlights of this frame, for the surfaces they reach.</summary>
    public void SetSpots(SpotLights spots)
    {
        frameSpots = spots;
        foreach (var p in programs) p.spotMask = -1;
    }

    /// <summary>Readies the program for one draw and returns the material to draw with. A lit surface is
    /// lit by the headlights in <paramref name="headlights"/> (bits of this frame's spots) alone, shaded
    /// per vertex when <paramref name="lampsPerVertex"/>; with none it goes through the program without them.</summary>
    public Raylib_cs.Material Use(Vector4 color, ShadeMode mode, float time, int headlights, bool lampsPerVertex = false)
    {
        if (frameSpots is not { count: > 0 }) headlights = 0;
        int lamps = System.Numerics.BitOperations.PopCount((uint)headlights);
        int variant = mode switch
        {
            ShadeMode.Unlit => Unlit,
            ShadeMode.Glow => Glow,
            _ => lamps == 0 ? Day : (lampsPerVertex ? VertexSpots : Spots) + lamps - 1,
        };
        return Ready(variant, color, time, headlights);
    }

    /// <summary>Readies the program that gives only the light of this frame's headlight <paramref name="lamp"/>,
    /// shaded per fragment on a surface of <paramref name="color"/> and clipped to the beam.</summary>
    public Raylib_cs.Material UsePool(Vector4 color, int lamp)
    {
        var p = programs[Pool];
        if (p.spotMask != 1 << lamp)
        {
            var all = frameSpots!;
            HeadlightReach.Planes(all.position[lamp], all.direction[lamp], all.cone[lamp].Y, all.range[lamp], planes);
            Gl.SetShaderValueV(p.shader, p.poolPlanes, planes, ShaderUniformDataType.Vec4, PoolPlanes);
        }
        return Ready(Pool, color, 0f, 1 << lamp);
    }

    Raylib_cs.Material Ready(int variant, Vector4 color, float time, int headlights)
    {
        var p = programs[variant];
        if (p.sceneFrame != sceneFrame) GiveScene(p);
        if (p.lastColor != color) { p.lastColor = color; p.Set(p.uColor, color); }
        if (variant == Glow && p.lastTime != time) { p.lastTime = time; p.Set(p.uTime, time); }
        if (variant >= Spots && p.spotMask != headlights) SetSpots(p, headlights);
        return p.material;
    }

    /// <summary>Gives the program the lamps of <paramref name="mask"/>, in the form the shader takes them:
    /// the cone as the scale and offset of its smoothstep, the range as its inverse.</summary>
    void SetSpots(Program p, int mask)
    {
        p.spotMask = mask;
        var all = frameSpots!;
        int n = 0;
        for (int i = 0; i < all.count; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            position[n] = all.position[i];
            direction[n] = all.direction[i];
            color[n] = all.color[i];
            var (inner, outer) = (all.cone[i].X, all.cone[i].Y);
            float scale = 1f / MathF.Max(inner - outer, 1e-4f);
            cone[n] = new Vector2(scale, -outer * scale);
            reach[n] = 1f / all.range[i];
            n++;
        }
        Gl.SetShaderValueV(p.shader, p.spotPos, position, ShaderUniformDataType.Vec3, n);
        Gl.SetShaderValueV(p.shader, p.spotDir, direction, ShaderUniformDataType.Vec3, n);
        Gl.SetShaderValueV(p.shader, p.spotColor, color, ShaderUniformDataType.Vec3, n);
        Gl.SetShaderValueV(p.shader, p.spotCone, cone, ShaderUniformDataType.Vec2, n);
        Gl.SetShaderValueV(p.shader, p.spotReach, reach, ShaderUniformDataType.Float, n);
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
        public readonly int spotPos, spotDir, spotColor, spotCone, spotReach, poolPlanes;
        public Vector4 lastColor = new(float.NaN);
        public float lastTime = float.NaN;
        /// <summary>The frame whose scene light the program holds.</summary>
        public long sceneFrame = -1;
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
            spotPos = Loc("spotPos"); spotDir = Loc("spotDir");
            spotColor = Loc("spotColor"); spotCone = Loc("spotCone"); spotReach = Loc("spotReach"); poolPlanes = Loc("poolPlanes");
        }

        int Loc(string name) => GetShaderLocation(shader, name);

        // An unused uniform has location -1; raylib then sets nothing.
        public void Set(int loc, float v) => Gl.SetShaderValue(shader, loc, v, ShaderUniformDataType.Float);
        public void Set(int loc, int v) => Gl.SetShaderValue(shader, loc, v, ShaderUniformDataType.Int);
        public void Set(int loc, Vector3 v) => Gl.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);
        public void Set(int loc, Vector4 v) => Gl.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec4);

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
