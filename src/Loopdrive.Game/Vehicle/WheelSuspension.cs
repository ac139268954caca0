using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// A ray-cast wheel, one of the four that carry a car's body. Each physics step it looks straight down
/// from its mount for the ground, turns the distance into a spring-damper force, adds a drive force (all
/// four wheels drive, up to the car's top speed) and a sideways grip force, and pushes the body with the
/// sum at the ground contact. Each frame it eases its mount towards the steering angle the car behaviour
/// set, and puts and spins the visible wheel (the object's first child).
/// The object's up axis points from the wheel to the body, forward is the rolling direction.
/// </summary>
public class WheelSuspension : Behaviour
{
    public Rigidbody rb = null!;
    public bool wfr;
    public bool wfl;
    public bool wbr;
    public bool wbl;
    public float restLength;
    public float springTravel;
    public float springStiffness;
    public float damperStiffness;
    public float minLength;
    public float maxLength;
    public float lastLength;
    public float springLength;
    public float springVelocity;
    public float springForce;
    public float damperForce;
    public Vector3 suspensionForce;
    public float wheelRadius;
    public float steerAngle;
    public float wheelAngle;
    public float steerTime;
    public int maxVelocity;
    public bool IA;
    public Transform meshTransform = null!;
    public Vector3 wheelVelocityLS;
    public float Fx;
    public float Fy;
    public float force;
    // The turn last given to the mount, and the angle it was made from: a wheel going straight on (the rear
    // ones always) is not turned to where it already is, frame after frame.
    Quaternion turned;
    float turnedAngle = float.NaN;

    public override void Start()
    {
        rb = transform.root.GetComponent<Rigidbody>()!;
        minLength = restLength - springTravel;
        maxLength = restLength + springTravel;
        meshTransform = transform.GetChild(0);
        force = 0.5f;
        lastLength = restLength;
        springLength = restLength;
        var car = transform.parent!.gameObject;
        maxVelocity = IA ? car.GetComponent<ControllerIA>()!.maxVelocity : car.GetComponent<Controller>()!.maxVelocity;
    }

    public override void FixedUpdate()
    {
        // The wheel's pose is worked out once: each axis read from the transform would walk up to the car again.
        var t = transform;
        var rotation = t.rotation;
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        // In the air nothing acts and nothing changes: the next landing measures against the last grounded length.
        if (!Physics.Raycast(t.position, -up, out var hit, maxLength + wheelRadius)) return;

        lastLength = springLength;
        springLength = MathF.Min(MathF.Max(hit.distance - wheelRadius, minLength), maxLength);
        springVelocity = (lastLength - springLength) / Time.fixedDeltaTime;
        springForce = springStiffness * (restLength - springLength);
        damperForce = damperStiffness * springVelocity;
        suspensionForce = (springForce + damperForce) * up;

        wheelVelocityLS = Vector3.Transform(rb.GetPointVelocity(hit.point), Quaternion.Inverse(rotation));
        // Drive and grip scale with the load: a stretched spring (springForce below 0) turns them round.
        Fx = rb.velocity.Length() < maxVelocity ? force * springForce : 0f;
        Fy = wheelVelocityLS.X * springForce;

        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        rb.AddForceAtPosition(suspensionForce + forward * Fx - right * Fy, hit.point, ForceMode.Force);
    }

    public override void Update()
    {
        wheelAngle = MathUtil.Lerp(wheelAngle, steerAngle, steerTime * Time.deltaTime);
        if (wheelAngle != turnedAngle || transform.localRotation != turned)
        {
            transform.localRotation = MathUtil.Euler(0f, wheelAngle, 0f);
            turned = transform.localRotation;
            turnedAngle = wheelAngle;
        }
        // The model hangs straight below the mount by the spring's length and spins about its axle, both
        // set in the mount's own frame (nothing of a car is scaled) rather than through world space and
        // back. Degrees per frame equal to the speed, not scaled by the frame time.
        meshTransform.localPosition = new Vector3(0f, -springLength, 0f);
        meshTransform.localRotation *= MathUtil.Euler(rb.velocity.Length(), 0f, 0f);
    }

    /// <summary>The car's top speed (not its current speed).</summary>
    public int getVelocity() => maxVelocity;
}
