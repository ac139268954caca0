using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// A traffic car: it steers for its current path point, moves on to the next one once it is close enough,
/// and lets its wheels drive it to its own top speed, with the player or against the player. It never
/// brakes and has no contact rules of its own; it flags itself once it is far behind the player or has
/// fallen off the world, and the spawner replaces it.
/// </summary>
public class ControllerIA : Behaviour
{
    public WheelSuspension[] wheels = Array.Empty<WheelSuspension>();
    internal Transform[] points = Array.Empty<Transform>();
    internal int actualPoint;
    internal int maxPoints;
    internal int nextPoint;
    public float wheelBase;
    public float rearTrack;
    public float turnRadius;
    public float steerInput;
    internal float ackermanAngleLeft;
    internal float ackermanAngleRight;
    public Transform centerMass = null!;
    public Transform frontPoint = null!;
    internal Rigidbody rb = null!;
    internal GameObject player = null!;
    internal GameObject light = null!;
    internal Vector3 car2d;
    internal Vector3 point2d;
    internal Vector3 nextPoint2d;
    internal bool destroy;
    internal Transform direction = null!;
    internal int myDir;
    public int maxVelocity;
    internal AudioSource runAudio = null!;
    internal bool flagAudio;

    /// <summary>Gives the car the path, its start point and its direction; it lands on the road below and faces its next point.</summary>
    public void setPoints(Transform[] points, int max, int actual, int dir)
    {
        this.points = points;
        actualPoint = actual;
        maxPoints = max;
        myDir = dir;
        nextPoint = CarIAManager.calculateNextPoint(actual, max, dir);
        Landing.Land(transform, 5f, "No colision car //////////////////////////////", "New pos car//////////////////////////////");
        transform.LookAt(points[nextPoint].position, Vector3.UnitY);
    }

    public void setPlayer(GameObject p) => player = p;
    public bool isDestroy() => destroy;

    public override void Start()
    {
        runAudio = GetComponent<AudioSource>()!;
        runAudio.Play();
        maxVelocity = Rng.Range(20, 25);
        rb = GetComponent<Rigidbody>()!;
        rb.centerOfMass = centerMass.localPosition;
        car2d = point2d = nextPoint2d = Vector3.Zero;

        int k = Rng.Range(0, 10);
        transform.Find("car_ai")!.GetComponent<MeshRenderer>()!.materials[0].SetColor("_Color", Constants.COLORS[k]);

        direction = player.GetComponent<Controller>()!.dir;
        light = transform.Find("Light")!.gameObject;
    }

    public override void Update()
    {
        car2d = Flat(frontPoint.position);
        point2d = Flat(points[actualPoint].position);
        nextPoint2d = Flat(points[nextPoint].position);

        if (Vector3.Distance(car2d, nextPoint2d) <= Vector3.Distance(point2d, nextPoint2d))
        {
            actualPoint = CarIAManager.calculateNextPoint(actualPoint, maxPoints, myDir);
            nextPoint = CarIAManager.calculateNextPoint(actualPoint, maxPoints, myDir);
        }
        point2d = Flat(points[actualPoint].position);

        // Steer for the point: a quarter lock at 90 degrees off, half lock straight behind.
        var toPoint = point2d - Flat(transform.position);
        // A car right on its point has no direction to steer for; it keeps straight rather than steer by NaN.
        var v = toPoint.LengthSquared() > 1e-12f ? Vector3.Normalize(toPoint) : Vector3.Zero;
        float angle = MathUtil.SignedAngle(transform.forward, v, Vector3.UnitY);
        steerInput = angle / 90f * 0.25f;

        if (direction.InverseTransformPoint(transform.position).Z < -50f || transform.position.Y < -150f) destroy = true;

        CarSteering.AckermannAngles(wheelBase, rearTrack, turnRadius, steerInput, out ackermanAngleLeft, out ackermanAngleRight);
        CarSteering.SteerFrontWheels(wheels, ackermanAngleLeft, ackermanAngleRight);

        light.SetActive(DayNightScript.value <= 0.2f);

        EngineSound.FollowPause(runAudio, ref flagAudio);
        runAudio.pitch = rb.velocity.Length() / maxVelocity * 0.5f + 1f;
    }

    static Vector3 Flat(Vector3 p) => new(p.X, 0f, p.Z);
}
