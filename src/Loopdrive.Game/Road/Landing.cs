using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>Drops a newly placed thing onto the road below it: a ray straight down, and one more try from
/// 50 units higher when the place lies under the road surface.</summary>
public static class Landing
{
    const float RayLength = 100f;
    const float Retry = 50f;

    /// <summary>Puts <paramref name="t"/> <paramref name="height"/> above the ground below it. When the first ray
    /// misses it writes <paramref name="missLine"/>, moves up 50 and tries again; a second hit writes
    /// <paramref name="foundLine"/>, a second miss leaves the thing 50 units up.</summary>
    public static void Land(Transform t, float height, string missLine, string foundLine)
    {
        if (Physics.Raycast(t.position, -Vector3.UnitY, out var hit, RayLength))
        {
            t.position = At(t.position, hit.point.Y + height);
            return;
        }
        Log.Write(missLine);
        t.position += new Vector3(0f, Retry, 0f);
        if (Physics.Raycast(t.position, -Vector3.UnitY, out hit, RayLength))
        {
            t.position = At(t.position, hit.point.Y + height);
            Log.Write(foundLine);
        }
    }

    static Vector3 At(Vector3 p, float y) => new(p.X, y, p.Z);
}
