using Loopdrive.Desktop;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Loopdrive.Tests.Desktop.Drawing;

[Collection(WindowCollection.Name)]
public sealed class FontAtlasTests : GameTest
{
    readonly string folder = Directory.CreateTempSubdirectory("loopdrive-atlas-").FullName;

    public override void Dispose()
    {
        Directory.Delete(folder, recursive: true);
        base.Dispose();
    }

    /// <summary>Made on a worker before there is a window, then uploaded: the same glyphs in the same
    /// places of the same atlas as raylib's own loading, with every mipmap level.</summary>
    [WindowTheory]
    [InlineData(0, 64)]
    [InlineData(1, 64)]
    [InlineData(0, 23)]
    public void An_atlas_made_beside_the_window_opening_is_the_font_raylib_loads(int file, int size)
    {
        string path = new[] { InterfaceDrawer.RegularFonts[0], InterfaceDrawer.BoldFonts[0] }[file];
        int[] codepoints = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96), 0x2014, 0x2192];
        var made = Task.Run(() => FontAtlas.Make(path, size, codepoints)).Result!;
        var settings = SettingsFile.Load(Path.Combine(folder, "settings.json"));
        using var window = new WindowHost(runtime, settings, 320, 200, fullscreen: false);
        var own = LoadFontEx(path, size, codepoints, codepoints.Length);
        var font = made.Upload();
        try
        {
            Assert.True(IsFontValid(font));
            Assert.Equal((own.BaseSize, own.GlyphCount, own.GlyphPadding), (font.BaseSize, font.GlyphCount, font.GlyphPadding));
            foreach (int c in codepoints)
            {
                Assert.Equal(GetGlyphAtlasRec(own, c), GetGlyphAtlasRec(font, c));
                var (a, b) = (GetGlyphInfo(own, c), GetGlyphInfo(font, c));
                Assert.Equal((a.Value, a.OffsetX, a.OffsetY, a.AdvanceX, a.Image.Width, a.Image.Height), (b.Value, b.OffsetX, b.OffsetY, b.AdvanceX, b.Image.Width, b.Image.Height));
            }
            Assert.Equal((own.Texture.Width, own.Texture.Height, own.Texture.Format), (font.Texture.Width, font.Texture.Height, font.Texture.Format));
            Assert.Equal(1 + (int)Math.Log2(Math.Max(own.Texture.Width, own.Texture.Height)), font.Texture.Mipmaps);
            Assert.Equal(Pixels(own.Texture), Pixels(font.Texture));
        }
        finally
        {
            UnloadFont(own);
            UnloadFont(font);
        }
    }

    [Fact]
    public void A_file_that_is_no_font_makes_no_atlas()
    {
        string notFont = Path.Combine(folder, "notes.ttf");
        File.WriteAllText(notFont, "not a font at all");
        Assert.Null(FontAtlas.Make(notFont, 64, [65, 66]));
        Assert.Null(FontAtlas.Make(Path.Combine(folder, "missing.ttf"), 64, [65, 66]));
    }

    /// <summary>The top level of a texture, pixel by pixel.</summary>
    static Color[] Pixels(Texture2D texture)
    {
        var image = LoadImageFromTexture(texture);
        try
        {
            var pixels = new Color[image.Width * image.Height];
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++) pixels[y * image.Width + x] = GetImageColor(image, x, y);
            return pixels;
        }
        finally { UnloadImage(image); }
    }
}
