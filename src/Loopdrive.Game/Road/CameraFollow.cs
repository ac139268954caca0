using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// The chase camera. Each physics step it eases towards a fixed offset in the car's own frame and looks
/// at the car; it stands still while the car points 90 degrees or more away from the road or has dropped
/// below it. It also steers the road-height probe, and it judges the car dead once the car is no more
/// than 1 unit in front of it or has fallen more than 5 units below the road.
/// </summary>
public class CameraFollow : Behaviour
{
    public Vector3 offset;
    public Transform target = null!;
    public Transform hDetector = null!;
    internal float h = 150f;
    internal float roadH = -100f;
    internal Vector3 hPos = Vector3.Zero;
    public float smooth_pos;
    /// <summary>Kept for the scenes; the camera's rotation is set outright, never eased.</summary>
    public float smooth_rot;
    public Transform path = null!;
    internal int maxPoints;
    internal int actualPoint = 0;
    internal Controller playerScript = null!;
    internal bool flagInit = true;
    internal bool flagExp = true;

    public override void Start()
    {
        maxPoints = path.childCount;
        playerScript = target.gameObject.GetComponent<Controller>()!;
    }

    public override void FixedUpdate()
    {
        if (flagInit)
        {
            // The first view comes from far out and swoops in.
            flagInit = false;
            transform.position = target.TransformPoint(offset * 30f);
            transform.LookAt(target.position, Vector3.UnitY);
        }

        float a = MathUtil.SignedAngle(playerScript.dir.forward, target.forward, Vector3.UnitY);
        float lz = transform.InverseTransformPoint(target.position).Z;

        if (Physics.Raycast(hDetector.position, -Vector3.UnitY, out var hit, 200f) && hit.collider.gameObject.name == "Road")
        {
            h = hit.point.Y + 10f;
            roadH = hit.point.Y;
        }
        var t = target.position;
        hPos = new Vector3(t.X, h, t.Z);
        hDetector.position = hPos;

        bool belowRoad = t.Y < roadH - 5f;
        if ((lz <= 1f || belowRoad) && flagExp)
        {
            flagExp = false;
            playerScript.setLive(false);
        }
        if (MathF.Abs(a) >= 90f || belowRoad) return;

        var wanted = target.TransformPoint(offset);
        transform.position = MathUtil.Lerp(transform.position, wanted, smooth_pos * Time.deltaTime);
        transform.LookAt(target.position, Vector3.UnitY);
    }
}
