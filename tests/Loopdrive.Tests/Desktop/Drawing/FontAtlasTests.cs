/*
 * Checks that a font atlas built on a worker thread equals the one raylib loads itself, and that
 * files which are not sound fonts are refused. The comparison runs FontAtlas.Make before a window
 * exists and Upload once one is open, then holds metrics, glyph rectangles and pixels against
 * LoadFontEx. Damaged files go through a child process, so a crash there shows as an exit code
 * instead of ending the test run.
 */
using Loopdrive.Desktop;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Loopdrive.Tests.Desktop.Drawing;

/// <summary>
/// raylib keeps one window per process, and xUnit does not run tests of the same collection in
/// parallel with each other.
/// </summary>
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
        // Printable ASCII 32 to 126, Latin-1 160 to 255, the em dash and the right arrow: 95 + 96
        // + 2 = 193 code points.
        int[] codepoints = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96), 0x2014, 0x2192];
        // Result blocks until the worker is done, so Make has finished before the window opens;
        // Upload needs the window's graphics context and comes after.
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
            // The expected count comes from the atlas size, as LoadFontEx makes only the base
            // level: halving a 512 pixel side down to 1 gives 1 + 9 = 10 levels.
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
        // A path with no file gives null just as unreadable content does, without an exception.
        Assert.Null(FontAtlas.Make(Path.Combine(folder, "missing.ttf"), 64, [65, 66]));
    }

    /// <summary>raylib follows a font's offsets without holding them against its length, so bytes like these
    /// would have it read past their end (crashing the process where they end at the edge of the heap). The
    /// child lays them down so that they end at a page that cannot be read, where such a read always crashes.</summary>
    [LinuxTheory]
    [InlineData("no font", "does not start as a font")]
    [InlineData("cut in half", "table runs past its end")]
    [InlineData("table list cut", "table list runs past its end")]
    [InlineData("one byte changed", "table is damaged")]
    [InlineData("whole", null)]
    public async Task A_damaged_font_file_is_refused_without_a_read_past_its_end(string how, string? reason)
    {
        byte[] font = File.ReadAllBytes(InterfaceDrawer.RegularFonts[0]);
        byte[] bytes = how switch
        {
            "no font" => "not a font at all"u8.ToArray(),
            "cut in half" => font[..(font.Length / 2)],
            "table list cut" => font[..(12 + 4 * 16)],
            "one byte changed" => [.. font[..(font.Length / 2)], (byte)~font[font.Length / 2], .. font[(font.Length / 2 + 1)..]],
            _ => font,
        };
        string path = Path.Combine(folder, "font.ttf");
        File.WriteAllBytes(path, bytes);

        using var child = ChildProcess.Start("Loopdrive.Tests.Child", "font-at-page-end", path);
        // Both pipes are read while the child runs: one that filled up unread would block the
        // child until the wait below timed out.
        var output = child.StandardOutput.ReadToEndAsync();
        var error = child.StandardError.ReadToEndAsync();
        await child.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(1));

        Assert.True(child.ExitCode == 0, $"exit code {child.ExitCode}: {await error}");
        var lines = (await output).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(reason == null ? "atlas" : "no atlas", lines.LastOrDefault());
        // SingleOrDefault throws if the refusal is printed more than once, and gives null when
        // there is none.
        var refusal = lines.SingleOrDefault(l => l.StartsWith($"Fonts: {path} cannot be used: ", StringComparison.Ordinal));
        if (reason == null) Assert.Null(refusal);
        else Assert.Contains(reason, refusal);
    }

    /// <summary>The top level of a texture, pixel by pixel.</summary>
    static Color[] Pixels(Texture2D texture)
    {
        // This is a copy read back from the graphics card, so it needs its own unloading.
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
