using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// Tells the arcade cars whether a wheel touches the ground: each physics step it looks straight down
/// from the wheel's centre, a little further than the wheel's radius, and sets the shared flag of its
/// side. One wheel per side carries it.
/// </summary>
public class WheelGroundCheck : Behaviour
{
    /// <summary>This wheel reports for the right side; otherwise for the left.</summary>
    public bool right;
    public float radius = 0.33f;
    /// <summary>How far below the tyre the ground still counts as touched.</summary>
    public float tolerance = 0.1f;

    public override void FixedUpdate()
    {
        bool grounded = Physics.Raycast(transform.position, -transform.up, out _, radius + tolerance);
        if (right) ArcadeController.wheelRGround = grounded;
        else ArcadeController.wheelLGround = grounded;
    }
}
