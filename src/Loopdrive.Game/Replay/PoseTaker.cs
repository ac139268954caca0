using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// On the player's car: the race's time (scaled seconds since the car's first frame, so a pause stops
/// it), and the car's pose at that time handed to the race's recording every frame, for a ghost of the
/// race to drive later. It only reads the car.
/// </summary>
public class PoseTaker : Behaviour
{
    float start;

    /// <summary>Seconds into the race.</summary>
    public float raceTime => Time.time - start;

    public override void Start() => start = Time.time;

    public override void Update() => Replays.TakePose(raceTime, transform.position, transform.rotation);
}
