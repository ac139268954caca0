/*
 * Compares text drawn with mipmaps made on the processor against text drawn with those the
 * graphics driver makes. Both fonts come from the same file at the same size, and Draw renders one
 * line with each into a shared target and returns its red channel. The two results are then
 * compared pixel by pixel at several sizes, since smaller text reads smaller levels.
 */
using System.Numerics;
using Loopdrive.Desktop;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Loopdrive.Tests.Desktop.Drawing;

[Collection(WindowCollection.Name)]
public sealed class TextureMipmapsTests : GameTest
{
    [WindowFact]
    public void Text_drawn_small_from_the_cpu_mipmaps_looks_as_it_does_from_the_drivers()
    {
        string folder = Directory.CreateTempSubdirectory("loopdrive-mips-").FullName;
        try
        {
            var settings = SettingsFile.Load(Path.Combine(folder, "settings.json"));
            using var window = new WindowHost(runtime, settings, 320, 200, fullscreen: false);
            // With null and 0 raylib loads its default 95 characters from 32 on, the same set
            // passed to Make below.
            var driver = LoadFontEx(InterfaceDrawer.RegularFonts[0], 64, null, 0);
            GenTextureMipmaps(ref driver.Texture);
            var cpu = FontAtlas.Make(InterfaceDrawer.RegularFonts[0], 64, Enumerable.Range(32, 95).ToArray())!.Upload();
            Assert.Equal(driver.Texture.Mipmaps, cpu.Texture.Mipmaps);
            // Trilinear filtering blends neighbouring levels, so a wrong level shows in the drawn
            // text.
            foreach (var font in new[] { driver, cpu }) SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            var target = LoadRenderTexture(640, 48);
            try
            {
                // From hardly minified to a sixteenth of the atlas's size, where the lowest levels are read.
                foreach (float size in new[] { 40f, 17f, 11f, 7f, 4f })
                {
                    var (a, lit) = Draw(target, driver, size);
                    var (b, _) = Draw(target, cpu, size);
                    // Two blank pictures would match perfectly, so the text must first be seen to
                    // light some pixels.
                    Assert.True(lit > 20, $"at {size} px the text lit only {lit} pixels");
                    int worst = a.Zip(b, (x, y) => Math.Abs(x - y)).Max();
                    Assert.True(worst <= 3, $"at {size} px a pixel differs by {worst}");
                }
            }
            finally
            {
                // These live on the graphics card and are released before the window, which is
                // disposed on leaving the outer try block.
                UnloadRenderTexture(target);
                UnloadFont(driver);
                UnloadFont(cpu);
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>The red channel of a line of white text on black, and how many pixels it lit.</summary>
    static (byte[] red, int lit) Draw(RenderTexture2D target, Font font, float size)
    {
        BeginTextureMode(target);
        ClearBackground(Color.Black);
        // The fractional position puts glyph edges between pixels, so filtering matters even at
        // the larger sizes.
        DrawTextEx(font, "Hold A / D to steer. Don't crash. COLOURS 0123", new Vector2(3.3f, 5.7f), size, size * 0.02f, Color.White);
        EndTextureMode();
        var image = LoadImageFromTexture(target.Texture);
        try
        {
            var red = new byte[image.Width * image.Height];
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++) red[y * image.Width + x] = GetImageColor(image, x, y).R;
            return (red, red.Count(v => v > 40));
        }
        finally { UnloadImage(image); }
    }
}
