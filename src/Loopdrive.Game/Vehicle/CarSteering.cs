namespace Loopdrive.Game;

/// <summary>Steering shared by the player's car and the traffic cars: Ackermann angles for the two front
/// wheels, so the inner wheel of a turn steers more than the outer one.</summary>
public static class CarSteering
{
    const float RadToDeg = 57.29578f;

    /// <summary>Front wheel angles in degrees for a steering command (positive steers right).</summary>
    public static void AckermannAngles(float wheelBase, float rearTrack, float turnRadius, float steerInput,
        out float left, out float right)
    {
        float h = rearTrack * 0.5f;
        if (steerInput > 0f)
        {
            left = MathF.Atan(wheelBase / (turnRadius + h)) * RadToDeg * steerInput;
            right = MathF.Atan(wheelBase / (turnRadius - h)) * RadToDeg * steerInput;
        }
        else if (steerInput < 0f)
        {
            left = MathF.Atan(wheelBase / (turnRadius - h)) * RadToDeg * steerInput;
            right = MathF.Atan(wheelBase / (turnRadius + h)) * RadToDeg * steerInput;
        }
        else
        {
            left = 0f;
            right = 0f;
        }
    }

    /// <summary>Gives each front wheel its angle; a wheel marked both left and right ends with the right one.</summary>
    public static void SteerFrontWheels(WheelSuspension[] wheels, float left, float right)
    {
        foreach (var w in wheels)
        {
            if (w.wfl) w.steerAngle = left;
            if (w.wfr) w.steerAngle = right;
        }
    }
}
