using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.TestSupport;

/// <summary>
/// A car on flat ground: one body on four ray-cast wheels with the checked car values (mass 1000,
/// springs 35 000, dampers 6 000, centre of mass 0.63 below the body's middle, ...) on a long, flat
/// triangle-mesh road along +z. The car behaviour is present only for the wheels to read the top speed
/// from; it is switched off, so nothing steers unless the test sets the wheels' steerAngle.
/// The benchmarks build their cars with it too.
/// </summary>
public sealed class CarOnFlatGround
{
    public const float Mass = 1000f;
    public const float SpringStiffness = 35000f;
    public const float DamperStiffness = 6000f;
    public const float RestLength = 0.45f;
    public const float SpringTravel = 0.2f;
    public const float WheelRadius = 0.33f;
    public const float SteerTime = 5f;
    public static readonly Vector3 CentreOfMass = new(0f, -0.63f, 0f);
    public static readonly Vector3 BodySize = new(1.7f, 1.2f, 3.8f);
    /// <summary>Height of the car's origin over the road with every spring at its rest length.</summary>
    public const float RestHeight = 0.07f + RestLength + WheelRadius;

    public HeadlessHost host { get; }
    public GameObject car { get; }
    public Rigidbody body { get; }
    /// <summary>Front left, front right, back left, back right.</summary>
    public WheelSuspension[] wheels { get; }

    CarOnFlatGround(HeadlessHost host, GameObject car)
    {
        this.host = host;
        this.car = car;
        body = car.GetComponent<Rigidbody>()!;
        wheels = car.GetComponent<Controller>()!.wheels;
    }

    /// <summary>The car standing on its springs at the start of a road <paramref name="roadLength"/> long.</summary>
    public static CarOnFlatGround Build(int maxVelocity = 28, float roadLength = 1000f)
    {
        GameObject car = null!;
        var host = PhysicsScene.Host(s =>
        {
            Road(s, halfWidth: 20f, length: roadLength);
            car = Car(s, new Vector3(0f, RestHeight, 0f), maxVelocity);
        });
        return new CarOnFlatGround(host, car);
    }

    /// <summary>A flat road along +z from z = -10, its vertices every <paramref name="cell"/> units.</summary>
    public static GameObject Road(Scene scene, float halfWidth, float length, float cell = 4f)
    {
        var road = new GameObject("Road");
        road.AddComponent(new MeshCollider { mesh = PhysicsScene.FlatGrid(-halfWidth, halfWidth, -10f, length, cell), friction = 0.1f });
        scene.Add(road);
        return road;
    }

    /// <summary>A car facing +z at <paramref name="position"/>; its colliders are on the ignore-raycast layer.</summary>
    public static GameObject Car(Scene scene, Vector3 position, int maxVelocity)
    {
        var car = new GameObject("car") { layer = Layers.IgnoreRaycast };
        car.transform.position = position;
        car.AddComponent(new BoxCollider { size = BodySize, friction = 0.1f });
        var rb = car.AddComponent(new Rigidbody { mass = Mass, drag = 0.05f, angularDrag = 0.5f });
        rb.centerOfMass = CentreOfMass;
        var wheels = new[]
        {
            Wheel(car, "wfl", new Vector3(-0.75f, -0.07f, 1.25f), w => w.wfl = true),
            Wheel(car, "wfr", new Vector3(0.75f, -0.07f, 1.25f), w => w.wfr = true),
            Wheel(car, "wbl", new Vector3(-0.75f, -0.07f, -1.25f), w => w.wbl = true),
            Wheel(car, "wbr", new Vector3(0.75f, -0.07f, -1.25f), w => w.wbr = true),
        };
        car.AddComponent(new Controller { maxVelocity = maxVelocity, wheels = wheels, enabled = false });
        scene.Add(car);
        return car;
    }

    static WheelSuspension Wheel(GameObject car, string name, Vector3 mount, Action<WheelSuspension> mark)
    {
        var wheel = new GameObject(name, car.transform);
        wheel.transform.localPosition = mount;
        _ = new GameObject("model", wheel.transform);
        var w = new WheelSuspension
        {
            restLength = RestLength,
            springTravel = SpringTravel,
            springStiffness = SpringStiffness,
            damperStiffness = DamperStiffness,
            wheelRadius = WheelRadius,
            steerTime = SteerTime,
        };
        mark(w);
        return wheel.AddComponent(w);
    }

    public float speed => body.velocity.Length();
}
