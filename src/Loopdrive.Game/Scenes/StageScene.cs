using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// A stage scene (one for each of <see cref="StageLayouts.All"/>): the road and the ground with their trees, the path points under
/// the spawner, the player's car, the direction marker, the road-height probe, the chase camera, the
/// sun with the day and night, and the race screen with the stage's music. The player's car comes first, so the scene-wide
/// search for "Light" finds its headlights before any traffic car's.
/// </summary>
public static class StageScene
{
    public const string SpawnerName = "CarIAManager";

    public static void Register(SceneManager scenes)
    {
        foreach (var layout in StageLayouts.All)
            scenes.Register(layout.name, scene => Build(scene, layout));
    }

    public static void Build(Scene scene, StageLayout layout)
    {
        var geo = layout.geometry;
        var pal = layout.palette;

        var marker = new GameObject("Dir");
        var car = PlayerCarBuilder.Build(marker.transform, ExplosionTemplate.Create(), pal.shoulder);
        var taker = car.AddComponent<PoseTaker>();
        scene.Add(car);
        scene.Add(marker);
        scene.Add(GhostCar(taker));

        var probe = new GameObject("HighDetector");
        probe.AddComponent<HDetector>();
        scene.Add(probe);

        var spawner = new GameObject(SpawnerName);
        for (int i = 0; i < geo.pathPoints.Length; i++)
        {
            var p = new GameObject($"P{i:000}", spawner.transform);
            p.transform.localPosition = geo.pathPoints[i];
        }
        spawner.AddComponent(new CarIAManager
        {
            carAITemplate = TrafficCarTemplate.Create(),
            coinTemplate = CoinTemplate.Create(CoinEffectTemplate.Create()),
            rockTemplate = RockTemplate.Create(geo),
            player = car,
        });
        scene.Add(spawner);

        AddWorld(scene, layout);
        var camera = AddCamera(scene, layout, car.transform, probe.transform, spawner.transform);
        AddSky(scene, layout, camera);

        RaceScreen.Build(scene, layout.name, layout.music());
    }

    /// <summary>The best race's car: the player's body and trim alone, no collider, no wheels of its own to cast rays.</summary>
    static GameObject GhostCar(PoseTaker player)
    {
        var ghost = new GameObject("Ghost") { layer = Layers.IgnoreRaycast };
        var model = CarModels.BeetleModel(Constants.COLORS[0]);
        model.transform.SetParent(ghost.transform, false);
        ghost.AddComponent(new Ghost
        {
            player = player,
            parts = new[] { model.GetComponent<MeshRenderer>()!, model.transform.Find("trim")!.gameObject.GetComponent<MeshRenderer>()! },
        });
        return ghost;
    }

    static void AddWorld(Scene scene, StageLayout layout)
    {
        var geo = layout.geometry;
        var road = new GameObject("Road");
        road.AddComponent(new MeshRenderer(geo.road, new Material("road", Vector4.One)));
        road.AddComponent(new MeshCollider { mesh = geo.roadCollider, friction = CarParts.Friction });
        scene.Add(road);

        var ground = new GameObject("Ground");
        ground.AddComponent(new MeshRenderer(geo.groundDrawn, new Material("ground", Vector4.One)));
        ground.AddComponent(new MeshCollider { mesh = geo.ground, friction = 0.4f });
        scene.Add(ground);

        if (geo.water != null)
        {
            var sea = new GameObject("Sea");
            sea.AddComponent(new MeshRenderer(geo.water, new Material("sea", Vector4.One)));
            scene.Add(sea);
        }

        // The barrier kills like a tree: one solid wall for both sides, drawn as its panels merged into one mesh.
        var roadside = new GameObject("Roadside") { tag = Tags.Tree };
        roadside.AddComponent(new MeshCollider { mesh = geo.roadside.wall, friction = 0.5f });
        roadside.AddComponent(new MeshRenderer(geo.roadside.drawn, new Material("barrier", Vector4.One)));
        scene.Add(roadside);

        // The trees drawn as one merged mesh, and a plain static trunk collider per tree, as thick as its kind's.
        var trees = new GameObject("Trees");
        trees.AddComponent(new MeshRenderer(geo.woods, new Material("tree", Vector4.One)));
        foreach (var t in geo.trees)
        {
            var trunk = new GameObject("Tree", trees.transform) { tag = Tags.Tree };
            trunk.transform.localPosition = t.position;
            var size = layout.palette.trees[t.style].kind.trunk;
            trunk.AddComponent(new CapsuleCollider
            {
                center = new Vector3(0, size.height / 2, 0), radius = size.radius, height = size.height, friction = 0.5f,
            });
        }
        scene.Add(trees);
    }

    static Camera AddCamera(Scene scene, StageLayout layout, Transform car, Transform probe, Transform path)
    {
        var pal = layout.palette;
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent(new Camera
        {
            backgroundColor = pal.fogDay, fieldOfView = 60f, nearClipPlane = 0.3f, farClipPlane = pal.fogEnd + 60f,
        });
        cam.AddComponent(new CameraFollow
        {
            offset = new Vector3(0, 3.1f, -6.8f), smooth_pos = 6f, smooth_rot = 6f,
            target = car, hDetector = probe, path = path,
        });
        // Until its first physics step the camera stands where it will swoop in from.
        cam.transform.position = car.position + new Vector3(0, 90, -200);
        scene.Add(cam);
        return camera;
    }

    static void AddSky(Scene scene, StageLayout layout, Camera camera)
    {
        var pal = layout.palette;
        var settings = scene.renderSettings;
        settings.fog = true;
        settings.fogStartDistance = pal.fogStart;
        settings.fogEndDistance = pal.fogEnd;
        settings.ambientLight = pal.ambientDay;
        settings.fogColor = pal.fogDay;

        var sun = new GameObject("Sun");
        sun.transform.rotation = MathUtil.Euler(layout.sun.height, layout.sun.heading, 0);
        var light = sun.AddComponent(new Light { type = LightType.Directional, color = pal.sun, intensity = pal.sunIntensity });
        scene.Add(sun);

        var keys = Array.ConvertAll(layout.daylight, k => new Keyframe(k.time, k.value));
        var cycle = new GameObject("DayNight");
        cycle.AddComponent(new DayNightScript
        {
            camera = camera, light = light,
            colorDay = pal.ambientDay, colorNight = pal.ambientNight,
            colorFogDay = pal.fogDay, colorFogNight = pal.fogNight,
            timeCycle = layout.timeCycle, curve = new AnimationCurve(keys),
        });
        scene.Add(cycle);
    }
}
