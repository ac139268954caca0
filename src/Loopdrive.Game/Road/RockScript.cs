using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// A rock dropped onto the road ahead: placed beside the road's line in a random orientation, 30 units
/// above the ground, and thrown down hard. The physics does the rest; the rock flags itself once it lies
/// well behind the player and the spawner drops the next one.
/// </summary>
public class RockScript : Behaviour
{
    internal bool destroy;
    internal GameObject player = null!;
    internal Transform direction = null!;
    internal Vector3 nextPoint;
    internal bool flagForce = true;

    public void setPlayer(GameObject p) => player = p;
    public void setNextPoint(Vector3 np) => nextPoint = np;
    public bool isDestroy() => destroy;

    public override void Start()
    {
        direction = player.GetComponent<Controller>()!.dir;
        int side = Rng.Range(1, 3) == 1 ? 1 : -1;
        int b = Rng.Range(0, 10);
        transform.position += direction.right * side * b;

        int t = Rng.Range(1, 36), u = Rng.Range(1, 36), v = Rng.Range(1, 36);
        transform.Rotate(new Vector3(10f * t, 10f * u, 10f * v), Space.Self);

        Landing.Land(transform, 30f, "No colision Rock //////////////////////////////", "New p rock //////////////////////////////");
        GetComponent<Rigidbody>()!.AddForce(Vector3.UnitY * -10000f, ForceMode.Impulse);
    }

    public override void Update()
    {
        if (direction.InverseTransformPoint(transform.position).Z < -40f) destroy = true;
    }
}
