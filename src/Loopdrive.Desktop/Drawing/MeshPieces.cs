namespace Loopdrive.Desktop;

/// <summary>Consecutive triangles of a mesh that share at most a given number of vertices.</summary>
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

static class MeshPieces
{
    /// <summary>raylib's indices are 16-bit.</summary>
    public const int MaxVertices = 65535;

    /// <summary>
    /// Splits the triangles, in their order, into pieces of at most <paramref name="maxVertices"/>
    /// vertices each. Triangles naming a vertex that does not exist are left out.
    /// </summary>
    public static List<MeshPiece> Split(int vertexCount, int[] triangles, int maxVertices)
    {
        maxVertices = Math.Clamp(maxVertices, 3, MaxVertices);
        var pieces = new List<MeshPiece>();
        var local = new int[vertexCount];     // vertex -> its number in the current piece
        var stamp = new int[vertexCount];     // the piece that set local[v]; 0 = none yet
        var used = new List<int>();
        var indices = new List<ushort>();
        int piece = 1;

        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)c >= (uint)vertexCount) continue;
            int fresh = (stamp[a] != piece ? 1 : 0) + (stamp[b] != piece && b != a ? 1 : 0) + (stamp[c] != piece && c != a && c != b ? 1 : 0);
            if (used.Count + fresh > maxVertices)
            {
                Finish();
                piece++;
            }
            indices.Add(NumberOf(a));
            indices.Add(NumberOf(b));
            indices.Add(NumberOf(c));
        }
        Finish();
        return pieces;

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

        void Finish()
        {
            if (indices.Count == 0) return;
            pieces.Add(new MeshPiece(used.ToArray(), indices.ToArray()));
            used.Clear();
            indices.Clear();
        }
    }
}
