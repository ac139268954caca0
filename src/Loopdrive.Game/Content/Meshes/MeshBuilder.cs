using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// Collects vertices (position, normal, colour) and triangles for a low-poly <see cref="Mesh"/>.
/// Primitives are placed through <see cref="transform"/>, so a part can be built at the origin and
/// moved into place. Surfaces with smooth normals are wound by their normals (each triangle faces
/// the side its vertex normals point to), flat faces by the order of their corners.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector4> colors = new();
    readonly List<int> triangles = new();

    /// <summary>Applied to everything added from now on (row vectors, as System.Numerics composes).</summary>
    public Matrix4x4 transform = Matrix4x4.Identity;

    public int VertexCount => positions.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector4 color)
    {
        positions.Add(Vector3.Transform(position, transform));
        var n = Vector3.TransformNormal(normal, transform);
        normals.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
        colors.Add(color);
        return positions.Count - 1;
    }

    /// <summary>A triangle as given: it faces the side cross(b - a, c - a) points to.</summary>
    public void Triangle(int a, int b, int c)
    {
        triangles.Add(a); triangles.Add(b); triangles.Add(c);
    }

    /// <summary>A triangle turned, if need be, to face the side its vertex normals point to.</summary>
    public void TriangleByNormals(int a, int b, int c)
    {
        var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (Vector3.Dot(face, normals[a] + normals[b] + normals[c]) < 0) Triangle(a, c, b);
        else Triangle(a, b, c);
    }

    /// <summary>A flat triangle with its own vertices, facing cross(p1 - p0, p2 - p0).</summary>
    public void FlatTriangle(Vector3 p0, Vector3 p1, Vector3 p2, Vector4 color)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        int a = AddVertex(p0, n, color), b = AddVertex(p1, n, color), c = AddVertex(p2, n, color);
        Triangle(a, b, c);
    }

    /// <summary>A flat quad p0-p1-p2-p3 (in order round its rim), facing cross(p1 - p0, p2 - p0).</summary>
    public void FlatQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector4 color)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        int a = AddVertex(p0, n, color), b = AddVertex(p1, n, color), c = AddVertex(p2, n, color), d = AddVertex(p3, n, color);
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>An axis-aligned box with flat faces (24 vertices); without <paramref name="ends"/>, no top or bottom (16).</summary>
    public void Box(Vector3 center, Vector3 size, Vector4 color, bool ends = true)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        FlatQuad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), color);     // +x
        FlatQuad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), color); // -x
        if (ends)
        {
            FlatQuad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), color);     // +y
            FlatQuad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), color); // -y
        }
        FlatQuad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), color);     // +z
        FlatQuad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), color); // -z
    }

    /// <summary>A cylinder along the x axis (a wheel, a coin) with smooth sides and flat caps.</summary>
    public void CylinderX(Vector3 center, float radius, float width, int sides, Vector4 sideColor, Vector4 capColor)
    {
        float hw = width * 0.5f;
        int first = VertexCount;
        for (int i = 0; i < sides; i++)
        {
            float a = i * MathF.Tau / sides;
            var dir = new Vector3(0, MathF.Cos(a), MathF.Sin(a));
            AddVertex(center + new Vector3(-hw, 0, 0) + dir * radius, dir, sideColor);
            AddVertex(center + new Vector3(hw, 0, 0) + dir * radius, dir, sideColor);
        }
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            int a0 = first + 2 * i, a1 = a0 + 1, b0 = first + 2 * j, b1 = b0 + 1;
            TriangleByNormals(a0, a1, b1);
            TriangleByNormals(a0, b1, b0);
        }
        Disc(center + new Vector3(hw, 0, 0), Vector3.UnitX, radius, sides, capColor);
        Disc(center - new Vector3(hw, 0, 0), -Vector3.UnitX, radius, sides, capColor);
    }

    /// <summary>A flat disc facing <paramref name="normal"/>, which must be a coordinate axis or close to one.</summary>
    public void Disc(Vector3 center, Vector3 normal, float radius, int sides, Vector4 color)
    {
        var n = Vector3.Normalize(normal);
        var u = Vector3.Normalize(Vector3.Cross(MathF.Abs(n.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, n));
        var v = Vector3.Cross(n, u);
        int c = AddVertex(center, n, color);
        int first = VertexCount;
        for (int i = 0; i < sides; i++)
        {
            float a = i * MathF.Tau / sides;
            AddVertex(center + (u * MathF.Cos(a) + v * MathF.Sin(a)) * radius, n, color);
        }
        for (int i = 0; i < sides; i++) TriangleByNormals(c, first + i, first + (i + 1) % sides);
    }

    /// <summary>A cone standing on the xz plane at <paramref name="baseCenter"/>, flat-shaded sides and base.</summary>
    public void Cone(Vector3 baseCenter, float radius, float height, int sides, Vector4 color, Vector4 baseColor)
    {
        var apex = baseCenter + new Vector3(0, height, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var p0 = baseCenter + new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)) * radius;
            var p1 = baseCenter + new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1)) * radius;
            FlatTriangle(p0, p1, apex, color);
        }
        Disc(baseCenter, -Vector3.UnitY, radius, sides, baseColor);
    }

    /// <summary>
    /// A superellipsoid with semi-axes <paramref name="radii"/>: exponents below 1 square it off
    /// (1 gives an ellipsoid). <paramref name="color"/> picks each vertex's colour from its unit-sphere
    /// position; <paramref name="keep"/>, when given, drops the triangles whose centre it refuses
    /// (the bottom half of a dome). Smooth normals.
    /// </summary>
    public void SuperEllipsoid(Vector3 center, Vector3 radii, float roundAround, float roundAlong, int around, int along,
        Func<Vector3, Vector4> color, Func<Vector3, bool>? keep = null)
    {
        static float S(float w, float e) => MathF.Sign(w) * MathF.Pow(MathF.Abs(w), e);
        int rings = along + 1;
        var units = new Vector3[rings * around];
        var normalsAt = new Vector3[rings * around];
        var colours = new Vector4[rings * around];
        // Rings along z from the back pole to the front pole; the poles are rings of one repeated point.
        for (int j = 0; j <= along; j++)
        {
            float phi = -MathF.PI / 2 + j * MathF.PI / along;
            float cp = MathF.Cos(phi), sp = MathF.Sin(phi);
            for (int i = 0; i < around; i++)
            {
                float th = i * MathF.Tau / around;
                float ct = MathF.Cos(th), st = MathF.Sin(th);
                int k = j * around + i;
                units[k] = new Vector3(S(cp, roundAlong) * S(ct, roundAround), S(cp, roundAlong) * S(st, roundAround), S(sp, roundAlong));
                normalsAt[k] = j == 0 ? -Vector3.UnitZ : j == along ? Vector3.UnitZ
                    : new Vector3(S(cp, 2 - roundAlong) * S(ct, 2 - roundAround) / radii.X,
                        S(cp, 2 - roundAlong) * S(st, 2 - roundAround) / radii.Y, S(sp, 2 - roundAlong) / radii.Z);
                colours[k] = color(units[k]);
            }
        }
        // Where the colour changes over the surface (glass on a body), each quad gets vertices of its own
        // in the colour of its middle: shared ones would smear the colours across the quads between.
        bool oneColour = Array.TrueForAll(colours, c => c == colours[0]);
        int first = VertexCount;
        if (oneColour)
            for (int k = 0; k < units.Length; k++) AddVertex(center + units[k] * radii, normalsAt[k], colours[k]);
        for (int j = 0; j < along; j++)
            for (int i = 0; i < around; i++)
            {
                int i1 = (i + 1) % around;
                int a = j * around + i, b = j * around + i1, c = (j + 1) * around + i1, d = (j + 1) * around + i;
                if (keep != null && !keep(Vector3.Transform(center + (units[a] + units[b] + units[c] + units[d]) * 0.25f * radii, transform))) continue;
                if (oneColour) (a, b, c, d) = (first + a, first + b, first + c, first + d);
                else
                {
                    // A quad at a pole is one triangle: its pole corner is not needed.
                    var middle = color((units[a] + units[b] + units[c] + units[d]) * 0.25f);
                    (a, c) = (Add(a), Add(c));
                    b = j > 0 ? Add(b) : -1;
                    d = j < along - 1 ? Add(d) : -1;
                    int Add(int k) => AddVertex(center + units[k] * radii, normalsAt[k], middle);
                }
                if (j > 0) TriangleByNormals(a, b, c);
                if (j < along - 1) TriangleByNormals(a, c, d);
            }
    }

    /// <summary>A flat-shaded low-poly ball (an octahedron split <paramref name="splits"/> times, pushed out to radii).</summary>
    public void Ball(Vector3 center, Vector3 radii, int splits, Func<Vector3, Vector4> color)
    {
        var faces = new List<(Vector3, Vector3, Vector3)>
        {
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (Vector3.UnitY, -Vector3.UnitZ, -Vector3.UnitX), (Vector3.UnitY, -Vector3.UnitX, Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, -Vector3.UnitZ, Vector3.UnitX),
            (-Vector3.UnitY, -Vector3.UnitX, -Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitX),
        };
        for (int s = 0; s < splits; s++)
        {
            var next = new List<(Vector3, Vector3, Vector3)>(faces.Count * 4);
            foreach (var (a, b, c) in faces)
            {
                var ab = Vector3.Normalize(a + b); var bc = Vector3.Normalize(b + c); var ca = Vector3.Normalize(c + a);
                next.Add((a, ab, ca)); next.Add((ab, b, bc)); next.Add((ca, bc, c)); next.Add((ab, bc, ca));
            }
            faces = next;
        }
        foreach (var (a, b, c) in faces)
        {
            var col = color(Vector3.Normalize(a + b + c));
            var pa = center + a * radii; var pb = center + b * radii; var pc = center + c * radii;
            // Keep every face turned outwards.
            if (Vector3.Dot(Vector3.Cross(pb - pa, pc - pa), pa + pb + pc - 3 * center) < 0) (pb, pc) = (pc, pb);
            FlatTriangle(pa, pb, pc, col);
        }
    }

    /// <summary>Everything added so far, appended as it is (the other builder's transform was already applied).</summary>
    public void Append(MeshBuilder other)
    {
        int offset = VertexCount;
        positions.AddRange(other.positions);
        normals.AddRange(other.normals);
        colors.AddRange(other.colors);
        foreach (var t in other.triangles) triangles.Add(t + offset);
    }

    /// <summary>A whole mesh, placed through <see cref="transform"/> as every primitive is.</summary>
    public void AddMesh(Mesh mesh)
    {
        int offset = VertexCount;
        for (int i = 0; i < mesh.vertices.Length; i++)
            AddVertex(mesh.vertices[i], mesh.normals[i], mesh.colors?[i] ?? Vector4.One);
        foreach (var t in mesh.triangles) triangles.Add(t + offset);
    }

    /// <summary>Copies of meshes, each placed by its pose, as one mesh.</summary>
    public static Mesh Merge(string name, IEnumerable<(Mesh mesh, Matrix4x4 pose)> parts)
    {
        var b = new MeshBuilder();
        foreach (var (mesh, pose) in parts)
        {
            b.transform = pose;
            b.AddMesh(mesh);
        }
        return b.ToMesh(name);
    }

    public Mesh ToMesh(string name) => new()
    {
        name = name,
        vertices = positions.ToArray(),
        normals = normals.ToArray(),
        colors = colors.ToArray(),
        triangles = triangles.ToArray(),
    };
}
