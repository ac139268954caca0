/*
 * Checks how MeshPieces.Split cuts an indexed mesh into pieces, each with its own vertex list and
 * indices into that list. Grid builds flat test meshes, and TrianglesOf translates the pieces back
 * to the source mesh's vertex numbers so that they can be compared with the input. The tests cover
 * the vertex limit, the shape of the patches, the cut by width and the handling of bad indices.
 */
using System.Numerics;
using Loopdrive.Desktop;

namespace Loopdrive.Tests.Desktop;

public class MeshPiecesTests
{
    /// <summary>A square grid of cells one unit wide, as the ground is built: row after row, two triangles a cell.</summary>
    static (Vector3[] positions, int[] triangles) Grid(int size)
    {
        // The size counts points, not cells: Grid(9) has 81 vertices, 64 cells and 128 triangles.
        // Vertex (i, j) sits at index j * size + i.
        var p = new Vector3[size * size];
        for (int j = 0; j < size; j++)
            for (int i = 0; i < size; i++) p[j * size + i] = new Vector3(i, 0, j);
        var t = new List<int>();
        for (int j = 0; j + 1 < size; j++)
            for (int i = 0; i + 1 < size; i++)
            {
                // In a grid of 3 points a side the first cell has a = 0 and gives the triangles
                // (0, 3, 1) and (1, 3, 4), which share the edge from 1 to 3.
                int a = j * size + i;
                t.AddRange(new[] { a, a + size, a + 1, a + 1, a + size, a + size + 1 });
            }
        return (p, t.ToArray());
    }

    /// <summary>
    /// A piece's index points into its own vertices, and that entry holds the source vertex number.
    /// With vertices 5, 6, 9 and indices 0, 2, 1 the result is the triangle (5, 9, 6).
    /// </summary>
    static List<(int, int, int)> TrianglesOf(IEnumerable<MeshPiece> pieces)
    {
        var list = new List<(int, int, int)>();
        foreach (var p in pieces)
            for (int i = 0; i < p.indices.Length; i += 3)
                list.Add((p.vertices[p.indices[i]], p.vertices[p.indices[i + 1]], p.vertices[p.indices[i + 2]]));
        return list;
    }

    [Theory]
    [InlineData(8, 1024, 65535)]
    [InlineData(300, 1024, 65535)]       // 90 000 vertices: more than 16-bit indices reach
    [InlineData(300, 100_000, 65535)]    // one tile, still cut to fit the indices
    [InlineData(60, 1024, 500)]
    public void Pieces_keep_every_triangle_and_stay_within_the_vertex_limit(int size, int tileVertices, int limit)
    {
        var (positions, triangles) = Grid(size);

        var pieces = MeshPieces.Split(positions, triangles, tileVertices, limit);

        foreach (var p in pieces)
        {
            // The lower bound of 3 rules out empty pieces, since a triangle needs three vertices.
            Assert.InRange(p.vertices.Length, 3, limit);
            Assert.All(p.indices, i => Assert.InRange(i, 0, p.vertices.Length - 1));
        }
        var expected = new List<(int, int, int)>();
        for (int i = 0; i < triangles.Length; i += 3) expected.Add((triangles[i], triangles[i + 1], triangles[i + 2]));
        // Both lists are sorted because the pieces may come in another order than the input. A
        // lost or doubled triangle still shows, and so does a changed corner order, which would
        // turn the triangle's face or renumber its corners.
        Assert.Equal(expected.Order(), TrianglesOf(pieces).Order());
    }

    [Fact]
    public void A_big_grid_is_cut_into_patches_not_into_bands_of_rows()
    {
        var (positions, triangles) = Grid(100);

        var pieces = MeshPieces.Split(positions, triangles, 1024);

        // The grid has 10 000 vertices, and 10 000 / 1024 is about 9.8, so around ten pieces are
        // expected.
        Assert.InRange(pieces.Count, 8, 12);
        foreach (var p in pieces)
        {
            // A square patch of 1024 vertices is about 32 points a side. A band of rows with as
            // many vertices would be 99 units wide and about 10 deep, outside the range both ways.
            float width = p.vertices.Max(v => positions[v].X) - p.vertices.Min(v => positions[v].X);
            float depth = p.vertices.Max(v => positions[v].Z) - p.vertices.Min(v => positions[v].Z);
            Assert.InRange(width, 20, 45);
            Assert.InRange(depth, 20, 45);
        }
    }

    /// <summary>
    /// The 81 vertices are far below the 1024 wanted per tile, so the width alone forces the cuts.
    /// With 1600 units a side, a tile size of 200 gives 8 by 8 = 64 pieces and 800 gives 2 by 2 =
    /// 4.
    /// </summary>
    [Theory]
    [InlineData(MeshPieces.TileSize, 16)]
    [InlineData(200f, 64)]     // a mesh asking for narrower patches, as the drawn ground does
    [InlineData(800f, 4)]
    public void A_wide_plane_of_few_vertices_is_cut_into_patches_too(float tileSize, int expected)
    {
        var (positions, triangles) = Grid(9);
        for (int i = 0; i < positions.Length; i++) positions[i] *= 200f;    // 1600 units a side, like the sea

        var pieces = MeshPieces.Split(positions, triangles, 1024, tileSize: tileSize);

        Assert.Equal(expected, pieces.Count);
        Assert.All(pieces, p => Assert.True(p.vertices.Max(v => positions[v].X) - p.vertices.Min(v => positions[v].X) <= tileSize));
        Assert.Equal(triangles.Length / 3, pieces.Sum(p => p.indices.Length / 3));
    }

    [Fact]
    public void A_small_mesh_stays_whole_and_triangles_naming_missing_vertices_are_left_out()
    {
        var positions = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Vector3.One };

        // There are four vertices, so (2, 1, 9) and (-1, 0, 1) name ones that do not exist and are
        // dropped whole. The other two triangles must come back in their input order, as nothing
        // is sorted here.
        var pieces = MeshPieces.Split(positions, new[] { 0, 1, 2, 2, 1, 9, 1, 3, 2, -1, 0, 1 }, 1024);

        Assert.Single(pieces);
        Assert.Equal(new[] { (0, 1, 2), (1, 3, 2) }, TrianglesOf(pieces));
    }
}
