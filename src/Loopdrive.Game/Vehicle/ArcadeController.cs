using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// An arcade car on a single rigid body: while a wheel touches the ground it turns with the "Horizontal"
/// axis and is pushed forward by a plain force; in the air it is pushed down harder than gravity alone
/// would. The two ground flags are shared by every arcade car; <see cref="WheelGroundCheck"/> sets them.
/// </summary>
public class ArcadeController : Behaviour
{
    public Rigidbody rBody = null!;
    public float forwardAccel = 8f;
    public float turnStrenght = 180f;
    float gravityForce = -10f;
    public static bool wheelRGround { get => ground.right; set => ground.right = value; }
    public static bool wheelLGround { get => ground.left; set => ground.left = value; }

    // One pair for every arcade car of a runtime, false when it starts.
    sealed class Ground { public bool right, left; }
    static Ground ground => Runtime.Current.Shared<Ground>();

    public override void FixedUpdate()
    {
        if (wheelLGround || wheelRGround)
        {
            rBody.drag = 0.8f;
            float h = Input.GetAxis("Horizontal");
            transform.rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, h * turnStrenght * Time.deltaTime * MathUtil.Deg2Rad);
            rBody.AddForce(transform.forward * forwardAccel * 100f, ForceMode.Force);
        }
        else
        {
            rBody.drag = 0f;
            rBody.AddForce(Vector3.UnitY * gravityForce * 100f, ForceMode.Force);
        }
        Log.Write(" Hola");
    }
}
