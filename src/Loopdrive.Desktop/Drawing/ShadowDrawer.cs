using System.Numerics;
using Loopdrive.Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Loopdrive.Desktop;

/// <summary>
/// The blob shadows of the 3D pass: one disc each, dark in the middle and clear at the rim, laid on the
/// ground the object stands over (found by a ray straight down) and drawn over the ground without
/// writing depth.
/// </summary>
sealed unsafe class ShadowDrawer : IDisposable
{
    const int Segments = 16;
    const float InnerRing = 0.6f;
    /// <summary>Lifted off the ground so the disc never fights the road for the same depth.</summary>
    const float Lift = 0.05f;
    /// <summary>Farther from the eye than this a shadow is too small to see and is not drawn.</summary>
    const float Farthest = 120f;

    readonly Raylib_cs.Mesh disc;

    public ShadowDrawer()
    {
        // A dark middle out to the inner ring, then a fade to nothing at the rim.
        disc = new Raylib_cs.Mesh(2 * Segments + 1, 3 * Segments);
        disc.AllocVertices();
        disc.AllocNormals();
        disc.AllocColors();
        disc.AllocIndices();
        var v = disc.VerticesAs<Vector3>();
        var n = disc.NormalsAs<Vector3>();
        var c = disc.ColorsAs<Color>();
        var idx = disc.IndicesAs<ushort>();
        v[0] = Vector3.Zero;
        c[0] = Color.White;
        for (int i = 0; i < Segments; i++)
        {
            float a = i * MathF.Tau / Segments;
            var rim = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            v[1 + i] = rim * InnerRing;
            c[1 + i] = Color.White;
            v[1 + Segments + i] = rim;
            c[1 + Segments + i] = new Color(255, 255, 255, 0);
        }
        for (int i = 0; i < v.Length; i++) n[i] = Vector3.UnitY;
        int t = 0;
        for (int i = 0; i < Segments; i++)
        {
            // Seen from above, (b - a) x (c - a) points up.
            ushort inner = (ushort)(1 + i), innerNext = (ushort)(1 + (i + 1) % Segments);
            ushort outer = (ushort)(1 + Segments + i), outerNext = (ushort)(1 + Segments + (i + 1) % Segments);
            idx[t++] = 0; idx[t++] = innerNext; idx[t++] = inner;
            idx[t++] = inner; idx[t++] = innerNext; idx[t++] = outerNext;
            idx[t++] = inner; idx[t++] = outerNext; idx[t++] = outer;
        }
        UploadMesh(ref disc, false);
    }

    /// <summary>Draws the shadows; returns how many were drawn.</summary>
    public int Draw(List<BlobShadow> shadows, LitShader shader, Vector3 eye)
    {
        int drawn = 0;
        Gl.DisableDepthMask();
        foreach (var s in shadows)
        {
            var from = s.transform.position;
            if (Vector3.DistanceSquared(from, eye) > Farthest * Farthest || s.fadeHeight <= 0f) continue;
            if (!Physics.Raycast(from, -Vector3.UnitY, out var hit, s.fadeHeight)) continue;
            float darkness = s.strength * (1f - hit.distance / s.fadeHeight);
            if (darkness <= 0.01f) continue;
            var up = hit.normal;
            var forward = s.transform.forward;
            float heading = MathF.Atan2(forward.X, forward.Z);   // positive turns +z towards +x
            var world = Matrix4x4.CreateScale(s.size.X * 0.5f, 1f, s.size.Y * 0.5f) * Matrix4x4.CreateRotationY(heading)
                * Matrix4x4.CreateFromQuaternion(UpTo(up)) * Matrix4x4.CreateTranslation(hit.point + up * Lift);
            Gl.DrawMesh(disc, shader.Use(new Vector4(0, 0, 0, darkness), ShadeMode.Unlit, 0f, 0), Matrix4x4.Transpose(world));
            drawn++;
        }
        Gl.EnableDepthMask();
        return drawn;
    }

    /// <summary>The turn that takes +y to <paramref name="up"/> (the ground's normal, never pointing down).</summary>
    static Quaternion UpTo(Vector3 up)
    {
        var axis = Vector3.Cross(Vector3.UnitY, up);
        float sin = axis.Length();
        if (sin < 1e-5f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(axis / sin, MathF.Atan2(sin, Vector3.Dot(Vector3.UnitY, up)));
    }

    public void Dispose() => UnloadMesh(disc);
}
