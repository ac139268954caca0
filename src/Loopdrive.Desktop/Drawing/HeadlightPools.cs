using System.Numerics;
using Loopdrive.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;
using GameMesh = Loopdrive.Engine.Mesh;

namespace Loopdrive.Desktop;

/// <summary>
/// The pools of light headlights leave on surfaces of big triangles (the road, the ground). Such a
/// surface is drawn without its lamps; then, for each beam, its triangles within the beam's reach
/// are drawn again over it with only that lamp's light, shaded per fragment and added, clipped to a
/// pyramid around the beam. Software rendering pays a lamp on every fragment drawn with it, lit or
/// not, and most of a big triangle a beam touches lies outside the beam. Clipping adds a few
/// triangles; cutting them up beforehand, to leave out the parts outside, added many more.
/// </summary>
sealed unsafe class HeadlightPools : IDisposable
{
    /// <summary>The grid's cells are this wide, or wider where a mesh would need more than <see cref="MostCells"/> a side.</summary>
    const float CellSize = 16f;
    const int MostCells = 256;
    /// <summary>A triangle a beam can brighten by less than this (of 255 levels) is not drawn again.</summary>
    const float FaintestLight = 0.5f / 255f;

    readonly Dictionary<GameMesh, TriangleGrid> grids = new(ReferenceEqualityComparer.Instance);
    readonly List<GameMesh> stale = new();
    readonly List<Pool> pools = new();
    int used;

    /// <summary>Triangles drawn again under the beams this frame.</summary>
    public int Triangles { get; private set; }

    /// <summary>The surfaces' triangle grids made so far.</summary>
    public int GridsMade { get; private set; }

    /// <summary>Draws of triangles under a beam this frame: one for each surface and beam.</summary>
    public int Draws => used;

    public void Clear()
    {
        used = 0;
        Triangles = 0;
    }

    /// <summary>
    /// Gathers the triangles of a surface (drawn with <paramref name="world"/>) that each headlight of
    /// <paramref name="lamps"/> may reach, to be drawn again with it by <see cref="Draw"/>.
    /// </summary>
    public void Add(MeshRenderer renderer, in Matrix4x4 world, int lamps, SpotLights spots, long frame)
    {
        var mesh = renderer.mesh!;
        if (!grids.TryGetValue(mesh, out var grid) || grid.version != mesh.version) { grids[mesh] = grid = new TriangleGrid(mesh); GridsMade++; }
        grid.lastUsed = frame;
        if (!Matrix4x4.Invert(world, out var toLocal)) return;
        float scale = MaxScale(world), minScale = MinScale(world);
        var normalWorld = Matrix4x4.Transpose(toLocal);
        float surface = MaxOf(renderer.materials[0].color);
        for (int i = 0; i < spots.count; i++)
        {
            if ((lamps & (1 << i)) == 0) continue;
            var pool = NextPool(renderer, world, i, grid);
            float brightest = surface * MathF.Max(spots.color[i].X, MathF.Max(spots.color[i].Y, spots.color[i].Z));
            var (apex, axis, cosHalf, range) = (spots.position[i], spots.direction[i], spots.cone[i].Y, spots.range[i]);
            var (centre, radius) = HeadlightReach.Sphere(apex, axis, cosHalf, range);
            grid.Cells(Vector3.Transform(centre, toLocal), radius / minScale, out int x0, out int z0, out int x1, out int z1);
            grid.stamp++;
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                    foreach (int t in grid.At(x, z))
                    {
                        if (grid.stamps[t] == grid.stamp) continue;
                        grid.stamps[t] = grid.stamp;
                        var b = grid.bounds[t];
                        var c = Vector3.Transform(new Vector3(b.X, b.Y, b.Z), world);
                        float r = b.W * scale;
                        if (!HeadlightReach.Touches(apex, axis, cosHalf, range, c, r)) continue;
                        if (brightest * Brightest(grid, t, world, normalWorld, apex, range, Vector3.Distance(apex, c) - r) < FaintestLight) continue;
                        if (pool.Full)
                        {
                            Finish(pool);
                            pool = NextPool(renderer, world, i, grid);
                        }
                        pool.Append(grid, t);
                    }
            Finish(pool);
        }
    }

    Pool NextPool(MeshRenderer renderer, in Matrix4x4 world, int lamp, TriangleGrid grid)
    {
        if (used == pools.Count) pools.Add(new Pool());
        var pool = pools[used];
        pool.Begin(renderer, world, lamp, grid);
        return pool;
    }

    void Finish(Pool pool)
    {
        if (pool.triangles == 0) return;
        Triangles += pool.triangles;
        used++;
    }

    /// <summary>
    /// The most a unit lamp can add to a triangle at least <paramref name="nearest"/> from it: the
    /// shader's falloff there, times how square to the lamp the triangle's corners lie over that distance.
    /// </summary>
    static float Brightest(TriangleGrid grid, int t, in Matrix4x4 world, in Matrix4x4 normalWorld, Vector3 apex, float range, float nearest)
    {
        nearest = MathF.Max(nearest, 0.01f);
        float fall = MathF.Max(1f - nearest / range, 0f), facing = 0f;
        for (int k = 0; k < 3; k++)
        {
            int v = grid.triangles[3 * t + k];
            var n = Vector3.Normalize(Vector3.TransformNormal(grid.normals[v], normalWorld));
            facing = MathF.Max(facing, Vector3.Dot(n, apex - Vector3.Transform(grid.vertices[v], world)));
        }
        return fall * fall * facing / nearest;
    }

    static float MaxOf(Vector4 c) => MathF.Max(c.X, MathF.Max(c.Y, c.Z));

    /// <summary>Draws the gathered triangles, their lamps added on top of the surfaces already drawn.
    /// Returns the vertices sent.</summary>
    public int Draw(LitShader shader)
    {
        if (used == 0) return 0;
        int sent = 0;
        Gl.BeginBlendMode(BlendMode.Additive);
        Gl.DisableDepthMask();
        Gl.ClipDistances(LitShader.PoolPlanes);
        for (int i = 0; i < used; i++)
        {
            var pool = pools[i];
            var mesh = pool.Upload();
            var material = pool.renderer!.materials[0];
            Gl.DrawMesh(mesh, shader.UsePool(material.color, pool.lamp), Matrix4x4.Transpose(pool.world));
            sent += pool.vertices;
            pool.renderer = null;   // let go of the scene
        }
        Gl.ClipDistances(0);
        Gl.EnableDepthMask();
        Gl.EndBlendMode();
        return sent;
    }

    /// <summary>
    /// Lets go of the surfaces not lit in the last frame: a new scene has come, and they were the last
    /// one's. A stage's grids are kept through its days otherwise: built again each time the lamps came
    /// back on, they were most of a race's garbage.
    /// </summary>
    public void Sweep(long frame)
    {
        foreach (var (mesh, grid) in grids)
            if (grid.lastUsed != frame) stale.Add(mesh);
        foreach (var mesh in stale) grids.Remove(mesh);
        stale.Clear();
    }

    public void Dispose()
    {
        foreach (var pool in pools) pool.Dispose();
        pools.Clear();
        grids.Clear();
    }

    static float MaxScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(Row(m.M11, m.M12, m.M13), MathF.Max(Row(m.M21, m.M22, m.M23), Row(m.M31, m.M32, m.M33))));
    static float MinScale(in Matrix4x4 m) => MathF.Max(1e-6f, MathF.Sqrt(MathF.Min(Row(m.M11, m.M12, m.M13), MathF.Min(Row(m.M21, m.M22, m.M23), Row(m.M31, m.M32, m.M33)))));
    static float Row(float x, float y, float z) => x * x + y * y + z * z;

    /// <summary>A mesh's triangles by the cell of the ground plane (its own x and z) their bounds cover.</summary>
    sealed class TriangleGrid
    {
        public readonly int version;
        public readonly Vector3[] vertices, normals;
        public readonly Color[]? colors;
        public readonly int[] triangles;
        /// <summary>Each triangle's bounding sphere in the mesh's own space.</summary>
        public readonly Vector4[] bounds;
        public readonly int[] stamps;
        public int stamp;
        /// <summary>Where a vertex went in the pool being filled, if its stamp is the pool's.</summary>
        public readonly int[] vertexStamps, vertexSlots;
        public int vertexStamp;
        public long lastUsed;
        readonly float minX, minZ, cellSize;
        readonly int columns, rows;
        readonly int[] cellStart, cellTriangles;

        public TriangleGrid(GameMesh mesh)
        {
            version = mesh.version;
            vertices = mesh.vertices;
            normals = mesh.normals.Length == vertices.Length ? mesh.normals : GpuMeshCache.NormalsOf(mesh);
            colors = mesh.colors != null && mesh.colors.Length == vertices.Length ? Array.ConvertAll(mesh.colors, SceneRenderer.ToColor) : null;
            triangles = mesh.triangles;
            int count = triangles.Length / 3;
            bounds = new Vector4[count];
            stamps = new int[count];
            vertexStamps = new int[vertices.Length];
            vertexSlots = new int[vertices.Length];
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            (minX, minZ) = (min.X, min.Z);
            cellSize = MathF.Max(CellSize, MathF.Max(max.X - min.X, max.Z - min.Z) / MostCells);
            columns = Math.Max(1, (int)((max.X - min.X) / cellSize) + 1);
            rows = Math.Max(1, (int)((max.Z - min.Z) / cellSize) + 1);
            cellStart = new int[columns * rows + 1];
            for (int t = 0; t < count; t++)
            {
                Vector3 a = vertices[triangles[3 * t]], b = vertices[triangles[3 * t + 1]], c = vertices[triangles[3 * t + 2]];
                var centre = (Vector3.Min(a, Vector3.Min(b, c)) + Vector3.Max(a, Vector3.Max(b, c))) * 0.5f;
                float radius = MathF.Sqrt(MathF.Max(Vector3.DistanceSquared(centre, a), MathF.Max(Vector3.DistanceSquared(centre, b), Vector3.DistanceSquared(centre, c))));
                bounds[t] = new Vector4(centre, radius);
                Cells(centre, radius, out int x0, out int z0, out int x1, out int z1);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++) cellStart[z * columns + x + 1]++;
            }
            for (int i = 0; i < columns * rows; i++) cellStart[i + 1] += cellStart[i];
            cellTriangles = new int[cellStart[^1]];
            var fill = cellStart[..^1];
            for (int t = 0; t < count; t++)
            {
                var b = bounds[t];
                Cells(new Vector3(b.X, b.Y, b.Z), b.W, out int x0, out int z0, out int x1, out int z1);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++) cellTriangles[fill[z * columns + x]++] = t;
            }
        }

        /// <summary>The cells a sphere's square on the ground plane covers, clamped to the grid.</summary>
        public void Cells(Vector3 centre, float radius, out int x0, out int z0, out int x1, out int z1)
        {
            x0 = Math.Clamp((int)MathF.Floor((centre.X - radius - minX) / cellSize), 0, columns - 1);
            x1 = Math.Clamp((int)MathF.Floor((centre.X + radius - minX) / cellSize), 0, columns - 1);
            z0 = Math.Clamp((int)MathF.Floor((centre.Z - radius - minZ) / cellSize), 0, rows - 1);
            z1 = Math.Clamp((int)MathF.Floor((centre.Z + radius - minZ) / cellSize), 0, rows - 1);
        }

        public ReadOnlySpan<int> At(int x, int z)
        {
            int cell = z * columns + x;
            return cellTriangles.AsSpan(cellStart[cell], cellStart[cell + 1] - cellStart[cell]);
        }
    }

    /// <summary>One surface's triangles under one beam, sharing their corners: GPU buffers filled again every frame.</summary>
    sealed class Pool : IDisposable
    {
        /// <summary>Corners one pool holds: raylib's indices are 16 bits.</summary>
        const int MostVertices = ushort.MaxValue;

        public MeshRenderer? renderer;
        public Matrix4x4 world;
        public int lamp, vertices, triangles;
        Raylib_cs.Mesh mesh;
        int vertexCapacity, indexCapacity;
        Vector3[] positions = new Vector3[512], normals = new Vector3[512];
        Color[] colors = new Color[512];
        ushort[] indices = new ushort[1536];

        public bool Full => vertices + 3 > MostVertices;

        public void Begin(MeshRenderer renderer, in Matrix4x4 world, int lamp, TriangleGrid grid)
        {
            this.renderer = renderer;
            this.world = world;
            this.lamp = lamp;
            grid.vertexStamp++;
            vertices = triangles = 0;
        }

        public void Append(TriangleGrid grid, int t)
        {
            if (3 * triangles + 3 > indices.Length) Array.Resize(ref indices, indices.Length * 2);
            for (int k = 0; k < 3; k++)
            {
                int v = grid.triangles[3 * t + k];
                if (grid.vertexStamps[v] != grid.vertexStamp)
                {
                    grid.vertexStamps[v] = grid.vertexStamp;
                    grid.vertexSlots[v] = Add(grid, v);
                }
                indices[3 * triangles + k] = (ushort)grid.vertexSlots[v];
            }
            triangles++;
        }

        int Add(TriangleGrid grid, int v)
        {
            if (vertices == positions.Length)
            {
                Array.Resize(ref positions, vertices * 2);
                Array.Resize(ref normals, vertices * 2);
                Array.Resize(ref colors, vertices * 2);
            }
            positions[vertices] = grid.vertices[v];
            normals[vertices] = grid.normals[v];
            colors[vertices] = grid.colors?[v] ?? Color.White;
            return vertices++;
        }

        /// <summary>The buffers holding this frame's triangles, grown when they outgrow them.</summary>
        public Raylib_cs.Mesh Upload()
        {
            if (vertices > vertexCapacity || 3 * triangles > indexCapacity)
            {
                if (vertexCapacity > 0) UnloadMesh(mesh);
                vertexCapacity = positions.Length;
                indexCapacity = indices.Length;
                mesh = new Raylib_cs.Mesh(vertexCapacity, indexCapacity / 3);
                mesh.AllocVertices();
                mesh.AllocNormals();
                mesh.AllocColors();
                mesh.AllocIndices();
                UploadMesh(ref mesh, true);
                // Filled from the arrays here every frame; raylib's own copies would go unused.
                GpuMeshCache.FreeCpuCopies(ref mesh);
            }
            Gl.UpdateMeshBuffer(mesh, 0, positions.AsSpan(0, vertices));
            Gl.UpdateMeshBuffer(mesh, 2, normals.AsSpan(0, vertices));
            Gl.UpdateMeshBuffer(mesh, 3, colors.AsSpan(0, vertices));
            Gl.UpdateMeshBuffer(mesh, 6, indices.AsSpan(0, 3 * triangles));
            var drawn = mesh;
            drawn.VertexCount = vertices;
            drawn.TriangleCount = triangles;
            return drawn;
        }

        public void Dispose()
        {
            if (vertexCapacity > 0) UnloadMesh(mesh);
            vertexCapacity = indexCapacity = 0;
        }
    }
}
