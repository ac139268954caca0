using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using GameMesh = Loopdrive.Engine.Mesh;

namespace Loopdrive.Desktop;

/// <summary>
/// A game mesh on the GPU, in pieces that each cover one patch of ground and are culled on their own;
/// pieces also keep raylib's 16-bit indices in range.
/// </summary>
sealed class GpuMesh
{
    public readonly Raylib_cs.Mesh[] pieces;
    /// <summary>Bounding sphere of each piece in the mesh's own space: centre and radius.</summary>
    public readonly Vector4[] bounds;
    /// <summary>Each piece's mean longest triangle side in the mesh's own space: how far apart its vertices lie.</summary>
    public readonly float[] spacing;
    public readonly int version;
    public long lastUsed;

    public GpuMesh(Raylib_cs.Mesh[] pieces, Vector4[] bounds, float[] spacing, int version)
    {
        this.pieces = pieces;
        this.bounds = bounds;
        this.spacing = spacing;
        this.version = version;
    }
}

/// <summary>Uploads each game mesh once (again only when its version changes), cut as <paramref name="layout"/> says, and lets go of meshes no longer drawn.</summary>
sealed unsafe class GpuMeshCache(PieceLayout layout) : IDisposable
{
    const int KeepUnusedFrames = 300;

    public PieceLayout Layout => layout;

    readonly Dictionary<GameMesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    readonly List<GameMesh> stale = new();

    public int Count => meshes.Count;

    public GpuMesh Get(GameMesh mesh, long frame)
    {
        if (!meshes.TryGetValue(mesh, out var gpu) || gpu.version != mesh.version)
        {
            if (gpu != null) Unload(gpu);
            gpu = Upload(mesh, layout);
            meshes[mesh] = gpu;
        }
        gpu.lastUsed = frame;
        return gpu;
    }

    /// <summary>Frees meshes that have not been drawn for a while (the scenes they belonged to are gone),
    /// or, with <paramref name="keepFrames"/> 0, all that were not drawn in the last frame.</summary>
    public void Sweep(long frame, int keepFrames = KeepUnusedFrames)
    {
        foreach (var (mesh, gpu) in meshes)
            if (frame - gpu.lastUsed > keepFrames) stale.Add(mesh);
        foreach (var mesh in stale)
        {
            Unload(meshes[mesh]);
            meshes.Remove(mesh);
        }
        stale.Clear();
    }

    public void Dispose()
    {
        foreach (var gpu in meshes.Values) Unload(gpu);
        meshes.Clear();
    }

    static void Unload(GpuMesh gpu)
    {
        foreach (var piece in gpu.pieces) UnloadMesh(piece);
    }

    static GpuMesh Upload(GameMesh mesh, PieceLayout layout)
    {
        var vertices = mesh.vertices;
        var normals = mesh.normals.Length == vertices.Length ? mesh.normals : NormalsOf(mesh);
        var colors = mesh.colors != null && mesh.colors.Length == vertices.Length ? mesh.colors : null;
        float widest = mesh.patchSize > 0 ? MathF.Min(mesh.patchSize, layout.widest) : layout.widest;
        var split = MeshPieces.Split(vertices, mesh.triangles, layout.tileVertices, tileSize: widest);
        var pieces = new Raylib_cs.Mesh[split.Count];
        var bounds = new Vector4[split.Count];
        var spacing = new float[split.Count];
        for (int p = 0; p < split.Count; p++)
        {
            var used = split[p].vertices;
            var m = new Raylib_cs.Mesh(used.Length, split[p].indices.Length / 3);
            m.AllocVertices();
            m.AllocNormals();
            m.AllocIndices();
            if (colors != null) m.AllocColors();
            var pv = m.VerticesAs<Vector3>();
            var pn = m.NormalsAs<Vector3>();
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int i = 0; i < used.Length; i++)
            {
                var v = vertices[used[i]];
                pv[i] = v;
                pn[i] = normals[used[i]];
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            if (colors != null)
            {
                var pc = m.ColorsAs<Color>();
                for (int i = 0; i < used.Length; i++) pc[i] = ToColor(colors[used[i]]);
            }
            split[p].indices.CopyTo(m.IndicesAs<ushort>());
            UploadMesh(ref m, false);
            FreeCpuCopies(ref m);

            var centre = (min + max) * 0.5f;
            float radius = 0;
            for (int i = 0; i < used.Length; i++) radius = MathF.Max(radius, Vector3.Distance(centre, vertices[used[i]]));
            pieces[p] = m;
            bounds[p] = new Vector4(centre, radius);
            spacing[p] = Spacing(vertices, used, split[p].indices);
        }
        return new GpuMesh(pieces, bounds, spacing, mesh.version);
    }

    /// <summary>Once the buffers are on the GPU raylib draws from them alone; its copies would only
    /// double what the GL driver already holds (in process memory, with a software one). The indices
    /// stay: raylib draws indexed only while the mesh still has them.</summary>
    internal static void FreeCpuCopies(ref Raylib_cs.Mesh m)
    {
        MemFree(m.Vertices);
        MemFree(m.Normals);
        MemFree(m.Colors);
        m.Vertices = null;
        m.Normals = null;
        m.Colors = null;
    }

    static Color ToColor(Vector4 c) => SceneRenderer.ToColor(c);

    /// <summary>The mean of the longest side of each triangle of a piece.</summary>
    internal static float Spacing(Vector3[] vertices, int[] used, ushort[] triangles)
    {
        double sum = 0;
        int count = 0;
        for (int t = 0; t + 2 < triangles.Length; t += 3, count++)
        {
            Vector3 a = vertices[used[triangles[t]]], b = vertices[used[triangles[t + 1]]], c = vertices[used[triangles[t + 2]]];
            sum += MathF.Sqrt(MathF.Max(Vector3.DistanceSquared(a, b), MathF.Max(Vector3.DistanceSquared(b, c), Vector3.DistanceSquared(c, a))));
        }
        return count == 0 ? 0f : (float)(sum / count);
    }

    /// <summary>Face normals averaged per vertex, without touching the game's mesh.</summary>
    internal static Vector3[] NormalsOf(GameMesh mesh)
    {
        var v = mesh.vertices;
        var n = new Vector3[v.Length];
        var t = mesh.triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= v.Length || (uint)b >= v.Length || (uint)c >= v.Length) continue;
            var f = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        return n;
    }
}
