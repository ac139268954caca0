using System.Numerics;

namespace Loopdrive.Engine;

/// <summary>
/// Triangles in the object's own space. A triangle (a, b, c) faces the side that cross(b - a, c - a)
/// points to. Vertex colours, when given, multiply the material colour.
/// </summary>
public sealed class Mesh
{
    public string name = "mesh";
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Vector4[]? colors;
    public int[] triangles = Array.Empty<int>();

    /// <summary>
    /// When above zero, the widest (in world units, on the ground plan) a patch of this mesh that a
    /// backend culls on its own may be; otherwise the backend chooses.
    /// </summary>
    public float patchSize;

    /// <summary>Bumped when the mesh changes, so a backend knows to upload it again.</summary>
    public int version;

    /// <summary>Face normals averaged per vertex.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var f = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
        version++;
    }
}
