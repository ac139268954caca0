using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace Loopdrive.Packager;

/// <summary>
/// The game's icon, drawn from shapes: a closed road on grass with a gold centre line and the orange
/// car on its near straight. Written as a PNG (the window and Linux), an ICO (Windows) and an ICNS (macOS).
/// </summary>
static class IconFiles
{
    public static void Write(string dir)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, "loopdrive.png"), Png.Encode(Draw(256), 256));
        File.WriteAllBytes(Path.Combine(dir, "loopdrive.ico"), Ico(new[] { 16, 24, 32, 48, 64, 256 }));
        File.WriteAllBytes(Path.Combine(dir, "loopdrive.icns"), Icns(new[] { ("ic07", 128), ("ic08", 256), ("ic09", 512) }));
    }

    static readonly Vector3 GrassTop = Rgb(86, 196, 120), GrassBottom = Rgb(32, 124, 92);
    static readonly Vector3 Asphalt = Rgb(56, 60, 74), Edge = Rgb(236, 240, 246), Gold = Rgb(255, 200, 61);
    static readonly Vector3 Body = Rgb(255, 122, 48), Glass = Rgb(30, 34, 46), Shade = Rgb(10, 40, 30);

    static Vector3 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    /// <summary>RGBA pixels, rows from the top, each pixel the mean of 4x4 samples so edges are smooth at any size.</summary>
    public static byte[] Draw(int size)
    {
        const int Samples = 4;
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var sum = Vector4.Zero;     // premultiplied colour and coverage
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        var p = new Vector2((x + (sx + 0.5f) / Samples) / size, (y + (sy + 0.5f) / Samples) / size);
                        if (Sample(p) is { } c) sum += new Vector4(c, 1);
                    }
                sum /= Samples * Samples;
                int i = (y * size + x) * 4;
                float a = sum.W;
                pixels[i] = ToByte(a > 0 ? sum.X / a : 0);
                pixels[i + 1] = ToByte(a > 0 ? sum.Y / a : 0);
                pixels[i + 2] = ToByte(a > 0 ? sum.Z / a : 0);
                pixels[i + 3] = ToByte(a);
            }
        return pixels;
    }

    static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    /// <summary>The colour at <paramref name="p"/> (0..1 across, 0..1 down), or null outside the icon's rounded square.</summary>
    static Vector3? Sample(Vector2 p)
    {
        var centre = new Vector2(0.5f, 0.5f);
        if (RoundedBox(p, centre, new Vector2(0.46f, 0.46f), 0.2f) > 0) return null;
        var colour = Vector3.Lerp(GrassTop, GrassBottom, p.Y);

        // The road: a band either side of a rounded rectangle's outline.
        float road = RoundedBox(p, centre, new Vector2(0.3f, 0.25f), 0.19f);
        const float HalfWidth = 0.075f;
        if (MathF.Abs(road) < HalfWidth + 0.012f && MathF.Abs(road) >= HalfWidth) colour = Vector3.Lerp(colour, Shade, 0.35f);
        if (MathF.Abs(road) < HalfWidth) colour = MathF.Abs(road) > HalfWidth - 0.012f ? Edge : Asphalt;
        float turn = MathF.Atan2(p.Y - centre.Y, p.X - centre.X) / (2 * MathF.PI) + 0.5f;
        if (MathF.Abs(road) < 0.009f && (turn * 16f) % 1f < 0.5f) colour = Gold;

        // The car on the near straight, heading right, with its shadow and windscreen.
        var car = new Vector2(0.47f, 0.75f);
        if (RoundedBox(p, car + new Vector2(0.01f, 0.014f), new Vector2(0.11f, 0.052f), 0.035f) < 0) colour = Vector3.Lerp(colour, Shade, 0.5f);
        if (RoundedBox(p, car, new Vector2(0.11f, 0.052f), 0.035f) < 0) colour = Body;
        if (RoundedBox(p, car + new Vector2(0.035f, 0), new Vector2(0.028f, 0.038f), 0.014f) < 0) colour = Glass;
        return colour;
    }

    /// <summary>Signed distance from <paramref name="p"/> to a box with rounded corners (negative inside).</summary>
    static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    /// <summary>An ICO file of PNG images, one per size (Windows takes PNG entries from Vista on).</summary>
    static byte[] Ico(int[] sizes)
    {
        var images = sizes.Select(s => Png.Encode(Draw(s), s)).ToArray();
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)sizes.Length);
        int offset = 6 + 16 * sizes.Length;
        for (int i = 0; i < sizes.Length; i++)
        {
            w.Write((byte)(sizes[i] >= 256 ? 0 : sizes[i]));     // 0 stands for 256
            w.Write((byte)(sizes[i] >= 256 ? 0 : sizes[i]));
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(images[i].Length);
            w.Write(offset);
            offset += images[i].Length;
        }
        foreach (var image in images) w.Write(image);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>An ICNS file: big-endian lengths, each entry a PNG under its four-letter type.</summary>
    static byte[] Icns((string type, int size)[] entries)
    {
        var images = entries.Select(e => (e.type, png: Png.Encode(Draw(e.size), e.size))).ToArray();
        int total = 8 + images.Sum(i => 8 + i.png.Length);
        var bytes = new byte[total];
        "icns"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), total);
        int at = 8;
        foreach (var (type, png) in images)
        {
            for (int k = 0; k < 4; k++) bytes[at + k] = (byte)type[k];
            BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(at + 4), 8 + png.Length);
            png.CopyTo(bytes, at + 8);
            at += 8 + png.Length;
        }
        return bytes;
    }
}

/// <summary>The smallest PNG writer: 8-bit RGBA, no filters, zlib from the standard library.</summary>
static class Png
{
    public static byte[] Encode(byte[] rgba, int size)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
        header[8] = 8;      // bits per channel
        header[9] = 6;      // RGBA
        Chunk(ms, "IHDR", header);
        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
                for (int y = 0; y < size; y++)
                {
                    z.WriteByte(0);     // filter: none
                    z.Write(rgba, y * size * 4, size * 4);
                }
            Chunk(ms, "IDAT", raw.ToArray());
        }
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int k = 0; k < 4; k++) head[4 + k] = (byte)type[k];
        s.Write(head);
        s.Write(data);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(head.AsSpan(4), data));
        s.Write(crc);
    }

    static readonly uint[] Table = Enumerable.Range(0, 256).Select(n =>
    {
        uint c = (uint)n;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    static uint Crc32(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in type) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        foreach (byte b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
