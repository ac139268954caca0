using System.Numerics;
using Loopdrive.Desktop;
using Loopdrive.Engine;
using Loopdrive.Game;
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
        using (var window = new WindowHost(runtime, settings, 640, 360, fullscreen: false))
        {
            for (int i = 0; i < 10; i++) Assert.True(window.Frame());
            Assert.Equal(0, Allocations.Steady(() =>
            {
                for (int i = 0; i < 20; i++) Assert.True(window.Frame());
            }));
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

    /// <summary>The moment a car that left the road meets the roadside, as the window shows it.</summary>
    [WindowFact]
    public void The_crash_at_the_roadside_is_on_screen_with_the_barrier_it_hit()
    {
        GameScenes.Register(runtime.Scenes);
        // LOOPDRIVE_SHOT_DIR keeps the pictures somewhere to look at; by default they go with the temporary folder.
        string shots = Environment.GetEnvironmentVariable("LOOPDRIVE_SHOT_DIR") ?? folder;
        var settings = SettingsFile.Load(Path.Combine(folder, "settings.json"));
        using var window = new WindowHost(runtime, settings, 640, 360, fullscreen: false);
        foreach (var stage in new[] { "00", "01", "02" })
        {
            GameState.Reset();
            Rng.Reset(2);
            runtime.LoadSceneNow(stage);
            var car = runtime.Scene.Find("car_player")!.GetComponent<Controller>()!;
            var camera = runtime.Scene.FindAll<Camera>().Single();
            host.Input.SetTouch(new Vector2(runtime.ScreenSize.X * 0.75f, runtime.ScreenSize.Y * 0.3f));
            for (int f = 0; f < 1200 && car.isLive; f++) Assert.True(window.Frame());
            host.Input.SetTouch(null);
            Assert.Equal("tree", car.deathCause);

            string shot = Path.Combine(shots, $"crash-{stage}.png");
            window.Renderer.ScreenshotPath = shot;
            Assert.True(window.Frame());
            Assert.True(window.Renderer.ScreenshotSaved);

            // The wreck is in the middle of the picture, not off at an edge or behind the camera.
            var local = camera.transform.InverseTransformPoint(car.transform.position);
            float aspect = runtime.ScreenSize.X / runtime.ScreenSize.Y, tan = MathF.Tan(camera.fieldOfView * 0.5f * MathUtil.Deg2Rad);
            Assert.InRange(local.Z, 1f, 60f);
            Assert.InRange(local.X / (local.Z * tan * aspect), -0.6f, 0.6f);
            Assert.InRange(local.Y / (local.Z * tan), -0.8f, 0.6f);

            var image = LoadImage(shot);
            try
            {
                var colours = new HashSet<Color>();
                for (int y = 0; y < image.Height; y += 3)
                    for (int x = 0; x < image.Width; x += 3) colours.Add(GetImageColor(image, x, y));
                Assert.True(colours.Count > 200, $"only {colours.Count} colours in the crash picture of {stage}");
            }
            finally
            {
                UnloadImage(image);
            }
        }
    }
}
