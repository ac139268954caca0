using System.Numerics;
using Loopdrive.Desktop;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Loopdrive.Tests.Desktop;

public class WindowTests : GameTest
{
    readonly string folder = Directory.CreateTempSubdirectory("loopdrive-window-").FullName;

    public override void Dispose()
    {
        Directory.Delete(folder, recursive: true);
        base.Dispose();
    }

    [WindowFact]
    public void A_window_draws_the_scene_the_right_way_round_without_allocating_and_saves_the_last_frame()
    {
        LoadScene(ShowroomScene.Build);
        // LOOPDRIVE_SHOT_DIR keeps the picture somewhere to look at; by default it goes with the temporary folder.
        string shot = Path.Combine(Environment.GetEnvironmentVariable("LOOPDRIVE_SHOT_DIR") ?? folder, "showroom.png");
        var settings = SettingsFile.Load(Path.Combine(folder, "settings.json"));
        using (var window = new WindowHost(runtime, settings, 640, 360, fullscreen: false, mute: true))
        {
            for (int i = 0; i < 10; i++) Assert.True(window.Frame());
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++) Assert.True(window.Frame());
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            window.Renderer.ScreenshotPath = shot;
            Assert.True(window.Frame());
            Assert.True(window.Renderer.ScreenshotSaved);
            Assert.True(window.Renderer.SceneStats.drawCalls >= 4);
            Assert.True(window.Renderer.SceneStats.particles > 0);
        }

        var image = LoadImage(shot);
        try
        {
            Assert.Equal((640, 360), (image.Width, image.Height));
            var colours = new HashSet<Color>();
            float redX = 0, blueX = 0;
            int reds = 0, blues = 0;
            for (int y = 0; y < image.Height; y += 2)
                for (int x = 0; x < image.Width; x += 2)
                {
                    var c = GetImageColor(image, x, y);
                    colours.Add(c);
                    if (c.R > 120 && c.G < 60 && c.B < 60) { redX += x; reds++; }
                    if (c.B > 120 && c.R < 60 && c.G < 80) { blueX += x; blues++; }
                }
            Assert.True(colours.Count > 50, $"only {colours.Count} colours: the frame is nearly flat");
            // +x is to the right in the game's world: the red box must land right of the centre.
            Assert.True(reds > 20 && blues > 20, $"boxes not seen (red {reds}, blue {blues})");
            Assert.True(redX / reds > image.Width / 2f, "the red box at +x is drawn on the left");
            Assert.True(blueX / blues < image.Width / 2f, "the blue box at -x is drawn on the right");
            var top = GetImageColor(image, image.Width / 2, 2);
            var sky = SceneRenderer.ToColor(ShowroomScene.Sky);
            Assert.True(Math.Abs(top.R - sky.R) < 8 && Math.Abs(top.G - sky.G) < 8 && Math.Abs(top.B - sky.B) < 8, $"sky is {top}");
        }
        finally
        {
            UnloadImage(image);
        }
    }
}
