using System.Numerics;

namespace Loopdrive.Engine;

/// <summary>
/// A replay's poses in its file: their count, then for each the time in milliseconds after the one
/// before, the position in centimetres as the change from the one before (small numbers, short
/// varints), and the rotation as four whole numbers of a 32767th.
/// </summary>
static class PoseCoding
{
    const float Centimetres = 100f, Milliseconds = 1000f, Unit = 32767f;

    public static void Write(List<byte> o, PoseTrack track)
    {
        Varint.Write(o, (ulong)track.Count);
        long ms = 0;
        long x = 0, y = 0, z = 0;
        foreach (var pose in track.Poses)
        {
            long t = (long)MathF.Round(pose.time * Milliseconds);
            Varint.Write(o, Varint.Zig(t - ms));
            ms = t;
            var p = pose.position;
            long px = Cm(p.X), py = Cm(p.Y), pz = Cm(p.Z);
            Varint.Write(o, Varint.Zig(px - x));
            Varint.Write(o, Varint.Zig(py - y));
            Varint.Write(o, Varint.Zig(pz - z));
            (x, y, z) = (px, py, pz);
            var q = Quaternion.Normalize(pose.rotation);
            foreach (float c in new[] { q.X, q.Y, q.Z, q.W }) Varint.Write(o, Varint.Zig((long)MathF.Round(c * Unit)));
        }
    }

    static long Cm(float v) => (long)MathF.Round(Math.Clamp(v, -1e7f, 1e7f) * Centimetres);

    public static PoseTrack Read(ReadOnlySpan<byte> data)
    {
        int at = 0;
        ulong count = Next(data, ref at);
        if (count > PoseTrack.MaxPoses) throw new ReplayFormatException("the replay is damaged");
        var poses = new Pose[(int)count];
        long ms = 0, x = 0, y = 0, z = 0;
        Span<float> q = stackalloc float[4];
        for (int i = 0; i < poses.Length; i++)
        {
            long step = Varint.Unzig(Next(data, ref at));
            if (i > 0 && step <= 0) throw new ReplayFormatException("the replay is damaged");
            ms += step;
            x += Varint.Unzig(Next(data, ref at));
            y += Varint.Unzig(Next(data, ref at));
            z += Varint.Unzig(Next(data, ref at));
            for (int c = 0; c < 4; c++) q[c] = Math.Clamp(Varint.Unzig(Next(data, ref at)), -Unit, Unit) / Unit;
            var rotation = new Quaternion(q[0], q[1], q[2], q[3]);
            rotation = rotation.LengthSquared() > 0.25f ? Quaternion.Normalize(rotation) : Quaternion.Identity;
            poses[i] = new Pose(ms / Milliseconds, new Vector3(x, y, z) / Centimetres, rotation);
        }
        if (at != data.Length) throw new ReplayFormatException("the replay is damaged");
        try
        {
            return new PoseTrack(poses);
        }
        catch (ArgumentException)
        {
            throw new ReplayFormatException("the replay is damaged");   // times that no longer rise once read back
        }
    }

    static ulong Next(ReadOnlySpan<byte> data, ref int at)
    {
        if (!Varint.TryRead(data[at..], out ulong v, out int used)) throw new ReplayFormatException("the replay is damaged");
        at += used;
        return v;
    }
}
