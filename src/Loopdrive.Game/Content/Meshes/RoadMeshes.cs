using System.Numerics;

namespace Loopdrive.Game;

/// <summary>
/// The road's meshes from rows across it (a centre point and a unit vector to the right per row):
/// the drawn surface with kerbs, a dashed centre line and sloping shoulders, and a lighter surface
/// for the wheels to roll on. Rows are about 2.5 units apart.
/// </summary>
public static class RoadMeshes
{
    public const float HalfWidth = 11f;
    public const float KerbWidth = 0.8f;
    public const float ShoulderWidth = 1.6f;
    public const float ShoulderDrop = 0.7f;
    const float LineHalfWidth = 0.18f;
    /// <summary>
    /// The drawn road spans two rows a quad: its stripes change every two rows anyway, and over 5 units
    /// a bend of 60 or a crest of 100 strays from the rows between by a few hundredths, less than a shadow's lift.
    /// </summary>
    const int RowsPerQuad = 2;

    /// <summary>The drawn road. Each strip of a row has its own corners, so colours change crisply.</summary>
    public static Engine.Mesh Surface(Vector3[] points, Vector3[] rights, bool closed, Palette pal)
    {
        var b = new MeshBuilder();
        const float inner = HalfWidth - KerbWidth, outer = HalfWidth + ShoulderWidth;
        int segments = closed ? points.Length : points.Length - 1;
        for (int i = 0; i < segments; i += RowsPerQuad)
        {
            int j = Math.Min(i + RowsPerQuad, segments) % points.Length;
            // A faint patchiness keeps the asphalt from looking like plastic.
            float wear = 0.94f + 0.08f * ContentNoise.Value(i * 0.15f, 3.5f, 5);
            var asphalt = new Vector4(pal.asphalt.X * wear, pal.asphalt.Y * wear, pal.asphalt.Z * wear, 1);
            var kerb = (i / 2) % 2 == 0 ? pal.kerbA : pal.kerbB;
            var middle = (i / 2) % 2 == 0 ? pal.line : asphalt;
            void Strip(float a, float c, float ya, float yc, Vector4 color)
            {
                var l0 = points[i] + rights[i] * a + new Vector3(0, ya, 0);
                var l1 = points[j] + rights[j] * a + new Vector3(0, ya, 0);
                var r0 = points[i] + rights[i] * c + new Vector3(0, yc, 0);
                var r1 = points[j] + rights[j] * c + new Vector3(0, yc, 0);
                var n = Vector3.Cross(l1 - l0, r0 - l0);
                int il0 = b.AddVertex(l0, n, color), il1 = b.AddVertex(l1, n, color);
                int ir0 = b.AddVertex(r0, n, color), ir1 = b.AddVertex(r1, n, color);
                b.Triangle(il0, il1, ir0);
                b.Triangle(ir0, il1, ir1);
            }
            Strip(-outer, -HalfWidth, -ShoulderDrop, 0, pal.shoulder);
            Strip(-HalfWidth, -inner, 0, 0, kerb);
            Strip(-inner, -LineHalfWidth, 0, 0, asphalt);
            Strip(-LineHalfWidth, LineHalfWidth, 0, 0, middle);
            Strip(LineHalfWidth, inner, 0, 0, asphalt);
            Strip(inner, HalfWidth, 0, 0, kerb);
            Strip(HalfWidth, outer, 0, -ShoulderDrop, pal.shoulder);
        }
        return b.ToMesh("road");
    }

    /// <summary>
    /// The surface the wheels roll on, closed round the loop: the same rows, fewer columns, none of
    /// them where the wheels of a car on the centre line or in the middle of a lane would run.
    /// </summary>
    public static Engine.Mesh Collider(Vector3[] points, Vector3[] rights)
    {
        float[] across = { -(HalfWidth + ShoulderWidth), -HalfWidth, -5.3f, 0.37f, 6.1f, HalfWidth, HalfWidth + ShoulderWidth };
        float[] drop = { -ShoulderDrop, 0, 0, 0, 0, 0, -ShoulderDrop };
        int cols = across.Length, n = points.Length;
        var verts = new Vector3[n * cols];
        for (int i = 0; i < n; i++)
            for (int k = 0; k < cols; k++)
                verts[i * cols + k] = points[i] + rights[i] * across[k] + new Vector3(0, drop[k], 0);
        var tris = new List<int>(n * (cols - 1) * 6);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            for (int k = 0; k < cols - 1; k++)
            {
                int l0 = i * cols + k, l1 = j * cols + k, r0 = i * cols + k + 1, r1 = j * cols + k + 1;
                tris.Add(l0); tris.Add(l1); tris.Add(r0);
                tris.Add(r0); tris.Add(l1); tris.Add(r1);
            }
        }
        var mesh = new Engine.Mesh { name = "road surface", vertices = verts, triangles = tris.ToArray() };
        mesh.RecalculateNormals();
        return mesh;
    }
}
