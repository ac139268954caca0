using System.Numerics;
using Loopdrive.Desktop;
using Loopdrive.Engine;
using Loopdrive.Game;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Loopdrive.Tests.Desktop.Drawing;

/// <summary>
/// By night a rock or a traffic car on the road ahead must show in time to steer round it: the distance at which it
/// stands out from the road in the window's picture, against the distance the car needs, at top
/// speed, to move over by its width and the rock's. With the machine to itself: another test's window
/// that takes the focus pauses the race, and the pause screen would hide the rock.
/// </summary>
[Collection(WholeProcessCollection.Name)]
public sealed class NightVisibilityTests : GameTest
{
    /// <summary>How far the car must move across to pass a rock in its path: its own width and the rock's, about.</summary>
    const float Sidestep = 3.5f;
    /// <summary>The player's time to see and press, in seconds.</summary>
    const float Reaction = 0.4f;
    /// <summary>A rock stands out where this many pixels of it differ from the road they hide by this much brightness (of 255).</summary>
    const int Pixels = 40, Step = 24;

    readonly string folder = Directory.CreateTempSubdirectory("loopdrive-night-").FullName;

    public override void Dispose()
    {
        Directory.Delete(folder, recursive: true);
        base.Dispose();
    }

    static StageLayout Coast => StageLayouts.All.First(s => s.name == "02");

    /// <summary>Road distance from a point along the centre line, signed across it (right positive).</summary>
    static (int index, float across) OnRoad(RoadCentreline c, Vector3 p)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < c.Count; i++)
        {
            float d = Vector2.DistanceSquared(new(c.points[i].X, c.points[i].Z), new(p.X, p.Z));
            if (d < bestD) (best, bestD) = (i, d);
        }
        return (best, Vector3.Dot(p - c.points[best], c.Right(best)));
    }

    /// <summary>Metres driven at top speed, from the first frame of a full turn, until the car has moved across by <see cref="Sidestep"/>, plus the reaction.</summary>
    float LaneChange(LoopdriveGame game)
    {
        game.Begin("02", host.FrameTime);
        var car = runtime.Scene.FindAll<Controller>()[0];
        var body = car.GetComponent<Rigidbody>()!;
        for (int i = 0; i < 60 * 20 && body.velocity.Length() < 0.9f * car.maxVelocity; i++) host.Frame();   // up to speed
        float speed = body.velocity.Length();
        Assert.True(speed > 0.9f * car.maxVelocity, $"the car is at {speed:F1} of {car.maxVelocity}");
        var centre = Coast.geometry.centre;
        float start = OnRoad(centre, car.transform.position).across, driven = 0;
        var last = car.transform.position;
        host.Input.state.keysDown.Add(start > 0 ? Key.Left : Key.Right);   // towards the middle, where there is room
        for (int i = 0; i < 300 && MathF.Abs(OnRoad(centre, car.transform.position).across - start) < Sidestep; i++)
        {
            host.Frame();
            driven += Vector3.Distance(last, car.transform.position);
            last = car.transform.position;
        }
        host.Input.state.keysDown.Clear();
        Assert.True(MathF.Abs(OnRoad(centre, car.transform.position).across - start) >= Sidestep, "the car never moved over");
        return driven + Reaction * speed;
    }

    [WindowFact]
    public void By_night_a_rock_or_a_traffic_van_on_the_road_shows_from_farther_than_the_car_needs_to_steer_round_it()
    {
        var game = new LoopdriveGame(runtime);
        float needed = LaneChange(game);

        // The race run on the fixed frames of the headless host, so the car is at the same place on any
        // machine, then held: everything holds still but the picture.
        game.Begin("02", host.FrameTime);
        host.Seconds(1.5f);
        runtime.Clock.timeScale = 0f;
        // Not running, so a window that never takes the focus does not bring the pause screen over the picture.
        Constants.GAME_STATUS = Constants._PAUSE;
        var settings = SettingsFile.Load(Path.Combine(folder, "settings.json"));
        settings.Save(settings.Current.With(UserSettings.RenderScale, 1f));
        using var window = new WindowHost(runtime, settings, 1280, 720, fullscreen: false);
        var night = runtime.Scene.FindAll<DayNightScript>()[0];
        night.countCycle = 0.2f * night.timeCycle;   // the middle of the night
        for (int i = 0; i < 5; i++) window.Frame();
        Assert.Equal(0f, DayNightScript.value);

        var rock = new GameObject("test rock");
        rock.AddComponent(new MeshRenderer(Coast.geometry.rock, new Loopdrive.Engine.Material("rock", Vector4.One)));
        // The traffic van in the darkest of the colours it can wear.
        var darkest = Constants.COLORS.MinBy(c => 0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z);
        var van = CarModels.VanModel(darkest);
        float rockFrom = StandsOutFrom(window, rock), vanFrom = StandsOutFrom(window, van);

        Console.WriteLine($"Night on the coast: a rock stands out from {rockFrom} m, a traffic van from {vanFrom} m; steering round either takes {needed:F0} m");
        Assert.True(rockFrom >= needed, $"a rock stands out only from {rockFrom} m; steering round it at top speed takes {needed:F0} m");
        Assert.True(vanFrom >= needed, $"a traffic van stands out only from {vanFrom} m; steering round it at top speed takes {needed:F0} m");
    }

    /// <summary>The farthest of 10, 20, ... 200 m along the road ahead, counting out from the car, at which the thing on the
    /// road's centre line stands out from the road in the picture.</summary>
    float StandsOutFrom(WindowHost window, GameObject thing)
    {
        var car = runtime.Scene.FindAll<Controller>()[0].transform;
        var centre = Coast.geometry.centre;
        var (at, _) = OnRoad(centre, car.position);
        int ahead = Vector3.Dot(centre.tangents[at], car.forward) > 0 ? 1 : -1;
        runtime.Scene.Add(thing);
        float seen = 0;
        for (float d = 10; d <= 200; d += 10)
        {
            int k = at + ahead * (int)MathF.Round(d / centre.spacing);
            var along = centre.tangents[((k % centre.Count) + centre.Count) % centre.Count] * ahead;
            thing.transform.rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(along.X, along.Z), 0, 0);
            thing.transform.position = centre[k];
            var with = Shot(window, $"{thing.name}-{d:000}m");
            thing.transform.position = centre[k] - Vector3.UnitY * 500f;
            var without = Shot(window, "without");
            int differ = Differing(with, without);
            UnloadImage(with);
            UnloadImage(without);
            if (differ >= Pixels) seen = d;
            else break;
        }
        return seen;
    }

    Raylib_cs.Image Shot(WindowHost window, string name)
    {
        // LOOPDRIVE_SHOT_DIR keeps the pictures somewhere to look at.
        string path = Path.Combine(Environment.GetEnvironmentVariable("LOOPDRIVE_SHOT_DIR") ?? folder, name + ".png");
        window.Frame();
        window.Renderer.ScreenshotPath = path;
        Assert.True(window.Frame());
        Assert.True(window.Renderer.ScreenshotSaved);
        window.Renderer.ScreenshotPath = null;
        return LoadImage(path);
    }

    static int Differing(Raylib_cs.Image a, Raylib_cs.Image b)
    {
        int n = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                if (MathF.Abs(Luma(GetImageColor(a, x, y)) - Luma(GetImageColor(b, x, y))) >= Step) n++;
        return n;
    }

    static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
}
