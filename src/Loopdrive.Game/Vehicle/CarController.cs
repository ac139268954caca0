using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// A car on the engine's physics wheels: steered with the "Horizontal" axis and always driven at full
/// motor torque (there is no throttle); its wheel models follow the physics wheels.
/// </summary>
public class CarController : Behaviour
{
    public List<AxleInfo> axleInfos = new();
    public float maxMotorTorque;
    public float maxSteeringAngle;
    public Transform center = null!;
    Rigidbody rb = null!;

    public override void Start()
    {
        rb = GetComponent<Rigidbody>()!;
        rb.centerOfMass = center.localPosition;
    }

    /// <summary>Puts the axle's wheel models where its physics wheels are, the right one first.</summary>
    public void ApplyLocalPositionToVisuals(AxleInfo axle)
    {
        axle.rightWheel.GetWorldPose(out var position, out var rotation);
        axle.r_wheel.position = position;
        axle.r_wheel.rotation = rotation;
        axle.leftWheel.GetWorldPose(out position, out rotation);
        axle.l_wheel.position = position;
        axle.l_wheel.rotation = rotation;
    }

    public override void FixedUpdate()
    {
        float motor = maxMotorTorque;
        float steering = maxSteeringAngle * Input.GetAxis("Horizontal");
        foreach (var axleInfo in axleInfos)
        {
            if (axleInfo.steering)
            {
                axleInfo.leftWheel.steerAngle = steering;
                axleInfo.rightWheel.steerAngle = steering;
            }
            if (axleInfo.motor)
            {
                axleInfo.leftWheel.motorTorque = motor;
                axleInfo.rightWheel.motorTorque = motor;
            }
            ApplyLocalPositionToVisuals(axleInfo);
        }
    }
}
