using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>The road-height probe ("HighDetector"): it hovers over the player's car, 10 units above the
/// last road surface found below it. The spawner places things ahead from where it stands.</summary>
public class HDetector : Behaviour
{
    internal Transform player = null!;
    internal Vector3 pos;
    internal float h = 150f;
    internal float roadH;

    public override void Start()
    {
        player = gameObject.scene!.Find("car_player")!.transform;
        pos = Vector3.Zero;
    }

    public override void Update()
    {
        // The ray starts where the probe stood; only a first hit on the road itself counts.
        if (Physics.Raycast(transform.position, -Vector3.UnitY, out var hit, 200f) && hit.collider.gameObject.name == "Road")
        {
            h = hit.point.Y + 10f;
            roadH = hit.point.Y;
        }
        var p = player.position;
        pos = new Vector3(p.X, h, p.Z);
        transform.position = pos;
    }
}
