using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// "Lab", a test track reached only with --scene Lab: a wide flat square with two cars side by side,
/// both steered with the "Horizontal" axis (arrows, A/D): an arcade car pushed by plain forces on
/// one body, and a car on the engine's physics wheels. A camera follows the wheeled car; a sun lights it all.
/// </summary>
public static class LabScene
{
    public const string Name = "Lab";
    const float TrackHalfSize = 200f;
    const float Tile = 10f;
    /// <summary>Where the wheel models' centres hang below a car's origin at rest, as the car models expect.</summary>
    const float WheelCentre = -0.45f;

    public static void Register(SceneManager scenes) => scenes.Register(Name, Build);

    public static void Build(Scene scene)
    {
        scene.Add(Track());
        scene.Add(ArcadeCar(new Vector3(-4f, CarModels.RideHeight, 0f)));
        var wheeled = scene.Add(WheeledCar(new Vector3(4f, CarModels.RideHeight, 0f)));
        scene.Add(ChaseCamera(wheeled.transform));
        AddSun(scene);
    }

    /// <summary>The flat square, checkered so that speed shows, with a white start line across it.</summary>
    static GameObject Track()
    {
        var light = new Vector4(0.55f, 0.57f, 0.6f, 1f);
        var dark = new Vector4(0.42f, 0.44f, 0.47f, 1f);
        var ground = new MeshBuilder();
        int n = (int)(2 * TrackHalfSize / Tile);
        for (int i = 0; i < n; i++)
            for (int k = 0; k < n; k++)
            {
                float x = -TrackHalfSize + i * Tile, z = -TrackHalfSize + k * Tile;
                ground.FlatQuad(new Vector3(x, 0, z), new Vector3(x, 0, z + Tile), new Vector3(x + Tile, 0, z + Tile), new Vector3(x + Tile, 0, z),
                    (i + k) % 2 == 0 ? light : dark);
            }
        var surface = ground.ToMesh("lab track");

        // The line is paint only: a hair above the ground, not part of what the cars drive on.
        var look = new MeshBuilder();
        look.Append(ground);
        const float h = TrackHalfSize, y = 0.01f;
        look.FlatQuad(new Vector3(-h, y, 2f), new Vector3(-h, y, 2.6f), new Vector3(h, y, 2.6f), new Vector3(h, y, 2f), Vector4.One);

        var track = new GameObject("Road");
        track.AddComponent(new MeshRenderer(look.ToMesh("lab track and line"), new Material("track", Vector4.One)));
        track.AddComponent(new MeshCollider { mesh = surface, friction = CarParts.Friction });
        return track;
    }

    /// <summary>The arcade car: one light body sliding on its collider, with a ground check on each front
    /// wheel and wheel models that spin by themselves.</summary>
    static GameObject ArcadeCar(Vector3 position)
    {
        var car = new GameObject("arcade_car") { layer = Layers.IgnoreRaycast };
        car.transform.position = position;
        // The collider's floor is where the road lies under the model.
        car.AddComponent(new BoxCollider { center = new Vector3(0, -CarModels.RideHeight + 0.4f, 0), size = new Vector3(1.7f, 0.8f, 3.8f), friction = 0f });
        var rb = car.AddComponent(new Rigidbody { mass = 50f, angularDrag = 2f });
        rb.centerOfMass = new Vector3(0, -0.5f, 0);
        CarModels.BeetleModel(new Vector4(0.95f, 0.55f, 0.1f, 1f)).transform.SetParent(car.transform, false);
        foreach (var (name, mount) in CarModels.WheelMounts)
        {
            // The check looks along the car's down axis from a wheel object that does not spin; its model does.
            var wheel = new GameObject(name, car.transform) { layer = Layers.IgnoreRaycast };
            wheel.transform.localPosition = new Vector3(mount.X, WheelCentre, mount.Z);
            if (name is "wfr" or "wfl")
                wheel.AddComponent(new WheelGroundCheck { right = name == "wfr", radius = CarModels.WheelRadius });
            var model = CarModels.WheelModel("wheel_model");
            model.transform.SetParent(wheel.transform, false);
            model.AddComponent<RotateWheel>();
        }
        car.AddComponent(new ArcadeController { rBody = rb });
        return car;
    }

    /// <summary>The wheeled car: four physics wheels, the front axle steering, the rear one driving,
    /// its wheel models following the physics wheels.</summary>
    static GameObject WheeledCar(Vector3 position)
    {
        var car = new GameObject("wheel_car") { layer = Layers.IgnoreRaycast };
        car.transform.position = position;
        CarParts.Body(car);
        car.AddComponent(new ConvexCollider { points = CarParts.BevelledBox(Vector3.Zero, new Vector3(1.7f, 1.2f, 3.8f), 0.2f), friction = CarParts.Friction });
        CarModels.BeetleModel(new Vector4(0.15f, 0.45f, 0.85f, 1f)).transform.SetParent(car.transform, false);
        var center = new GameObject("center", car.transform);
        center.transform.localPosition = CarParts.CentreOfMass;

        var physics = new Dictionary<string, WheelCollider>();
        var models = new Dictionary<string, Transform>();
        foreach (var (name, mount) in CarModels.WheelMounts)
        {
            var w = new GameObject(name + "_collider", car.transform) { layer = Layers.IgnoreRaycast };
            // At rest the spring gives 0.07 of its 0.2 under a quarter of the car: the wheel hangs 0.13 below its mount.
            w.transform.localPosition = new Vector3(mount.X, WheelCentre + 0.13f, mount.Z);
            physics[name] = w.AddComponent(new WheelCollider
            {
                radius = CarModels.WheelRadius, suspensionDistance = 0.2f, spring = 35000f, damper = 6000f,
            });
            var model = CarModels.WheelModel(name);
            model.transform.SetParent(car.transform, false);
            model.transform.localPosition = new Vector3(mount.X, WheelCentre, mount.Z);
            models[name] = model.transform;
        }
        car.AddComponent(new CarController
        {
            center = center.transform,
            maxMotorTorque = 400f,
            maxSteeringAngle = 30f,
            axleInfos =
            {
                new AxleInfo { leftWheel = physics["wfl"], rightWheel = physics["wfr"], steering = true, l_wheel = models["wfl"], r_wheel = models["wfr"] },
                new AxleInfo { leftWheel = physics["wbl"], rightWheel = physics["wbr"], motor = true, l_wheel = models["wbl"], r_wheel = models["wbr"] },
            },
        });
        return car;
    }

    static GameObject ChaseCamera(Transform target)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent(new Camera { backgroundColor = new Vector4(0.62f, 0.75f, 0.9f, 1f), farClipPlane = 600f });
        cam.AddComponent(new Chase { target = target });
        cam.transform.position = target.position + new Vector3(0, 3f, -8f);
        cam.transform.LookAt(target);
        return cam;
    }

    static void AddSun(Scene scene)
    {
        var settings = scene.renderSettings;
        settings.fog = true;
        settings.fogColor = new Vector4(0.62f, 0.75f, 0.9f, 1f);
        settings.fogStartDistance = 150f;
        settings.fogEndDistance = 500f;
        var sun = new GameObject("Sun");
        sun.transform.rotation = MathUtil.Euler(50f, 30f, 0f);
        sun.AddComponent(new Light { type = LightType.Directional, intensity = 1f });
        scene.Add(sun);
    }

    /// <summary>Keeps the camera behind and above its target, easing after it and looking at it.</summary>
    sealed class Chase : Behaviour
    {
        public Transform target = null!;

        public override void Update()
        {
            var wanted = target.position - target.forward * 8f + Vector3.UnitY * 3f;
            transform.position = MathUtil.Lerp(transform.position, wanted, 4f * Time.deltaTime);
            transform.LookAt(target.position + Vector3.UnitY * 0.5f);
        }
    }
}
