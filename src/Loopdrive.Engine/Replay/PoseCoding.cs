using System.Numerics;

namespace Loopdrive.Engine;

/// <summary>
/// A replay's poses in its file: their count, then for each the time in milliseconds after the one
/// before, the position in centimetres as the change from the one before (small numbers, short
/// 7-bit encodings), and the rotation as four whole numbers of a 32767th.
/// </summary>
static class PoseCoding
{
    const float Centimetres = 100f, Milliseconds = 1000f, Unit = 32767f;

    public static void Write(BinaryWriter o, PoseTrack track)
    {
        o.Write7BitEncodedInt64(track.Count);
        long ms = 0, x = 0, y = 0, z = 0;
        foreach (var pose in track.Poses)
        {
            long t = (long)MathF.Round(pose.time * Milliseconds);
            o.Write7BitEncodedInt64(ZigZag.Zig(t - ms));
            ms = t;
            var p = pose.position;
            long px = Cm(p.X), py = Cm(p.Y), pz = Cm(p.Z);
            o.Write7BitEncodedInt64(ZigZag.Zig(px - x));
            o.Write7BitEncodedInt64(ZigZag.Zig(py - y));
            o.Write7BitEncodedInt64(ZigZag.Zig(pz - z));
            (x, y, z) = (px, py, pz);
            var q = Quaternion.Normalize(pose.rotation);
            o.Write7BitEncodedInt64(ZigZag.Zig(Part(q.X)));
            o.Write7BitEncodedInt64(ZigZag.Zig(Part(q.Y)));
            o.Write7BitEncodedInt64(ZigZag.Zig(Part(q.Z)));
            o.Write7BitEncodedInt64(ZigZag.Zig(Part(q.W)));
        }
    }

    static long Cm(float v) => (long)MathF.Round(Math.Clamp(v, -1e7f, 1e7f) * Centimetres);

    static long Part(float c) => (long)MathF.Round(c * Unit);

    public static PoseTrack Read(byte[] data)
    {
        var r = new BinaryReader(new MemoryStream(data, writable: false));
        try
        {
            long count = r.Read7BitEncodedInt64();
            if (count < 0 || count > PoseTrack.MaxPoses) throw new ReplayFormatException("the replay is damaged");
            var poses = new Pose[count];
            long ms = 0, x = 0, y = 0, z = 0;
            for (int i = 0; i < poses.Length; i++)
            {
                long step = Next(r);
                if (i > 0 && step <= 0) throw new ReplayFormatException("the replay is damaged");
                ms += step;
                x += Next(r);
                y += Next(r);
                z += Next(r);
                var rotation = new Quaternion(Component(r), Component(r), Component(r), Component(r));
                rotation = rotation.LengthSquared() > 0.25f ? Quaternion.Normalize(rotation) : Quaternion.Identity;
                poses[i] = new Pose(ms / Milliseconds, new Vector3(x, y, z) / Centimetres, rotation);
            }
            if (r.BaseStream.Position != data.Length) throw new ReplayFormatException("the replay is damaged");
            return new PoseTrack(poses);
        }
        // Cut short, an encoding out of bounds, or times that no longer rise once read back.
        catch (Exception e) when (e is EndOfStreamException or FormatException or ArgumentException)
        {
            throw new ReplayFormatException("the replay is damaged");
        }
    }

    static long Next(BinaryReader r) => ZigZag.Unzig((ulong)r.Read7BitEncodedInt64());

    static float Component(BinaryReader r) => Math.Clamp(Next(r), -Unit, Unit) / Unit;
}
