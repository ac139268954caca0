using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Loopdrive.Desktop;

/// <summary>
/// Mipmaps made on the CPU: each level the 2x2 box average of the one above, down to 1x1, as a
/// driver's mipmap generation makes them. A software renderer spends some 90 ms setting that up
/// the first time it is asked, all of it in the first frame; the same work here takes a few, and
/// needs no window.
/// </summary>
static unsafe class TextureMipmaps
{
    /// <summary>A new image (8 bits a channel): <paramref name="image"/> with every level below its first
    /// appended, in raylib's layout (level after level). CPU only, so safe on any thread.</summary>
    internal static Image Chain(Image image)
    {
        int pixel = GetPixelDataSize(1, 1, image.Format);
        int levels = 1, total = 0;
        for (int w = image.Width, h = image.Height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2), levels++)
        {
            total += w * h * pixel;
            if (w == 1 && h == 1) break;
        }
        var data = (byte*)MemAlloc((uint)total);
        Buffer.MemoryCopy(image.Data, data, total, image.Width * image.Height * pixel);
        byte* from = data;
        for (int w = image.Width, h = image.Height; w > 1 || h > 1; )
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            byte* to = from + w * h * pixel;
            for (int y = 0; y < nh; y++)
            {
                // A side of one keeps its single row or column.
                byte* row0 = from + 2 * y * w * pixel, row1 = h > 1 ? row0 + w * pixel : row0;
                for (int x = 0; x < nw; x++)
                {
                    int x0 = 2 * x * pixel, x1 = w > 1 ? x0 + pixel : x0;
                    for (int c = 0; c < pixel; c++)
                        to[(y * nw + x) * pixel + c] = (byte)((row0[x0 + c] + row0[x1 + c] + row1[x0 + c] + row1[x1 + c] + 2) / 4);
                }
            }
            from = to;
            w = nw;
            h = nh;
        }
        return new Image { Data = data, Width = image.Width, Height = image.Height, Mipmaps = levels, Format = image.Format };
    }
}
