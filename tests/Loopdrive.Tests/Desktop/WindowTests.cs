using System.Numerics;
using Loopdrive.Desktop;
using Loopdrive.Engine;
using Loopdrive.Game;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Loopdrive.Tests.Desktop;

[Collection(WindowCollection.Name)]
public class WindowTests : GameTest
{
    /// <summary>
    /// xUnit makes a new instance for each test, so no test sees the settings or pictures of
    /// another.
    /// </summary>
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
            // These frames let first-time work finish, so that the 20-frame stretch measured next
            // can be held to zero allocations.
            for (int i = 0; i < 10; i++) Assert.True(window.Frame());
            Assert.Equal(0, Allocations.Steady(() =>
            {
                for (int i = 0; i < 20; i++) Assert.True(window.Frame());
            }));
            // Set only after the measured stretch, which keeps the saving of the picture out of
            // the allocation count. The path has to be in place before the frame that is to be
            // saved.
            window.Renderer.ScreenshotPath = shot;
            Assert.True(window.Frame());
            Assert.True(window.Renderer.ScreenshotSaved);
            // Ground, two boxes and posts need four calls even if all the posts, which share one
            // mesh and material, go in a single one.
            Assert.True(window.Renderer.SceneStats.drawCalls >= 4);
            Assert.True(window.Renderer.SceneStats.particles > 0);
        }

        // LoadImage reads into ordinary memory, so it works after the window has closed.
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
                    // The limits leave room for lighting to dim the boxes from 230 to about half.
                    // The sky, with red 90 and green 150, fails the blue test and is not mistaken
                    // for the blue box.
                    if (c.R > 120 && c.G < 60 && c.B < 60) { redX += x; reds++; }
                    if (c.B > 120 && c.R < 60 && c.G < 80) { blueX += x; blues++; }
                }
            Assert.True(colours.Count > 50, $"only {colours.Count} colours: the frame is nearly flat");
            // +x is to the right in the game's world: the red box must land right of the centre.
            Assert.True(reds > 20 && blues > 20, $"boxes not seen (red {reds}, blue {blues})");
            // The sum of x over the count is the average column, to be compared with 320. The
            // counts are checked first, so neither division is by zero.
            Assert.True(redX / reds > image.Width / 2f, "the red box at +x is drawn on the left");
            Assert.True(blueX / blues < image.Width / 2f, "the blue box at -x is drawn on the right");
            // Two rows below the top edge only the background shows; a difference of up to 7 in
            // each channel is accepted.
            var top = GetImageColor(image, image.Width / 2, 2);
            var sky = SceneRenderer.ToColor(ShowroomScene.Sky);
            Assert.True(Math.Abs(top.R - sky.R) < 8 && Math.Abs(top.G - sky.G) < 8 && Math.Abs(top.B - sky.B) < 8, $"sky is {top}");
        }
        finally
        {
            UnloadImage(image);
        }
    }

    [WindowFact]
    public void Raylibs_own_screenshot_is_announced_with_where_it_went()
    {
        LoadScene(ShowroomScene.Build);
        // The path F12 takes inside raylib: its own TakeScreenshot, into the working folder.
        string name = $"loopdrive-shot-{Guid.NewGuid():N}.png", saved = Path.GetFullPath(name);
        var settings = SettingsFile.Load(Path.Combine(folder, "settings.json"));
        try
        {
            using (var window = new WindowHost(runtime, settings, 320, 240, fullscreen: false))
            {
                Assert.True(window.Frame());
                TakeScreenshot(name);
            }
            Assert.True(File.Exists(saved));
            // Assert.Single fails on a second matching line as well as on none, so the
            // announcement must come exactly once.
            Assert.Single(log.Lines, l => l.EndsWith($"Screenshot saved to {saved}", StringComparison.Ordinal));
        }
        finally
        {
            // The picture lies in the working folder, which Dispose does not clear. File.Delete
            // does nothing when the file is missing, so a test that failed before saving still
            // ends with its own error.
            File.Delete(saved);
        }
    }

    /// <summary>Grey ground seen from straight above, and an object with no mesh of its own hovering over its middle.</summary>
    static void GroundSeenFromAbove(Scene scene, float hover, bool shadow)
    {
        // Fog would tint the ground by its distance from the camera and blur the brightness
        // comparisons.
        scene.renderSettings.fog = false;
        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        camera.AddComponent(new Loopdrive.Engine.Camera { backgroundColor = ShowroomScene.Sky });
        camera.transform.position = new Vector3(0, 12, 0);
        // The view runs straight down, parallel to the usual up direction Y, so another one has to
        // be given; with Z, the top of the picture is +z.
        camera.transform.LookAt(Vector3.Zero, Vector3.UnitZ);
        scene.Add(camera);
        var sun = new GameObject("Sun");
        sun.AddComponent(new Light { type = LightType.Directional, intensity = 1f });
        sun.transform.rotation = MathUtil.Euler(90, 0, 0);
        scene.Add(sun);
        var ground = new GameObject("Ground");
        ground.AddComponent(new MeshRenderer(ShowroomScene.Quad(60), new Loopdrive.Engine.Material("ground", Colors.Rgb(160, 160, 150))));
        ground.AddComponent(new MeshCollider { mesh = ShowroomScene.Quad(60) });
        scene.Add(ground);
        var thing = new GameObject("Thing");
        thing.transform.position = new Vector3(0, hover, 0);
        // The object has nothing else to draw, so a dark middle can only come from this component.
        if (shadow) thing.AddComponent(new BlobShadow { size = new Vector2(4f), strength = 0.6f, fadeHeight = 8f });
        scene.Add(thing);
    }

    [WindowFact]
    public void A_blob_shadow_darkens_the_ground_below_and_fades_out_with_height()
    {
        // Heights 0.5 and 4 lie within the fadeHeight of 8 and must show a shadow, while 20 lies
        // beyond it. The case without the component proves that the middle is not dark for some
        // other reason.
        foreach (var (hover, shadow, darker) in new[] { (0.5f, true, true), (4f, true, true), (0.5f, false, false), (20f, true, false) })
            Assert.True(darker == ShadowSeen(hover, shadow), $"hovering {hover} {(shadow ? "with" : "without")} a shadow");
    }

    bool ShadowSeen(float hover, bool shadow)
    {
        LoadScene(s => GroundSeenFromAbove(s, hover, shadow));
        var settings = SettingsFile.Load(Path.Combine(folder, "settings.json"));
        settings.Save(settings.Current.With(UserSettings.RenderScale, 1f));
        string shot = Path.Combine(Environment.GetEnvironmentVariable("LOOPDRIVE_SHOT_DIR") ?? folder, $"shadow-{hover}-{shadow}.png");
        using (var window = new WindowHost(runtime, settings, 320, 240, fullscreen: false))
        {
            for (int i = 0; i < 3; i++) window.Frame();
            window.Renderer.ScreenshotPath = shot;
            window.Frame();
        }
        var image = LoadImage(shot);
        try
        {
            var middle = GetImageColor(image, 160, 120);
            var side = GetImageColor(image, 20, 120);
            return middle.R < side.R * 0.85f;
        }
        finally { UnloadImage(image); }
    }

    [WindowFact]
    public void Below_full_scale_the_3D_pass_is_drawn_smaller_and_stretched_over_the_whole_window()
    {
        LoadScene(s => GroundSeenFromAbove(s, 0.5f, shadow: true));
        var settings = SettingsFile.Load(Path.Combine(folder, "settings.json"));
        settings.Save(settings.Current.With(UserSettings.RenderScale, 0.5f));
        string shot = Path.Combine(Environment.GetEnvironmentVariable("LOOPDRIVE_SHOT_DIR") ?? folder, "half.png");
        using (var window = new WindowHost(runtime, settings, 640, 360, fullscreen: false))
        {
            for (int i = 0; i < 3; i++) window.Frame();
            window.Renderer.ScreenshotPath = shot;
            window.Frame();
            Assert.Equal(0.5f, window.Renderer.Scale);
        }
        var image = LoadImage(shot);
        try
        {
            Assert.Equal((640, 360), (image.Width, image.Height));
            // Ground in every corner, the shadow in the middle: the smaller picture covers the window, the right way up.
            var sky = SceneRenderer.ToColor(ShowroomScene.Sky);
            var corner = GetImageColor(image, 2, 2);
            foreach (var (x, y) in new[] { (2, 2), (637, 2), (2, 357), (637, 357) })
            {
                var c = GetImageColor(image, x, y);
                Assert.True(Math.Abs(c.R - sky.R) > 40 && Math.Abs(c.R - corner.R) < 6, $"corner ({x}, {y}) is {c}");
            }
            Assert.True(GetImageColor(image, 320, 180).R < corner.R * 0.85f, "no shadow in the middle");
        }
        finally { UnloadImage(image); }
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
        foreach (var stage in StageCases.Names)
        {
            Rng.Reset(2);
            runtime.LoadSceneNow(stage);
            var car = runtime.Scene.Find("car_player")!.GetComponent<Controller>()!;
            var camera = runtime.Scene.FindAll<Camera>().Single();
            host.Input.SetTouch(new Vector2(runtime.ScreenSize.X * 0.75f, runtime.ScreenSize.Y * 0.3f));
            // Bounded by race time, not frames: a fast machine draws many frames in a second.
            double start = runtime.Clock.time;
            while (car.isLive && runtime.Clock.time - start < 40) Assert.True(window.Frame());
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

    /// <summary>Flushing partway through the pass must hand the driver the same drawing, only sooner.</summary>
    [WindowFact]
    public void A_race_frame_drawn_in_flushed_parts_is_the_same_picture()
    {
        Assert.True(GlFlush.Available, "no glFlush in this platform's GL library");
        // int.MaxValue vertices are never reached, so the first drawing is not flushed partway;
        // 500 are reached repeatedly.
        var (whole, flushed) = OneMomentDrawnTwoWays(r => r.FlushVertices = int.MaxValue, r => r.FlushVertices = 500);
        // The flush counts prove that the two drawings took different paths; without them, equal
        // pictures would show nothing.
        Assert.Equal(0, whole.flushes);
        Assert.True(flushed.flushes >= 4, $"only {flushed.flushes} flushes");
    }

    /// <summary>
    /// By night the player's headlights leave a pool of light on the road where their beam lands, and
    /// nothing on the ground well beside it: the picture with the car's lights and without them, on the
    /// road ahead and out to one side.
    /// </summary>
    [WindowFact]
    public void A_night_frame_shows_the_headlights_pool_on_the_road_where_the_beam_lands()
    {
        using var window = NightRaceWindow();
        var car = runtime.Scene.Find("car_player")!.GetComponent<Controller>()!;
        var lit = DrawMoment(window, "lights-on");
        Assert.True(window.Renderer.SceneStats.lamps >= 1, "no headlight chosen");
        car.light.SetActive(false);
        var dark = DrawMoment(window, "lights-off");
        try
        {
            var camera = runtime.Scene.FindAll<Camera>().Single();
            var centre = StageLayouts.All.First(s => s.name == "02").geometry.centre;
            int nearest = 0;
            for (int i = 1; i < centre.Count; i++)
                if (Vector3.DistanceSquared(centre.points[i], car.transform.position) < Vector3.DistanceSquared(centre.points[nearest], car.transform.position)) nearest = i;
            var ahead = Vector3.Normalize(car.transform.forward with { Y = 0 });
            var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, ahead));
            float road = centre.points[nearest].Y;
            // The light fades with distance and falls on the road ever more aslant.
            foreach (var (metres, levels) in new[] { (11f, 25.0), (20f, 6.0) })
            {
                var spot = car.transform.position with { Y = road } + ahead * metres;
                double gain = Brighter(lit, dark, Pixel(camera, spot, lit));
                Assert.True(gain >= levels, $"no pool on the road {metres} m ahead ({gain:F1} levels brighter)");
            }
            var beside = car.transform.position with { Y = road } + ahead * 10f + side * 14f;
            Assert.InRange(Brighter(lit, dark, Pixel(camera, beside, lit)), -1.0, 1.0);
        }
        finally
        {
            UnloadImage(lit);
            UnloadImage(dark);
        }
    }

    /// <summary>Where a point in the world falls in a picture the camera took (the world is left-handed, x to the right).</summary>
    static (int x, int y) Pixel(Camera camera, Vector3 world, Raylib_cs.Image picture)
    {
        var local = camera.transform.InverseTransformPoint(world);
        float aspect = picture.Width / (float)picture.Height, tan = MathF.Tan(camera.fieldOfView * 0.5f * MathUtil.Deg2Rad);
        Assert.True(local.Z > 1f, $"{world} is behind the camera");
        var at = ((1 + local.X / (local.Z * tan * aspect)) * 0.5f * picture.Width, (1 - local.Y / (local.Z * tan)) * 0.5f * picture.Height);
        Assert.InRange(at.Item1, 3f, picture.Width - 4f);
        Assert.InRange(at.Item2, 3f, picture.Height - 4f);
        return ((int)at.Item1, (int)at.Item2);
    }

    /// <summary>How much brighter (mean of the channels, of 255) the 7x7 pixels around a point are in one picture than in the other.</summary>
    static double Brighter(Raylib_cs.Image a, Raylib_cs.Image b, (int x, int y) at)
    {
        double sum = 0;
        for (int y = at.y - 3; y <= at.y + 3; y++)
            for (int x = at.x - 3; x <= at.x + 3; x++)
            {
                Color p = GetImageColor(a, x, y), q = GetImageColor(b, x, y);
                sum += (p.R + p.G + p.B - q.R - q.G - q.B) / 3.0;
            }
        return sum / 49;
    }

    /// <summary>The window hands back a scene's memory as the next starts, not some time into the race.</summary>
    [WindowFact]
    public void The_frame_after_a_scene_load_collects_the_scene_before_it()
    {
        GameScenes.Register(runtime.Scenes);
        var settings = SettingsFile.Load(Path.Combine(folder, "settings.json"));
        using var window = new WindowHost(runtime, settings, 640, 360, fullscreen: false);
        runtime.LoadSceneNow("00");
        for (int f = 0; f < 5; f++) Assert.True(window.Frame());
        // The player steered with a key, then took the mouse: the focus looked through the race, and does not again.
        host.Input.state.keysDown.Add(Key.Right);
        Assert.True(window.Frame());
        host.Input.state.keysDown.Clear();
        host.Input.state.mousePosition = new Vector2(20, 20);
        Assert.True(window.Frame());
        var left = SceneShown(runtime);
        int collections = GC.CollectionCount(GC.MaxGeneration);
        runtime.Scenes.LoadScene(LoopdriveGame.FirstScene);
        Assert.True(window.Frame());
        Assert.Equal(LoopdriveGame.FirstScene, runtime.Scene.name);
        Assert.True(window.Frame());
        Assert.True(GC.CollectionCount(GC.MaxGeneration) > collections, "no full collection after the load");
        Assert.False(left.IsAlive, "the race's scene is still held after the menu came");
    }

    // Out of line, so no local or temporary of the test holds the scene.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static WeakReference SceneShown(Runtime runtime) => new(runtime.Scene);

    /// <summary>A stage left for another is off the GPU by the frame after: the mesh cache no longer holds its meshes, so they go with it.</summary>
    [WindowFact]
    public void The_frame_after_a_stage_is_left_its_meshes_are_freed()
    {
        var stages = Loopdrive.Tests.Game.Content.KeptWhileUsedTests.OwnStages();
        using var first = StageLayouts.With(stages[0]);
        using var second = StageLayouts.With(stages[1]);
        GameScenes.Register(runtime.Scenes);
        var settings = SettingsFile.Load(Path.Combine(folder, "settings.json"));
        using var window = new WindowHost(runtime, settings, 640, 360, fullscreen: false);
        var drawn = DrawnMeshes(window, stages[0].name);
        Assert.True(drawn.Count >= 4, $"only {drawn.Count} meshes drawn");
        runtime.Scenes.LoadScene(stages[1].name);
        Assert.True(window.Frame());
        Assert.Equal(stages[1].name, runtime.Scene.name);
        Assert.True(window.Frame());
        Assert.All(drawn, mesh => Assert.False(mesh.IsAlive, "a mesh of the stage left is still held"));
    }

    /// <summary>The race screen draws its icons every frame: drawing one allocates nothing.</summary>
    [WindowFact]
    public void Drawing_an_icon_allocates_nothing()
    {
        LoadScene(ShowroomScene.Build);
        var settings = SettingsFile.Load(Path.Combine(folder, "settings.json"));
        using var window = new WindowHost(runtime, settings, 640, 360, fullscreen: false);
        void Draw()
        {
            BeginDrawing();
            IconDrawer.Draw(Icons.Coin, new Rectangle(10, 10, 64, 64), Color.White);
            IconDrawer.Draw(Icons.Pause, new Rectangle(90, 10, 64, 64), Color.White);
            EndDrawing();
        }
        Draw();
        Assert.Equal(0, Allocations.Steady(() =>
        {
            for (int i = 0; i < 10; i++) Draw();
        }));
    }

    /// <summary>The first frame comes before anything of the sound: the device is looked for, and the
    /// first scene's music begun, only once that frame is on screen.</summary>
    [WindowFact]
    public void The_sound_device_is_opened_only_once_the_first_frame_is_on_screen()
    {
        var music = new AudioClip("first", 48000, 48000, () => new float[48000]);
        runtime.Scenes.Register("music", scene =>
        {
            var speaker = new GameObject("speaker");
            var source = speaker.AddComponent<AudioSource>();
            source.clip = music;
            source.loop = true;
            source.Play();
            scene.Add(speaker);
        });
        var settings = SettingsFile.Load(Path.Combine(folder, "settings.json"));
        using var window = new WindowHost(runtime, settings, 640, 360, fullscreen: false);
        runtime.LoadSceneNow("music");
        (bool opened, bool driven, bool making)? atFirstFrame = null;
        window.Renderer.FrameDrawn += () => atFirstFrame ??= (window.SoundOpened, runtime.Audio.driven, music.isPreparing || music.isRendered);

        Assert.True(window.Frame());

        Assert.Equal((false, false, false), atFirstFrame);
        Assert.True(window.SoundOpened);
    }

    /// <summary>Music made beside the game leaves its garbage behind: the collection after a load waits until the new scene's is made.</summary>
    [WindowFact]
    public void The_collection_after_a_load_waits_for_the_scenes_music_to_be_made()
    {
        using var go = new ManualResetEventSlim();
        var music = new AudioClip("later", 4800, 48000, () => { go.Wait(); return new float[4800]; });
        runtime.Scenes.Register("music", scene =>
        {
            var speaker = new GameObject("speaker");
            speaker.AddComponent<AudioSource>().clip = music;
            scene.Add(speaker);
        });
        var settings = SettingsFile.Load(Path.Combine(folder, "settings.json"));
        using var window = new WindowHost(runtime, settings, 640, 360, fullscreen: false);
        bool driven = runtime.Audio.driven;
        runtime.Audio.driven = true;   // as with a sound device: clips are made beside the game
        try
        {
            runtime.LoadSceneNow("music");
            for (int f = 0; f < 5; f++) Assert.True(window.Frame());
            Assert.True(music.isPreparing);
            int collections = window.LoadCollections;
            go.Set();
            Assert.True(SpinWait.SpinUntil(() => music.isRendered, TimeSpan.FromSeconds(10)));
            Assert.True(window.Frame());
            Assert.Equal(collections + 1, window.LoadCollections);
            for (int f = 0; f < 5; f++) Assert.True(window.Frame());
            Assert.Equal(collections + 1, window.LoadCollections);
        }
        finally
        {
            go.Set();
            runtime.Audio.driven = driven;
        }
    }

    /// <summary>Races <paramref name="stage"/> for a few frames; the stage's meshes, held weakly.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static List<WeakReference> DrawnMeshes(WindowHost window, string stage)
    {
        window.Runtime.LoadSceneNow(stage);
        for (int f = 0; f < 5; f++) Assert.True(window.Frame());
        var geometry = StageLayouts.Get(stage).geometry;
        return new Loopdrive.Engine.Mesh?[] { geometry.road, geometry.groundDrawn, geometry.woods, geometry.roadside.drawn }.Select(m => new WeakReference(m)).ToList();
    }

    /// <summary>A race frame's drawing calls, kept and made again by a bare loop, must draw the same picture: the bench's floor draws the game's scene.</summary>
    [WindowFact]
    public void A_race_frame_recorded_and_replayed_bare_is_the_same_picture()
    {
        using var window = NightRaceWindow();
        var stream = new DrawStream();
        Gl.Recording = stream;
        Raylib_cs.Image drawn;
        try { drawn = DrawMoment(window, "game"); }
        finally { Gl.Recording = null; }
        Assert.True(stream.Count > window.Renderer.SceneStats.drawCalls, $"{stream.Count} calls kept for {window.Renderer.SceneStats.drawCalls} draws");

        BeginDrawing();
        ClearBackground(Color.Magenta);
        stream.Replay();
        Rlgl.DrawRenderBatchActive();
        var replayed = LoadImageFromScreen();
        EndDrawing();
        AssertSamePicture(drawn, replayed);

        int kept = stream.Count;
        Assert.True(window.Frame());
        Assert.Equal(kept, stream.Count);
    }

    /// <summary>
    /// Headlights shaded per vertex on dense meshes (cars, props, woods, barriers) light them as shading
    /// every fragment does, to within a few levels; on the road and the ground too they would not.
    /// </summary>
    [WindowFact]
    public void A_night_frame_with_lamps_per_vertex_on_dense_meshes_looks_as_with_lamps_per_fragment()
    {
        using var window = NightRaceWindow();
        float spacing = window.Renderer.LampsPerVertexSpacing;
        window.Renderer.LampsPerVertexSpacing = 0f;
        var perFragment = DrawMoment(window, "per-fragment");
        Assert.Equal(0, window.Renderer.SceneStats.lampsPerVertex);
        window.Renderer.LampsPerVertexSpacing = float.PositiveInfinity;
        var everyPiece = DrawMoment(window, "every-piece-per-vertex");
        window.Renderer.LampsPerVertexSpacing = spacing;
        var perVertex = DrawMoment(window, "per-vertex");
        Assert.True(window.Renderer.SceneStats.lampsPerVertex >= 1, "no piece lit per vertex");
        Assert.Throws<Xunit.Sdk.TrueException>(() => AssertNearPicture(ImageCopy(perFragment), everyPiece, meanLevels: 1.0, farPixels: 0.01));
        AssertNearPicture(perFragment, perVertex, meanLevels: 1.0, farPixels: 0.01);
    }

    /// <summary>
    /// The road and the ground drawn without their lamps, then their triangles within reach of a beam
    /// again with only the lamps' light, added: the same picture as the lamps shaded over the whole
    /// surfaces, to within the rounding of the two sums; a lit triangle left out would show.
    /// </summary>
    [WindowFact]
    public void A_night_frame_with_the_headlights_pools_drawn_again_on_top_looks_as_with_the_surfaces_lit_whole()
    {
        using var window = NightRaceWindow();
        window.Renderer.LampPools = false;
        var whole = DrawMoment(window, "lit-whole");
        Assert.Equal(0, window.Renderer.SceneStats.pooled);
        window.Renderer.LampPools = true;
        var pooled = DrawMoment(window, "pooled");
        Assert.True(window.Renderer.SceneStats.pooled > 0, "no triangle drawn again under a beam");
        AssertNearPicture(whole, pooled, meanLevels: 0.1, farPixels: 0, farLevels: 2);
    }

    /// <summary>
    /// The road's and the ground's triangle grids are made once a stage: frames with no lamp on (a day
    /// in between) do not let them go to be made again when the lamps come back.
    /// </summary>
    [WindowFact]
    public void The_headlights_pools_grids_are_made_once_a_stage_through_frames_without_lamps()
    {
        using var window = NightRaceWindow();
        window.Renderer.Render(runtime);
        int made = window.Renderer.PoolGridsMade;
        Assert.True(made >= 1, "no grid made under a beam");
        window.Renderer.Headlights = false;
        for (int f = 0; f < 600; f++) window.Renderer.Render(runtime);
        window.Renderer.Headlights = true;
        window.Renderer.Render(runtime);
        Assert.True(window.Renderer.SceneStats.pooled > 0, "no triangle drawn again under a beam");
        Assert.Equal(made, window.Renderer.PoolGridsMade);
    }

    /// <summary>Meshes cut into finer pieces to cull draw the same picture, by night and by day.</summary>
    [WindowFact]
    public void A_race_frame_drawn_from_finer_pieces_is_the_same_picture()
    {
        using var window = NightRaceWindow();
        foreach (bool day in new[] { false, true })
        {
            if (day) Daylight(window);
            window.Renderer.Pieces = PieceLayout.Patches;
            var patches = DrawMoment(window, "patches");
            var before = window.Renderer.SceneStats;
            window.Renderer.Pieces = PieceLayout.Fine;
            var fine = DrawMoment(window, "fine");
            var after = window.Renderer.SceneStats;
            // Pieces are drawn in another order, so a pixel where two surfaces meet at one depth may go the other way.
            AssertNearPicture(patches, fine, meanLevels: 0.05, farPixels: 0.0005);
            Assert.True(after.drawCalls > before.drawCalls, $"{after.drawCalls} draws of the finer pieces, {before.drawCalls} before");
            Assert.True(after.culled > before.culled, $"{after.culled} finer pieces culled, {before.culled} before");
        }
    }

    [WindowFact]
    public void A_race_frame_without_the_ground_under_the_road_and_the_sea_under_the_land_is_the_same_picture()
    {
        using var window = NightRaceWindow();
        var ground = runtime.Scene.Find("Ground")!.GetComponent<MeshRenderer>()!;
        var sea = runtime.Scene.Find("Sea")!.GetComponent<MeshRenderer>()!;
        var (cutGround, cutSea) = (ground.mesh!, sea.mesh!);
        var geometry = StageLayouts.Get(runtime.Scene.name).geometry;
        var first = StageGeometry.Build(StageLayouts.Get(runtime.Scene.name), asFirstBuilt: true);
        int Under(Loopdrive.Engine.Mesh m) => Enumerable.Range(0, m.triangles.Length / 3).Count(t =>
            Enumerable.Range(0, 3).All(k => m.vertices[m.triangles[3 * t + k]] is var v && geometry.RoadNear(v.X, v.Z).distance < 8f));
        var (underBefore, underAfter) = (Under(first.groundDrawn), Under(cutGround));
        Assert.True(underBefore > 100 && underAfter == 0, $"{underBefore} triangles under the road, {underAfter} left");
        // By night the headlights light the road and the ground beside it; by day the sun.
        foreach (bool day in new[] { false, true })
        {
            if (day) Daylight(window);
            (ground.mesh, sea.mesh) = (first.groundDrawn, first.water);
            var whole = DrawMoment(window, "whole");
            ground.mesh = cutGround;
            var groundCut = DrawMoment(window, "ground-cut");
            var seaWhole = window.Renderer.SceneStats;
            // The cut's new vertices are lit and fogged on their own, within a level of what lay between their ends.
            AssertNearPicture(whole, groundCut, meanLevels: 0.05, farPixels: 0.0005);

            groundCut = DrawMoment(window, "ground-cut");
            sea.mesh = cutSea;
            var cut = DrawMoment(window, "cut");
            Assert.True(window.Renderer.SceneStats.drawCalls < seaWhole.drawCalls, $"{seaWhole.drawCalls} draws with the whole sea, {window.Renderer.SceneStats.drawCalls} without what the land hides");
            // What the land hides of the sea changes nothing at all.
            AssertSamePicture(groundCut, cut);
        }
    }

    /// <summary>The stage's cycle put at its brightest, and a frame run so the sun, ambient light and fog follow it.</summary>
    void Daylight(WindowHost window)
    {
        var layout = StageLayouts.All.First(l => l.name == runtime.Scene.name);
        var cycle = runtime.Scene.Find("DayNight")!.GetComponent<DayNightScript>()!;
        cycle.countCycle = layout.daylight.MaxBy(k => k.value).time * layout.timeCycle;
        Assert.True(window.Frame());
    }

    /// <summary>
    /// One held moment of a night race drawn as <paramref name="first"/> sets the renderer, then as
    /// <paramref name="second"/> does: the two pictures must be the same. Gives each drawing's figures.
    /// </summary>
    (RenderStats first, RenderStats second) OneMomentDrawnTwoWays(Action<WindowRenderer> first, Action<WindowRenderer> second)
    {
        using var window = NightRaceWindow();
        first(window.Renderer);
        var a = DrawMoment(window, "first");
        // Taken before the second drawing, after which SceneStats describes that one instead.
        var firstStats = window.Renderer.SceneStats;
        second(window.Renderer);
        var b = DrawMoment(window, "second");
        AssertSamePicture(a, b);
        return (firstStats, window.Renderer.SceneStats);
    }

    /// <summary>A small window a second into stage 02, whose race starts at night, drawn at full scale,
    /// its frames a fixed 1/60 s.</summary>
    WindowHost NightRaceWindow()
    {
        GameScenes.Register(runtime.Scenes);
        var settings = SettingsFile.Load(Path.Combine(folder, "settings.json"));
        settings.Save(settings.Current.With(UserSettings.RenderScale, 1f));
        // Frames of a fixed length: the held moment is the same one however loaded the machine is.
        var window = new WindowHost(runtime, settings, 640, 360, fullscreen: false) { fixedFrameTime = 1f / 60f };
        Rng.Reset(2);
        runtime.LoadSceneNow("02");
        for (int f = 0; f < 60; f++) Assert.True(window.Frame());
        return window;
    }

    /// <summary>The moment the window shows, drawn again with the simulation held still.</summary>
    Raylib_cs.Image DrawMoment(WindowHost window, string name)
    {
        string shot = Path.Combine(Environment.GetEnvironmentVariable("LOOPDRIVE_SHOT_DIR") ?? folder, $"{name}.png");
        window.Renderer.ScreenshotPath = shot;
        window.Renderer.Render(runtime);
        Assert.True(window.Renderer.ScreenshotSaved);
        return LoadImage(shot);
    }

    /// <summary>The mean difference of the channels at most <paramref name="meanLevels"/> of 255, and at most a
    /// share <paramref name="farPixels"/> of the pixels more than <paramref name="farLevels"/> apart in any channel.</summary>
    static void AssertNearPicture(Raylib_cs.Image a, Raylib_cs.Image b, double meanLevels, double farPixels, int farLevels = 24)
    {
        try
        {
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
            long sum = 0;
            int far = 0;
            for (int y = 0; y < a.Height; y++)
                for (int x = 0; x < a.Width; x++)
                {
                    Color p = GetImageColor(a, x, y), q = GetImageColor(b, x, y);
                    int dr = Math.Abs(p.R - q.R), dg = Math.Abs(p.G - q.G), db = Math.Abs(p.B - q.B);
                    sum += dr + dg + db;
                    if (Math.Max(dr, Math.Max(dg, db)) > farLevels) far++;
                }
            double mean = sum / (3.0 * a.Width * a.Height), share = far / (double)(a.Width * a.Height);
            Assert.True(mean <= meanLevels && share <= farPixels, $"the pictures differ by {mean:F2} levels on average, {share:P2} of the pixels by more than {farLevels}");
        }
        finally
        {
            UnloadImage(a);
            UnloadImage(b);
        }
    }

    /// <summary>
    /// Takes over both images and releases them even when the comparison fails, so the caller must
    /// not use them afterwards.
    /// </summary>
    static void AssertSamePicture(Raylib_cs.Image a, Raylib_cs.Image b)
    {
        try
        {
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
            // Counts all differing pixels instead of stopping at the first, so a failure tells how
            // far apart the pictures are. There is no tolerance: one pixel off in one channel
            // fails.
            int differ = 0;
            for (int y = 0; y < a.Height; y++)
                for (int x = 0; x < a.Width; x++)
                    if (!GetImageColor(a, x, y).Equals(GetImageColor(b, x, y))) differ++;
            Assert.Equal(0, differ);
        }
        finally
        {
            UnloadImage(a);
            UnloadImage(b);
        }
    }
}
