using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>One axle of a <see cref="CarController"/> car: its two physics wheels, whether it drives and
/// steers, and the visible wheel models that follow the physics wheels.</summary>
public class AxleInfo
{
    public WheelCollider leftWheel = null!;
    public WheelCollider rightWheel = null!;
    public bool motor;
    public bool steering;
    public Transform l_wheel = null!;
    public Transform r_wheel = null!;
}
