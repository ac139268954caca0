using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests;

/// <summary>
/// Small stage parts for the car and road behaviours: a straight road along +z, the player's car with
/// everything its behaviour looks up, and the templates of the spawner. Values follow the checked car
/// tuning, so a car built here stands on its springs once the physics runs.
/// </summary>
public static class TestStage
{
    /// <summary>Height of the path points above the road: the car's ride height.</summary>
    public const float RideHeight = 0.78f;

    /// <summary>A silent clip; its length is what counts for "is playing".</summary>
    public static AudioClip Clip(string name, float seconds = 1f) => new(name, new float[(int)(seconds * 8000)], 8000);

    /// <summary>A flat, upward-facing road mesh named "Road", centred on x = 0, from z0 to z1, at height y.</summary>
    public static GameObject FlatRoad(float z0, float z1, float width = 22f, float y = 0f)
    {
        float hw = width / 2f;
        var mesh = new Mesh
        {
            name = "road",
            // Vertices away from the wheel tracks, so no wheel ray runs along a mesh edge.
            vertices = new[] { new Vector3(-hw, y, z0), new Vector3(-hw, y, z1), new Vector3(hw, y, z1), new Vector3(hw, y, z0) },
            triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        mesh.RecalculateNormals();
        var road = new GameObject("Road");
        road.AddComponent(new MeshCollider { mesh = mesh });
        return road;
    }

    /// <summary>Path points as children of <paramref name="parent"/>, in order.</summary>
    public static Transform[] PathPoints(GameObject parent, params Vector3[] positions)
    {
        var points = new Transform[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            var p = new GameObject("p" + i, parent.transform);
            p.transform.position = positions[i];
            points[i] = p.transform;
        }
        return points;
    }

    /// <summary><paramref name="count"/> points along +z at ride height over a road at y = 0, <paramref name="spacing"/> apart.</summary>
    public static Vector3[] StraightLine(int count, float spacing, float z0 = 0f)
    {
        var v = new Vector3[count];
        for (int i = 0; i < count; i++) v[i] = new Vector3(0f, RideHeight, z0 + i * spacing);
        return v;
    }

    static WheelSuspension Wheel(GameObject car, string name, Vector3 mount, bool frontLeft, bool frontRight, bool traffic)
    {
        var w = new GameObject(name, car.transform);
        w.transform.localPosition = mount;
        _ = new GameObject("model", w.transform);
        var s = w.AddComponent<WheelSuspension>();
        s.wfl = frontLeft;
        s.wfr = frontRight;
        s.wbl = name == "wbl";
        s.wbr = name == "wbr";
        s.restLength = 0.45f;
        s.springTravel = 0.2f;
        s.springStiffness = 35000f;
        s.damperStiffness = 6000f;
        s.wheelRadius = 0.33f;
        s.steerTime = 5f;
        s.IA = traffic;
        return s;
    }

    static WheelSuspension[] Wheels(GameObject car, bool traffic) => new[]
    {
        Wheel(car, "wfl", new(-0.75f, -0.07f, 1.25f), true, false, traffic),
        Wheel(car, "wfr", new(0.75f, -0.07f, 1.25f), false, true, traffic),
        Wheel(car, "wbl", new(-0.75f, -0.07f, -1.25f), false, false, traffic),
        Wheel(car, "wbr", new(0.75f, -0.07f, -1.25f), false, false, traffic),
    };

    static Rigidbody Body(GameObject car)
    {
        // Cars stay out of the probe's and the wheels' rays.
        car.layer = Layers.IgnoreRaycast;
        var rb = car.AddComponent<Rigidbody>();
        rb.mass = 1000f;
        rb.drag = 0.05f;
        rb.angularDrag = 0.5f;
        car.AddComponent(new BoxCollider { size = new Vector3(1.7f, 1.2f, 3.8f) });
        return rb;
    }

    static GameObject Child(GameObject parent, string name, Vector3 local = default)
    {
        var c = new GameObject(name, parent.transform);
        c.transform.localPosition = local;
        return c;
    }

    static MeshRenderer Renderer(GameObject on, Vector4 color, int materials = 1)
    {
        var shared = new Material[materials];
        for (int i = 0; i < materials; i++) shared[i] = new Material("m" + i, color);
        return on.AddComponent(new MeshRenderer(new Mesh(), shared));
    }

    /// <summary>The player's car "car_player": body, four wheels, engine, explosion and crash sounds, body model,
    /// headlight "Light", dust trail and a front collider tagged "carFrontCollider". Its marker is set by the caller.</summary>
    public static GameObject PlayerCar(Template explosion, Transform marker)
    {
        var car = new GameObject("car_player");
        Body(car);
        var c = new Controller
        {
            wheelBase = 2.5f,
            rearTrack = 1.5f,
            turnRadius = 35f,
            explosion = explosion,
            dir = marker,
        };
        c.centerMass = Child(car, "centerMass", new Vector3(0f, -0.63f, 0f)).transform;
        car.AddComponent(new AudioSource { clip = Clip("engine"), loop = true });
        car.AddComponent(new AudioSource { clip = Clip("explosion") });
        car.AddComponent(new AudioSource { clip = Clip("crash") });
        c.wheels = Wheels(car, traffic: false);
        Renderer(Child(car, "beetle_model"), Colors.White, materials: 2);
        var light = Child(car, "Light", new Vector3(0f, 0f, 1.9f));
        light.AddComponent(new Light { type = LightType.Spot });
        Child(car, "DustTrail", new Vector3(0f, -0.5f, -2f));
        var front = Child(car, "front", new Vector3(0f, 0f, 1.7f));
        front.tag = Tags.CarFront;
        front.layer = Layers.IgnoreRaycast;
        front.AddComponent(new BoxCollider { size = new Vector3(1.5f, 0.8f, 0.4f) });
        car.AddComponent(c);
        return car;
    }

    /// <summary>A traffic car: body on four wheels marked for traffic, engine sound, model "car_ai", headlights
    /// "Light", centre of mass and front point, colliders tagged "car_ia".</summary>
    public static Template TrafficCar() => new("car_ai", () =>
    {
        var car = new GameObject("car_ai_clone") { tag = Tags.TrafficCar };
        Body(car);
        var c = new ControllerIA { wheelBase = 2.5f, rearTrack = 1.5f, turnRadius = 35f, maxVelocity = 22 };
        c.centerMass = Child(car, "centerMass", new Vector3(0f, -0.63f, 0f)).transform;
        c.frontPoint = Child(car, "frontPoint", new Vector3(0f, 0f, 1.9f)).transform;
        car.AddComponent(new AudioSource { clip = Clip("traffic engine"), loop = true });
        c.wheels = Wheels(car, traffic: true);
        Renderer(Child(car, "car_ai"), Colors.White);
        Child(car, "Light", new Vector3(0f, 0f, 1.9f)).AddComponent(new Light { type = LightType.Spot });
        car.AddComponent(c);
        return car;
    });

    public static Template CoinEffect() => new("coin effect", () =>
    {
        var fx = new GameObject("coin effect");
        fx.AddComponent<CoinEffectScript>();
        var glow = Child(fx, "glow");
        glow.AddComponent(new MeshRenderer(new Mesh(), new Material("glow", Colors.White, ShaderKind.Glow)));
        return fx;
    });

    /// <summary>A coin: its spinning visual first, a trigger tagged "CoinTag" on another child, its pickup sound.</summary>
    public static Template Coin(Template effect) => new("coin", () =>
    {
        var coin = new GameObject("coin");
        coin.AddComponent(new CoinScript { effect = effect });
        coin.AddComponent(new AudioSource { clip = Clip("coin") });
        Child(coin, "visual");
        var trigger = Child(coin, "trigger");
        trigger.tag = Tags.Coin;
        trigger.AddComponent(new SphereCollider { radius = 1.5f, isTrigger = true });
        return coin;
    });

    public static Template Rock() => new("rock", () =>
    {
        var rock = new GameObject("rock");
        var rb = rock.AddComponent<Rigidbody>();
        rb.mass = 500f;
        rock.AddComponent(new SphereCollider { radius = 1f, friction = 0.6f });
        rock.AddComponent<RockScript>();
        return rock;
    });

    public static Template Explosion() => new("explosion", () => new GameObject("explosion"));
}

/// <summary>
/// A stage on a straight road: the spawner "Path" with its path points, the road "Road", the player's car,
/// its direction marker, the probe "HighDetector" and the chase camera. Parts can be left out for tests
/// that drive a behaviour by hand.
/// </summary>
public sealed class StraightStage
{
    public sealed class Options
    {
        public int pointCount = 20;
        public float spacing = 20f;
        /// <summary>Path points of another shape instead of the straight line (the road stays straight).</summary>
        public Vector3[]? positions;
        public bool spawner = true;
        public bool road = true;
        public bool camera = true;
        public bool gravity = true;
    }

    public GameObject path = null!;
    public Transform[] points = null!;
    public CarIAManager? spawner;
    public GameObject car = null!;
    public Controller controller = null!;
    public Rigidbody body = null!;
    public Transform marker = null!;
    public GameObject probe = null!;
    public CameraFollow? follow;
    public Camera? camera;
    public Template trafficCar = null!, coin = null!, coinEffect = null!, rock = null!, explosion = null!;

    public static StraightStage Build(Scene scene, Options? options = null)
    {
        var o = options ?? new Options();
        var s = new StraightStage
        {
            trafficCar = TestStage.TrafficCar(),
            coinEffect = TestStage.CoinEffect(),
            rock = TestStage.Rock(),
            explosion = TestStage.Explosion(),
        };
        s.coin = TestStage.Coin(s.coinEffect);
        if (!o.gravity) scene.physics.gravity = Vector3.Zero;

        var positions = o.positions ?? TestStage.StraightLine(o.pointCount, o.spacing);
        float length = (o.pointCount - 1) * o.spacing;
        if (o.road) scene.Add(TestStage.FlatRoad(-100f, length + 100f));

        // The player's car comes first in scene order, so its headlight is the "Light" a search finds.
        s.marker = new GameObject("Dir").transform;
        s.car = TestStage.PlayerCar(s.explosion, s.marker);
        s.controller = s.car.GetComponent<Controller>()!;
        s.body = s.car.GetComponent<Rigidbody>()!;
        scene.Add(s.car);
        scene.Add(s.marker.gameObject);

        s.path = new GameObject("Path");
        s.points = TestStage.PathPoints(s.path, positions);
        if (o.spawner)
            s.spawner = s.path.AddComponent(new CarIAManager
            {
                carAITemplate = s.trafficCar,
                player = s.car,
                coinTemplate = s.coin,
                rockTemplate = s.rock,
            });
        scene.Add(s.path);

        s.probe = new GameObject("HighDetector");
        s.probe.AddComponent<HDetector>();
        scene.Add(s.probe);

        if (o.camera)
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            s.camera = cam.AddComponent<Camera>();
            s.follow = cam.AddComponent(new CameraFollow
            {
                offset = new Vector3(0f, 3f, -8f),
                target = s.car.transform,
                hDetector = s.probe.transform,
                smooth_pos = 3f,
                path = s.path.transform,
            });
            scene.Add(cam);
        }
        return s;
    }

    /// <summary>Puts the car on the path by hand, as the spawner does at the start.</summary>
    public void PlaceCar(int actual)
    {
        controller.setPoints(points, actual, points.Length);
        controller.calculateDir();
    }
}
