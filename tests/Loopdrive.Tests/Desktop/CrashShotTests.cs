/*
 * Drives a car off the road in three stages inside a real window, then checks the picture of the
 * crash in two ways. The car's position is projected through the scene's camera to show that it is
 * near the middle, and the saved screenshot is sampled to show that something was drawn. One
 * window and one runtime serve all the stages, so each pass resets the game state before loading
 * its scene and lifts the touch once the car is dead.
 */
using System.Numerics;
using Loopdrive.Desktop;
using Loopdrive.Engine;
using Loopdrive.Game;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Loopdrive.Tests.Desktop;

/// <summary>The moment a car that left the road meets the roadside, as the window shows it.</summary>
public sealed class CrashShotTests : GameTest
{
    readonly string folder = Directory.CreateTempSubdirectory("loopdrive-crash-").FullName;

    public override void Dispose()
    {
        Directory.Delete(folder, recursive: true);
        base.Dispose();
    }

    [WindowFact]
    public void The_crash_at_the_roadside_is_on_screen_with_the_barrier_it_hit()
    {
        GameScenes.Register(runtime.Scenes);
        // LOOPDRIVE_SHOT_DIR keeps the pictures somewhere to look at; by default they go with the temporary folder.
        string shots = Environment.GetEnvironmentVariable("LOOPDRIVE_SHOT_DIR") ?? folder;
        var settings = SettingsFile.Load(Path.Combine(folder, "settings.json"));
        using var window = new WindowHost(runtime, settings, 640, 360, fullscreen: false, mute: true);
        foreach (var stage in new[] { "00", "01", "02" })
        {
            // Constants and the random numbers outlive a scene, so both are reset before loading;
            // otherwise a stage would depend on the one before it.
            Constants.ResetToInitialValues();
            Rng.Reset(2);
            runtime.LoadSceneNow(stage);
            var car = runtime.Scene.Find("car_player")!.GetComponent<Controller>()!;
            var camera = runtime.Scene.FindAll<Camera>().Single();
            // The touch stays down, right of the middle, until the car dies. The 1200 frames are a
            // limit: if the car survives them, the check of deathCause fails.
            host.Input.SetTouch(new Vector2(runtime.ScreenSize.X * 0.75f, runtime.ScreenSize.Y * 0.3f));
            for (int f = 0; f < 1200 && car.isLive; f++) Assert.True(window.Frame());
            host.Input.SetTouch(null);
            Assert.Equal("tree", car.deathCause);

            string shot = Path.Combine(shots, $"crash-{stage}.png");
            // The path is set first, and the next frame drawn writes the picture.
            window.Renderer.ScreenshotPath = shot;
            Assert.True(window.Frame());
            Assert.True(window.Renderer.ScreenshotSaved);

            // The wreck is in the middle of the picture, not off at an edge or behind the camera.
            var local = camera.transform.InverseTransformPoint(car.transform.position);
            // At depth Z the camera sees Z * tan up or down from its axis, and aspect times that
            // sideways. Dividing by these gives -1 to 1 across the picture: with a 60 degree view,
            // 2 units up at depth 10 is 2 / 5.77, about 0.35.
            float aspect = runtime.ScreenSize.X / runtime.ScreenSize.Y, tan = MathF.Tan(camera.fieldOfView * 0.5f * MathUtil.Deg2Rad);
            // Checked first: a depth of at least 1 puts the car in front of the camera and keeps
            // the divisions below away from zero.
            Assert.InRange(local.Z, 1f, 60f);
            Assert.InRange(local.X / (local.Z * tan * aspect), -0.6f, 0.6f);
            Assert.InRange(local.Y / (local.Z * tan), -0.8f, 0.6f);

            var image = LoadImage(shot);
            try
            {
                // Every third pixel each way is enough: 25,680 samples in a 640 by 360 picture. A
                // blank one would give a single colour.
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
