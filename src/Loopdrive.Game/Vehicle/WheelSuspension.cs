using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// A ray-cast wheel of a car. Only the fields the car behaviours set and read live here so far; the
/// spring, damper, drive and grip forces come with the physics work, which replaces this file.
/// </summary>
public class WheelSuspension : Behaviour
{
    public Rigidbody? rb;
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
}
