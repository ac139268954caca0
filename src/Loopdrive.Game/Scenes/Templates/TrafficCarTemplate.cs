using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// The traffic car: a van of the same build as the player's car, its colliders tagged "car_ia", its
/// own headlights "Light", its painted body "car_ai" and its engine hum.
/// </summary>
public static class TrafficCarTemplate
{
    /// <summary>
    /// Steering of the traffic driver. It steers by a quarter of its lock per 90 degrees off its
    /// point, so it needs a short turning radius and quick wheels to hold the centre line: with the
    /// player's values it runs wide in bends and weaves two or three units either side of its line.
    /// </summary>
    public const float TurnRadius = 1.5f, SteerTime = 25f;

    public static Template Create() => new("car_ai", Build);

    static GameObject Build()
    {
        var car = new GameObject("car_ai") { tag = Tags.TrafficCar, layer = Layers.IgnoreRaycast };
        CarParts.Body(car);
        var body = CarParts.Part("Body", car.transform, Tags.TrafficCar);
        body.AddComponent(new ConvexCollider
        {
            points = CarParts.BevelledBox(new Vector3(0, 0.15f, 0), new Vector3(1.74f, 1.5f, 4.05f), 0.2f),
            friction = CarParts.Friction,
        });
        CarModels.VanModel(Vector4.One).transform.SetParent(car.transform, false);
        var wheels = CarParts.Wheels(car, traffic: true);
        foreach (var w in wheels) w.steerTime = SteerTime;
        CarParts.Headlights(car.transform, 2.0f, -0.12f, 1.2f);
        car.AddComponent(new BlobShadow { size = new Vector2(2.6f, 5.2f), strength = 0.6f });
        var centre = CarParts.Marker("centerMass", car.transform, CarParts.CentreOfMass);
        var front = CarParts.Marker("frontPoint", car.transform, new Vector3(0, 0, 2.0f));
        var engine = CarParts.Sound(car, Sounds.EngineHum, loop: true, volume: 0.2f);
        CarParts.EngineVoice(car, engine, lowPitch: 1f, highPitch: 1.5f, distant: true);
        car.AddComponent(new ControllerIA
        {
            wheels = wheels,
            wheelBase = CarParts.WheelBase, rearTrack = CarParts.RearTrack, turnRadius = TurnRadius,
            centerMass = centre, frontPoint = front,
        });
        return car;
    }
}
