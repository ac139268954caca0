using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// What the player's car and the traffic van share: the rigid body and its drag, the suspension and
/// the steering geometry (the car tuning notes' values: they hold the car's weight, keep it level in
/// bends and take it round a 36-unit circle at full lock), the collider, the wheels, the headlights.
/// </summary>
public static class CarParts
{
    public const float Mass = 1000f;
    public const float LinearDrag = 0.05f;
    public const float AngularDrag = 0.5f;
    public const float Friction = 0.1f;
    public const float WheelBase = 2 * CarModels.HalfBase;
    public const float RearTrack = 2 * CarModels.HalfTrack;
    public static readonly Vector3 CentreOfMass = new(0, -0.63f, 0);

    /// <summary>A car body's rigid body, on the car's root object.</summary>
    public static Rigidbody Body(GameObject car)
    {
        var rb = car.AddComponent<Rigidbody>();
        rb.mass = Mass;
        rb.drag = LinearDrag;
        rb.angularDrag = AngularDrag;
        return rb;
    }

    /// <summary>A box of <paramref name="size"/> with its edges bevelled by <paramref name="bevel"/>: 24 corner points.</summary>
    public static Vector3[] BevelledBox(Vector3 center, Vector3 size, float bevel)
    {
        var h = size * 0.5f;
        var pts = new List<Vector3>(24);
        foreach (float sx in new[] { -1f, 1f })
            foreach (float sy in new[] { -1f, 1f })
                foreach (float sz in new[] { -1f, 1f })
                {
                    var corner = new Vector3(sx * h.X, sy * h.Y, sz * h.Z);
                    pts.Add(center + corner - new Vector3(sx * bevel, 0, 0));
                    pts.Add(center + corner - new Vector3(0, sy * bevel, 0));
                    pts.Add(center + corner - new Vector3(0, 0, sz * bevel));
                }
        return pts.ToArray();
    }

    /// <summary>A collider object on the ignore-raycast layer, so ray casts pass through cars to the road.</summary>
    public static GameObject Part(string name, Transform parent, string tag)
    {
        var g = new GameObject(name, parent) { tag = tag, layer = Layers.IgnoreRaycast };
        return g;
    }

    /// <summary>The four wheel objects with their suspension and model, front right first.</summary>
    public static WheelSuspension[] Wheels(GameObject car, bool traffic)
    {
        var wheels = new WheelSuspension[4];
        for (int i = 0; i < 4; i++)
        {
            var (name, mount) = CarModels.WheelMounts[i];
            var w = new GameObject(name, car.transform) { layer = Layers.IgnoreRaycast };
            w.transform.localPosition = mount;
            CarModels.WheelModel("wheel_model").transform.SetParent(w.transform, false);
            wheels[i] = w.AddComponent(new WheelSuspension
            {
                wfr = name == "wfr", wfl = name == "wfl", wbr = name == "wbr", wbl = name == "wbl",
                restLength = 0.45f, springTravel = 0.2f,
                springStiffness = 35000f, damperStiffness = 6000f,
                wheelRadius = CarModels.WheelRadius, steerTime = 5f,
                IA = traffic,
            });
            // The model hangs at the rest length until the first physics step places it.
            w.transform.GetChild(0).localPosition = new Vector3(0, -CarModels.SpringAtRest, 0);
        }
        return wheels;
    }

    /// <summary>Headlights "Light": two spots a little apart at the front, dipped a little towards the road.
    /// They reach far enough by night to show a rock on the road before the car must steer round it.</summary>
    /// <summary>How far the headlights light, in metres: their light fades to nothing there.</summary>
    public const float Reach = 100f;

    public static GameObject Headlights(Transform car, float front, float height, float intensity)
    {
        var light = new GameObject("Light", car);
        light.transform.localPosition = new Vector3(0, height, front);
        foreach (float side in new[] { -0.6f, 0.6f })
        {
            var spot = new GameObject(side < 0 ? "left" : "right", light.transform);
            spot.transform.localPosition = new Vector3(side, 0, 0);
            spot.transform.localRotation = MathUtil.Euler(3f, side * 4f, 0);
            spot.AddComponent(new Light
            {
                type = LightType.Spot, color = new Vector4(1f, 0.94f, 0.78f, 1f),
                intensity = intensity, range = Reach, spotAngle = 46f,
            });
        }
        return light;
    }

    /// <summary>A marker child at a local position (centre of mass, front point).</summary>
    public static Transform Marker(string name, Transform car, Vector3 local)
    {
        var m = new GameObject(name, car);
        m.transform.localPosition = local;
        return m.transform;
    }

    public static AudioSource Sound(GameObject car, AudioClip clip, bool loop, float volume)
        => car.AddComponent(new AudioSource { clip = clip, loop = loop, volume = volume });

    /// <summary>The loop of the engine working hard over <paramref name="idle"/>, and what fades between them by its pitch.</summary>
    public static void EngineVoice(GameObject car, AudioSource idle, float lowPitch, float highPitch, bool distant)
    {
        var high = Sound(car, Sounds.EngineHigh, loop: true, volume: 0f);
        car.AddComponent(new EngineVoice { idle = idle, high = high, volume = idle.volume, lowPitch = lowPitch, highPitch = highPitch, distant = distant });
    }
}
