using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// The player's car "car_player": the little rounded car on four ray-cast wheels, with its front
/// collider, headlights, dust trail and its three sounds in the order the car takes them (engine,
/// explosion, crash).
/// </summary>
public static class PlayerCarBuilder
{
    public static GameObject Build(Transform directionMarker, Template explosion, Vector4 dust)
    {
        var car = new GameObject("car_player") { tag = Tags.Player, layer = Layers.IgnoreRaycast };
        CarParts.Body(car);

        var body = CarParts.Part("Body", car.transform, Tags.Player);
        body.AddComponent(new ConvexCollider { points = CarParts.BevelledBox(Vector3.Zero, new Vector3(1.7f, 1.2f, 3.8f), 0.2f), friction = CarParts.Friction });
        // Sticks out a little ahead of the body, so a head-on touch lands on it.
        var front = CarParts.Part("FrontCollider", car.transform, Tags.CarFront);
        front.transform.localPosition = new Vector3(0, -0.12f, 1.9f);
        front.AddComponent(new BoxCollider { size = new Vector3(1.6f, 0.7f, 0.24f), friction = CarParts.Friction });

        CarModels.BeetleModel(Constants.COLORS[0]).transform.SetParent(car.transform, false);
        var wheels = CarParts.Wheels(car, traffic: false);
        CarParts.Headlights(car.transform, 1.8f, -0.1f, 2.2f);
        car.AddComponent(new BlobShadow { size = new Vector2(2.5f, 4.8f), strength = 0.6f });

        var trail = new GameObject("DustTrail", car.transform);
        trail.transform.localPosition = new Vector3(0, -0.7f, -1.9f);
        trail.AddComponent(new ParticleEffect
        {
            look = ParticleLooks.Dust, rate = 14f, color = dust, size = 0.7f, lifetime = 1.1f, speed = 0.8f,
        });

        var centre = CarParts.Marker("centerMass", car.transform, CarParts.CentreOfMass);
        var engine = CarParts.Sound(car, Sounds.EngineHum, loop: true, volume: 0.25f);
        CarParts.Sound(car, Sounds.Explosion, loop: false, volume: 0.5f);
        CarParts.Sound(car, Sounds.Crash, loop: false, volume: 0.8f);
        CarParts.EngineVoice(car, engine, lowPitch: 0.5f, highPitch: 1f, distant: false);

        car.AddComponent(new Controller
        {
            wheels = wheels,
            wheelBase = CarParts.WheelBase, rearTrack = CarParts.RearTrack, turnRadius = 35f,
            centerMass = centre, dir = directionMarker, explosion = explosion,
        });
        return car;
    }
}
