using System.Numerics;
using Loopdrive.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Camera = Loopdrive.Engine.Camera;

namespace Loopdrive.Desktop;

/// <summary>What the last 3D pass cost.</summary>
public struct RenderStats
{
    public int drawCalls;
    public int vertices;
    public int culled;
    public int particles;
    public int shadows;
    /// <summary>Headlights chosen to light the pass.</summary>
    public int lamps;
    /// <summary>Pieces lit by their headlights per vertex.</summary>
    public int lampsPerVertex;
    /// <summary>Triangles drawn again with the headlights' pools of light.</summary>
    public int pooled;
    /// <summary>Times the pass was handed to the driver before its end.</summary>
    public int flushes;
    /// <summary>Share of the window's size the pass was drawn at.</summary>
    public float renderScale;
}

/// <summary>
/// The 3D pass: the loaded scene's mesh renderers and particle effects, seen by the
/// main camera, lit by the sun, the ambient colour and the nearest headlights, and fogged with
/// distance. The world is left-handed; one mirror in the projection (with the cull face swapped)
/// shows it the right way round.
/// </summary>
sealed unsafe class SceneRenderer : IDisposable
{
    const string GlowTime = "_mTime";

    readonly LitShader shader = new();
    GpuMeshCache meshes = new(PieceLayout.Fine);
    /// <summary>Caches of the other layouts asked for (the bench draws the first pieces beside these).</summary>
    readonly List<GpuMeshCache> otherPieces = new();
    readonly ParticleDrawer particles = new();
    readonly ShadowDrawer shadowDrawer = new();
    readonly HeadlightPools pools = new();
    readonly SpotLights spots = new();
    readonly float[] spotDistance = new float[LitShader.MaxSpots];
    /// <summary>The part of the screen each chosen headlight's beam can light (see <see cref="View.Bounds(ReadOnlySpan{Vector3})"/>).</summary>
    readonly Vector4[] spotScreen = new Vector4[LitShader.MaxSpots];
    readonly Vector3[] hull = new Vector3[HeadlightReach.HullCorners];

    // Gathered from the scene every frame; the lists keep their storage.
    readonly List<MeshRenderer> opaque = new(), blended = new(), glowing = new();
    readonly List<Light> spotCandidates = new(), lamp = new();
    readonly List<ParticleEffect> effects = new();
    readonly List<BlobShadow> shadows = new();
    Camera? mainCamera, firstCamera;
    Light? sun;

    View view;
    long frame;
    int sentSinceFlush;

    /// <summary>Vertices sent between two flushes (the window's <see cref="FlushPolicy"/> chooses).</summary>
    internal int FlushVertices = FlushPolicy.Every;

    /// <summary>
    /// Pieces whose triangles' longest sides are this long or shorter on average are lit by their
    /// headlights per vertex: their vertices lie close enough to follow a beam's pool of light. The
    /// cars, props, woods and barriers are; the road and the ground, whose pools the eye follows
    /// over big triangles, are not.
    /// </summary>
    internal float LampsPerVertexSpacing = 5f;

    /// <summary>False draws the night without its headlights (the bench times what they cost).</summary>
    internal bool Headlights = true;

    /// <summary>
    /// Opaque pieces lit per fragment are drawn without their lamps and their triangles within reach
    /// of a beam again with them (see <see cref="HeadlightPools"/>); false lights such pieces whole.
    /// </summary>
    internal bool LampPools = true;
    /// <summary>Triangle grids of lit surfaces made so far (one a surface a stage).</summary>
    internal int PoolGridsMade => pools.GridsMade;

    public RenderStats Stats;

    public int MeshesKept => meshes.Count;

    /// <summary>How the meshes are cut into pieces to cull; each layout keeps its own copies on the GPU.</summary>
    internal PieceLayout Pieces
    {
        get => meshes.Layout;
        set
        {
            if (value == meshes.Layout) return;
            otherPieces.Add(meshes);
            meshes = otherPieces.Find(c => c.Layout == value) ?? new GpuMeshCache(value);
            otherPieces.Remove(meshes);
        }
    }

    /// <summary>Frees the meshes the last frame did not draw: a new scene has come, and they were the last one's.</summary>
    public void ReleaseUndrawnMeshes()
    {
        meshes.Sweep(frame, keepFrames: 0);
        foreach (var other in otherPieces) other.Sweep(frame, keepFrames: 0);
        pools.Sweep(frame);
    }

    /// <summary>Clears to the main camera's background and draws the scene; 2D drawing may follow.</summary>
    public void Draw(Scene scene, int width, int height)
    {
        frame++;
        Stats = default;
        sentSinceFlush = 0;
        pools.Clear();
        Gather(scene);
        var camera = mainCamera ?? firstCamera;
        Gl.ClearBackground(ToColor(camera?.backgroundColor ?? new Vector4(0, 0, 0, 1)));
        if (camera == null || width <= 0 || height <= 0) return;

        var settings = scene.renderSettings;
        // Past the fog's end a surface is the fog colour; where the sky is that colour too, it need not be drawn.
        bool fogHides = settings.fog && Rgb(camera.backgroundColor) == Rgb(settings.fogColor);
        view = new View(camera, width / (float)height, fogHides ? settings.fogEndDistance : float.PositiveInfinity);
        SetLights(settings);

        Gl.SetClipPlanes(view.near, view.far);
        Gl.BeginMode3D(new Camera3D(view.eye, view.eye + view.forward, view.up, camera.fieldOfView, CameraProjection.Perspective));
        Gl.MatrixMode(MatrixMode.Projection);
        Gl.Scalef(-1, 1, 1);
        Gl.MatrixMode(MatrixMode.ModelView);
        Gl.SetCullFace(0);    // the mirror turns outward faces clockwise

        // Near to far, so nearer surfaces hide what lies behind them before it is shaded: software
        // rendering pays for every fragment. See-through ones far to near, so they blend in order.
        DrawSorted(opaque, opaque: true);
        DrawPools();
        Stats.shadows = shadowDrawer.Draw(shadows, shader, view.eye);
        DrawSorted(blended, opaque: false);
        if (glowing.Count > 0)
        {
            Gl.BeginBlendMode(BlendMode.Additive);
            Gl.DisableDepthMask();
            Gl.DisableBackfaceCulling();
            DrawSorted(glowing, opaque: false);
            Gl.EnableBackfaceCulling();
            Gl.EnableDepthMask();
            Gl.EndBlendMode();
        }
        var fog = new ParticleDrawer.Fog(settings.fog, Rgb(settings.fogColor), settings.fogStartDistance, settings.fogEndDistance);
        Stats.particles = particles.Draw(effects, view.eye, view.right, view.up, fog);

        Gl.EndMode3D();
        Gl.SetCullFace(1);    // back again for the 2D drawing that follows

        if (frame % 120 == 0)
        {
            meshes.Sweep(frame);
            foreach (var other in otherPieces) other.Sweep(frame);
        }
    }

    /// <summary>What is switched on among the scene's renderables, sorted into the lists the pass draws from.</summary>
    void Gather(Scene scene)
    {
        opaque.Clear(); blended.Clear(); glowing.Clear();
        spotCandidates.Clear(); lamp.Clear(); effects.Clear(); shadows.Clear();
        mainCamera = firstCamera = null;
        sun = null;
        var all = scene.renderables;
        foreach (var r in all.MeshRenderers)
        {
            if (!r.enabled || r.mesh == null || r.materials.Length == 0 || !On(r)) continue;
            var m = r.materials[0];
            if (m.shader == ShaderKind.Glow) glowing.Add(r);
            else if (m.color.W < 0.999f) blended.Add(r);
            else opaque.Add(r);
        }
        foreach (var c in all.Cameras)
        {
            if (!On(c)) continue;
            firstCamera ??= c;
            if (mainCamera == null && c.gameObject.tag == "MainCamera") mainCamera = c;
        }
        foreach (var l in all.Lights)
        {
            if (!On(l)) continue;
            if (l.type == LightType.Directional) sun ??= l;
            else spotCandidates.Add(l);
        }
        foreach (var e in all.ParticleEffects) if (e.enabled && e.aliveCount > 0 && On(e)) effects.Add(e);
        foreach (var s in all.Shadows) if (On(s)) shadows.Add(s);
    }

    static bool On(Component c) => !c.destroyed && c.gameObject.activeInHierarchy;

    void SetLights(RenderSettings settings)
    {
        Vector3 sunDirection = Vector3.UnitY * -1, sunColor = Vector3.Zero;
        if (sun != null)
        {
            sunDirection = Vector3.Normalize(sun.transform.forward);
            sunColor = Rgb(sun.color) * sun.intensity;
        }
        // Particles are lit as a surface facing the sky would be.
        particles.sceneLight = Vector3.Min(Vector3.One, Rgb(settings.ambientLight) + sunColor * MathF.Max(0f, -sunDirection.Y));
        shader.SetScene(view.eye, sunDirection, sunColor, Rgb(settings.ambientLight), settings.fog,
            Rgb(settings.fogColor), settings.fogStartDistance, settings.fogEndDistance);
        ChooseSpots();
        Stats.lamps = spots.count;
        shader.SetSpots(spots);
    }

    /// <summary>
    /// The nearest headlights whose beam reaches into view, at most as many as the shader takes. The
    /// spots under one object (a car's pair) are lit as one lamp from between them with a cone wide
    /// enough for both: every fragment a beam reaches pays for each lamp, and two beams a metre
    /// apart light the road ahead as one does.
    /// </summary>
    void ChooseSpots()
    {
        spots.count = 0;
        if (!Headlights) return;
        for (int i = 0; i < spotCandidates.Count; i++)
        {
            var l = spotCandidates[i];
            if (!Lit(l)) continue;
            bool joinedEarlier = false;
            for (int k = 0; k < i && !joinedEarlier; k++) joinedEarlier = Pair(l, spotCandidates[k]);
            if (joinedEarlier) continue;
            lamp.Clear();
            lamp.Add(l);
            for (int k = i + 1; k < spotCandidates.Count; k++) if (Pair(l, spotCandidates[k])) lamp.Add(spotCandidates[k]);

            Vector3 position = Vector3.Zero, direction = Vector3.Zero, color = Vector3.Zero;
            foreach (var m in lamp)
            {
                position += m.transform.position;
                direction += Vector3.Normalize(m.transform.forward);
                color += Rgb(m.color) * m.intensity;
            }
            position /= lamp.Count;
            direction = Vector3.Normalize(direction);
            // Widened by the largest angle any of them turns away from the middle.
            float spread = 0f;
            foreach (var m in lamp)
                spread = MathF.Max(spread, MathF.Acos(Math.Clamp(Vector3.Dot(direction, Vector3.Normalize(m.transform.forward)), -1f, 1f)));
            float half = Math.Clamp(l.spotAngle, 1f, 179f) * 0.5f * MathUtil.Deg2Rad + spread;

            float cosHalf = MathF.Cos(half);
            var (reachCentre, reach) = HeadlightReach.Sphere(position, direction, cosHalf, l.range);
            if (!view.Sees(reachCentre, reach)) continue;
            float distance = Vector3.DistanceSquared(position, view.eye);
            int slot = spots.count;
            if (slot == LitShader.MaxSpots)
            {
                slot = FarthestSpot();
                if (spotDistance[slot] <= distance) continue;
            }
            else spots.count++;
            spotDistance[slot] = distance;
            if (cosHalf >= HeadlightReach.WidestBounded)
            {
                HeadlightReach.Hull(position, direction, cosHalf, l.range, hull);
                spotScreen[slot] = view.Bounds(hull);
            }
            else spotScreen[slot] = View.WholeScreen;
            spots.position[slot] = position;
            spots.direction[slot] = direction;
            spots.color[slot] = color;
            spots.cone[slot] = new Vector2(MathF.Cos(half * 0.7f), cosHalf);
            spots.range[slot] = l.range;
        }
    }

    static bool Lit(Light l) => l.intensity > 0f && l.range > 0f;

    /// <summary>Two lit spots under the same object: one lamp.</summary>
    static bool Pair(Light a, Light b) => a != b && a.transform.parent is { } owner && b.transform.parent == owner && Lit(b);

    /// <summary>The chosen headlights whose beam may touch a sphere, one bit each.</summary>
    int HeadlightsOn(Vector3 centre, float radius)
    {
        int mask = 0;
        for (int i = 0; i < spots.count; i++)
            if (HeadlightReach.Touches(spots.position[i], spots.direction[i], spots.cone[i].Y, spots.range[i], centre, radius)) mask |= 1 << i;
        return mask;
    }

    /// <summary>The lamps among <paramref name="lamps"/> whose beams, on screen, fall on part of what a piece may show there.</summary>
    int LampsOnScreen(int lamps, Vector3 centre, float radius)
    {
        var own = view.Bounds(centre, radius);
        for (int i = 0; i < spots.count; i++)
            if ((lamps & (1 << i)) != 0 && View.Area(View.Intersection(own, spotScreen[i])) <= 0f) lamps &= ~(1 << i);
        return lamps;
    }

    int FarthestSpot()
    {
        int far = 0;
        for (int i = 1; i < spots.count; i++) if (spotDistance[i] > spotDistance[far]) far = i;
        return far;
    }

    /// <summary>
    /// Queues the pieces of <paramref name="renderers"/> that are in view, sorts them by distance and
    /// draws them: <paramref name="opaque"/> ones near to far, the others far to near.
    /// </summary>
    void DrawSorted(List<MeshRenderer> renderers, bool opaque)
    {
        bool nearFirst = opaque;
        int count = 0;
        foreach (var r in renderers)
        {
            var gpu = meshes.Get(r.mesh!, frame);
            var world = r.transform.localToWorldMatrix;
            float scale = MaxScale(world);
            int pooledLamps = 0;
            for (int i = 0; i < gpu.pieces.Length; i++)
            {
                var b = gpu.bounds[i];
                var centre = Vector3.Transform(new Vector3(b.X, b.Y, b.Z), world);
                float radius = b.W * scale;
                if (!view.Sees(centre, radius)) { Stats.culled++; continue; }
                if (count == queue.Length) Array.Resize(ref queue, count * 2);
                // By the centre: a big plane under everything (the sea) then comes late and is mostly hidden.
                float distance = Vector3.Distance(centre, view.eye);
                int lamps = HeadlightsOn(centre, radius);
                bool perVertex = lamps != 0 && gpu.spacing[i] * scale <= LampsPerVertexSpacing;
                if (lamps != 0 && !perVertex) lamps = LampsOnScreen(lamps, centre, radius);
                if (lamps != 0 && !perVertex && opaque && LampPools) { pooledLamps |= lamps; lamps = 0; }
                queue[count++] = new QueuedPiece(r, gpu.pieces[i], Matrix4x4.Transpose(world), nearFirst ? distance : -distance, lamps, perVertex);
            }
            if (pooledLamps != 0) pools.Add(r, world, pooledLamps, spots, frame);
        }
        queue.AsSpan(0, count).Sort(QueuedPiece.ByKey);
        for (int i = 0; i < count; i++)
        {
            ref readonly var q = ref queue[i];
            var material = q.renderer.materials[0];
            var mode = ModeOf(material.shader);
            float time = mode == ShadeMode.Glow ? material.GetFloat(GlowTime) : 0f;
            Send(q, shader.Use(material.color, mode, time, q.headlights, q.lampsPerVertex));
            if (q.lampsPerVertex) Stats.lampsPerVertex++;
        }
        Array.Clear(queue, 0, count);   // let go of the renderers
    }

    /// <summary>The headlights' pools on the surfaces drawn without them, before anything is laid over those.</summary>
    void DrawPools()
    {
        int sent = pools.Draw(shader);
        if (sent == 0) return;
        Stats.drawCalls += pools.Draws;
        Stats.vertices += sent;
        Stats.pooled = pools.Triangles;
    }

    void Send(in QueuedPiece q, Raylib_cs.Material material)
    {
        Gl.DrawMesh(q.piece, material, q.world);
        Stats.drawCalls++;
        Stats.vertices += q.piece.VertexCount;
        sentSinceFlush += q.piece.VertexCount;
        if (sentSinceFlush >= FlushVertices)
        {
            Gl.Flush();
            sentSinceFlush = 0;
            Stats.flushes++;
        }
    }

    QueuedPiece[] queue = new QueuedPiece[256];

    readonly struct QueuedPiece(MeshRenderer renderer, Raylib_cs.Mesh piece, Matrix4x4 world, float key, int headlights, bool lampsPerVertex)
    {
        public readonly MeshRenderer renderer = renderer;
        public readonly Raylib_cs.Mesh piece = piece;
        public readonly Matrix4x4 world = world;
        public readonly float key = key;
        public readonly int headlights = headlights;
        public readonly bool lampsPerVertex = lampsPerVertex;

        public static readonly Comparison<QueuedPiece> ByKey = (a, b) => a.key.CompareTo(b.key);
    }

    static ShadeMode ModeOf(ShaderKind kind) => kind switch
    {
        ShaderKind.Unlit => ShadeMode.Unlit,
        ShaderKind.Glow => ShadeMode.Glow,
        _ => ShadeMode.Lit,
    };

    static float MaxScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    static Vector3 Rgb(Vector4 c) => new(c.X, c.Y, c.Z);

    public static Color ToColor(Vector4 c) => new(
        (byte)Math.Clamp(c.X * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.Y * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.Z * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.W * 255f + 0.5f, 0f, 255f));

    public void Dispose()
    {
        particles.Dispose();
        shadowDrawer.Dispose();
        pools.Dispose();
        meshes.Dispose();
        foreach (var other in otherPieces) other.Dispose();
        shader.Dispose();
    }

    /// <summary>The camera's pose and view volume in game space, for culling.</summary>
    readonly struct View
    {
        public readonly Vector3 eye, forward, up, right;
        public readonly float near, far;
        readonly float tanX, tanY, secX, secY, fogEnd;

        /// <param name="fogEnd">Where the fog hides everything (the shader fogs by distance, per vertex).</param>
        public View(Camera camera, float aspect, float fogEnd)
        {
            this.fogEnd = fogEnd;
            var t = camera.transform;
            eye = t.position;
            forward = Vector3.Normalize(t.forward);
            up = Vector3.Normalize(t.up);
            right = Vector3.Normalize(Vector3.Cross(up, forward));   // +x is right of +z with y up
            near = MathF.Max(0.01f, camera.nearClipPlane);
            far = MathF.Max(near + 1f, camera.farClipPlane);
            tanY = MathF.Tan(Math.Clamp(camera.fieldOfView, 1f, 179f) * 0.5f * MathUtil.Deg2Rad);
            tanX = tanY * aspect;
            secX = MathF.Sqrt(1 + tanX * tanX);
            secY = MathF.Sqrt(1 + tanY * tanY);
        }

        /// <summary>Parts of the screen: left, bottom, right, top, from 0 to 1.</summary>
        public static readonly Vector4 WholeScreen = new(0, 0, 1, 1), Nothing = new(1, 1, 0, 0);

        public static Vector4 Union(Vector4 a, Vector4 b) => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.Z, b.Z), MathF.Max(a.W, b.W));
        public static Vector4 Intersection(Vector4 a, Vector4 b) => new(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y), MathF.Min(a.Z, b.Z), MathF.Min(a.W, b.W));
        public static float Area(Vector4 a) => MathF.Max(0f, a.Z - a.X) * MathF.Max(0f, a.W - a.Y);

        /// <summary>The part of the screen the corners of a solid fall on; all of it when one lies behind the near plane.</summary>
        public Vector4 Bounds(ReadOnlySpan<Vector3> corners)
        {
            var box = Nothing;
            foreach (var c in corners)
            {
                var d = c - eye;
                float z = Vector3.Dot(d, forward);
                if (z < near) return WholeScreen;
                var at = new Vector2(Vector3.Dot(d, right) / (z * tanX), Vector3.Dot(d, up) / (z * tanY)) * 0.5f + new Vector2(0.5f);
                box = Union(box, new Vector4(at, at.X, at.Y));
            }
            return Intersection(box, WholeScreen);
        }

        /// <summary>The part of the screen a sphere may cover (conservative): that of the box around it, square to the view.</summary>
        public Vector4 Bounds(Vector3 centre, float radius)
        {
            var d = centre - eye;
            float z = Vector3.Dot(d, forward);
            if (z - radius < near) return WholeScreen;
            float x = Vector3.Dot(d, right), y = Vector3.Dot(d, up);
            float nearZ = z - radius, farZ = z + radius;
            // The lowest of (x - r) / z over the box's depths, and the highest of (x + r) / z.
            float Low(float s) => (s - radius) / (s - radius < 0 ? nearZ : farZ);
            float High(float s) => (s + radius) / (s + radius > 0 ? nearZ : farZ);
            var box = new Vector4(Low(x) / tanX, Low(y) / tanY, High(x) / tanX, High(y) / tanY) * 0.5f + new Vector4(0.5f);
            return Intersection(box, WholeScreen);
        }

        /// <summary>True when a sphere may be in view (conservative).</summary>
        public bool Sees(Vector3 centre, float radius)
        {
            var d = centre - eye;
            float z = Vector3.Dot(d, forward);
            if (z < near - radius || z > far + radius) return false;
            if (d.LengthSquared() > (fogEnd + radius) * (fogEnd + radius)) return false;
            if (MathF.Abs(Vector3.Dot(d, right)) - z * tanX > radius * secX) return false;
            return MathF.Abs(Vector3.Dot(d, up)) - z * tanY <= radius * secY;
        }
    }
}
