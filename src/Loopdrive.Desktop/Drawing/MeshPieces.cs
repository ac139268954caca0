using System.Numerics;

namespace Loopdrive.Desktop;

/// <summary>Triangles of a mesh that lie close together and share a bounded number of vertices.</summary>
sealed class MeshPiece
{
    /// <summary>The mesh's vertex indices this piece uses, in the order of its own numbering.</summary>
    public readonly int[] vertices;
    /// <summary>Triangles in the piece's own numbering (0 .. vertices.Length - 1).</summary>
    public readonly ushort[] indices;

    public MeshPiece(int[] vertices, ushort[] indices)
    {
        this.vertices = vertices;
        this.indices = indices;
    }
}

/// <summary>How the GPU copy of a mesh is cut into pieces for culling.</summary>
/// <param name="tileVertices">About this many vertices a tile.</param>
/// <param name="widest">The widest a tile gets, in world units, unless the mesh asks for less.</param>
readonly record struct PieceLayout(int tileVertices, float widest)
{
    /// <summary>Tiles of about 512 vertices up to 400 units wide: the pieces the renderer first drew with.</summary>
    public static readonly PieceLayout Patches = new(512, MeshPieces.TileSize);
    /// <summary>Tiles of half as many vertices, at most 100 units wide: fewer vertices sent out of view or into the fog.</summary>
    public static readonly PieceLayout Fine = new(256, 100f);
}

/// <summary>
/// Cuts big meshes (the ground, the road) into pieces that each cover one patch of the ground, so the
/// renderer can skip the patches out of view; small meshes stay whole.
/// </summary>
static class MeshPieces
{
    /// <summary>raylib's indices are 16-bit.</summary>
    public const int MaxVertices = 65535;

    /// <summary>The widest a tile gets, in world units (a fog distance or so), unless a mesh asks for less.</summary>
    public const float TileSize = 400f;

    /// <summary>
    /// Sorts the triangles into a grid of tiles over the mesh's ground plan (x and z), sized so that a
    /// tile holds about <paramref name="tileVertices"/> vertices and is at most about <paramref name="tileSize"/>
    /// wide, and splits each tile, in triangle
    /// order, into pieces of at most <paramref name="maxVertices"/> vertices. Triangles naming a
    /// vertex that does not exist are left out.
    /// </summary>
    public static List<MeshPiece> Split(Vector3[] positions, int[] triangles, int tileVertices, int maxVertices = MaxVertices, float tileSize = TileSize)
    {
        maxVertices = Math.Clamp(maxVertices, 3, MaxVertices);
        int n = positions.Length;
        var valid = new List<int>(triangles.Length / 3);     // first index of each usable triangle
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
            valid.Add(t);
            var centre = Plan(positions, a, b, c);
            min = Vector2.Min(min, centre);
            max = Vector2.Max(max, centre);
        }

        // Tiles: as many as the vertices call for, or as a wide plan calls for (a big flat plane has few
        // vertices but covers the screen), laid out in the proportions of the plan.
        var size = Vector2.Max(max - min, new Vector2(1e-3f));
        int byVertices = n / Math.Max(1, tileVertices);
        int bySize = (int)(MathF.Ceiling(size.X / tileSize) * MathF.Ceiling(size.Y / tileSize));
        int tiles = Math.Clamp(Math.Max(byVertices, bySize), 1, Math.Max(1, valid.Count));
        int columns = Math.Clamp((int)MathF.Round(MathF.Sqrt(tiles * size.X / size.Y)), 1, tiles);
        int rows = Math.Max(1, tiles / columns);
        var buckets = new List<int>[columns * rows];
        for (int i = 0; i < buckets.Length; i++) buckets[i] = new List<int>();
        foreach (int t in valid)
        {
            var f = (Plan(positions, triangles[t], triangles[t + 1], triangles[t + 2]) - min) / size;
            int col = Math.Min(columns - 1, (int)(f.X * columns));
            int row = Math.Min(rows - 1, (int)(f.Y * rows));
            buckets[row * columns + col].Add(t);
        }

        var pieces = new List<MeshPiece>();
        var builder = new PieceBuilder(n, maxVertices, pieces);
        foreach (var bucket in buckets)
        {
            foreach (int t in bucket) builder.Add(triangles[t], triangles[t + 1], triangles[t + 2]);
            builder.Finish();
        }
        return pieces;
    }

    static Vector2 Plan(Vector3[] p, int a, int b, int c)
        => new((p[a].X + p[b].X + p[c].X) / 3f, (p[a].Z + p[b].Z + p[c].Z) / 3f);

    /// <summary>Collects triangles into pieces, renumbering their vertices, and starts a new piece when one is full.</summary>
    sealed class PieceBuilder(int vertexCount, int maxVertices, List<MeshPiece> pieces)
    {
        readonly int[] local = new int[vertexCount];    // vertex -> its number in the current piece
        readonly int[] stamp = new int[vertexCount];    // the piece that set local[v]; 0 = none yet
        readonly List<int> used = new();
        readonly List<ushort> indices = new();
        int piece = 1;

        public void Add(int a, int b, int c)
        {
            int fresh = (stamp[a] != piece ? 1 : 0) + (stamp[b] != piece && b != a ? 1 : 0) + (stamp[c] != piece && c != a && c != b ? 1 : 0);
            if (used.Count + fresh > maxVertices) Finish();
            indices.Add(NumberOf(a));
            indices.Add(NumberOf(b));
            indices.Add(NumberOf(c));
        }

        ushort NumberOf(int v)
        {
            if (stamp[v] != piece)
            {
                stamp[v] = piece;
                local[v] = used.Count;
                used.Add(v);
            }
            return (ushort)local[v];
        }

        public void Finish()
        {
            if (indices.Count == 0) return;
            pieces.Add(new MeshPiece(used.ToArray(), indices.ToArray()));
            used.Clear();
            indices.Clear();
            piece++;
        }
    }
}
