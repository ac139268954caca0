using Loopdrive.Desktop;

namespace Loopdrive.Tests.Desktop;

public class MeshPiecesTests
{
    /// <summary>A strip of quads along its length, as the road is built: two vertices a row, two triangles a quad.</summary>
    static int[] Strip(int rows)
    {
        var t = new List<int>();
        for (int i = 0; i + 1 < rows; i++)
        {
            int l0 = 2 * i, r0 = l0 + 1, l1 = l0 + 2, r1 = l0 + 3;
            t.AddRange(new[] { l0, l1, r0, r0, l1, r1 });
        }
        return t.ToArray();
    }

    [Theory]
    [InlineData(10, 65535, 1)]
    [InlineData(50_000, 65535, 2)]      // 100 000 vertices: more than 16-bit indices reach
    [InlineData(50_000, 8192, 13)]
    public void Pieces_keep_every_triangle_and_stay_within_the_vertex_limit(int rows, int limit, int expectedPieces)
    {
        var triangles = Strip(rows);

        var pieces = MeshPieces.Split(rows * 2, triangles, limit);

        Assert.Equal(expectedPieces, pieces.Count);
        var rebuilt = new List<int>();
        foreach (var p in pieces)
        {
            Assert.InRange(p.vertices.Length, 3, limit);
            Assert.All(p.indices, i => Assert.InRange(i, 0, p.vertices.Length - 1));
            foreach (var i in p.indices) rebuilt.Add(p.vertices[i]);
        }
        Assert.Equal(triangles, rebuilt);
    }

    [Fact]
    public void Triangles_naming_missing_vertices_are_left_out()
    {
        var pieces = MeshPieces.Split(4, new[] { 0, 1, 2, 2, 1, 9, 1, 3, 2, -1, 0, 1 }, 100);

        var piece = Assert.Single(pieces);
        Assert.Equal(new[] { 0, 1, 2, 1, 3, 2 }, piece.indices.Select(i => piece.vertices[i]));
    }
}
