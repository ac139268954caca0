using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>Spins the wheel model it sits on about its own axle (x) at 160 degrees a second of scaled time.</summary>
public class RotateWheel : Behaviour
{
    public override void Update() => transform.Rotate(new Vector3(160f * Time.deltaTime, 0f, 0f));
}
