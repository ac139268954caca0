using System.Numerics;
using Loopdrive.Desktop;

namespace Loopdrive.Tests.Desktop.Drawing;

public sealed class HeadlightReachTests
{
    // A beam from the origin along +z, 30 degrees either side of its axis, reaching 50.
    static readonly float Cos30 = MathF.Cos(MathF.PI / 6);

    [Theory]
    [InlineData(0, 0, 20, 1, true)]        // on the axis, in range
    [InlineData(10, 0, 20, 1, true)]       // inside the cone, off the axis
    [InlineData(0, 0, -5, 1, false)]       // behind the lamp
    [InlineData(0, 0, -0.5f, 1, true)]     // round the lamp itself
    [InlineData(0, 0, 60, 5, false)]       // past the range
    [InlineData(0, 0, 53, 5, true)]        // reaching back into the range
    [InlineData(20, 0, 5, 1, false)]       // beside the lamp, out of the cone
    [InlineData(20, 0, 5, 18, true)]       // beside, but big enough to reach into the cone
    [InlineData(0, -20, 5, 1, false)]      // below, out of the cone
    [InlineData(40, 0, 40, 1, false)]      // along the cone's side, past the range
    public void A_beam_reaches_the_spheres_inside_its_cone_and_range(float x, float y, float z, float radius, bool reached)
        => Assert.Equal(reached, HeadlightReach.Touches(Vector3.Zero, Vector3.UnitZ, Cos30, 50f, new Vector3(x, y, z), radius));

    [Fact]
    public void The_hull_holds_every_point_the_beam_lights()
    {
        var apex = new Vector3(3, 1, -2);
        var axis = Vector3.Normalize(new Vector3(0.2f, -0.1f, 1f));
        var corners = new Vector3[HeadlightReach.HullCorners];
        HeadlightReach.Hull(apex, axis, Cos30, 50f, corners);
        Assert.Equal(apex, corners[0]);

        // Seen from behind the lamp down the axis, each point of the beam falls inside the hull's
        // outline at its depth: a point at depth d lies within d / range of the way to the octagon.
        var side = Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY));
        var other = Vector3.Cross(axis, side);
        for (int k = 0; k < 200; k++)
        {
            float angle = k * 0.7f, off = (k % 10) / 9f * MathF.PI / 6, distance = 1 + (k % 7) / 6f * 49f;
            var dir = axis * MathF.Cos(off) + (side * MathF.Cos(angle) + other * MathF.Sin(angle)) * MathF.Sin(off);
            var p = apex + dir * distance;
            float depth = Vector3.Dot(p - apex, axis);
            Assert.InRange(depth, 0f, 50.001f);
            // Scaled out to the range, the point must lie inside the octagon: on the inner side of each of its edges.
            var at = apex + (p - apex) * (50f / MathF.Max(depth, 1e-3f));
            for (int i = 0; i < 8; i++)
            {
                var a = corners[1 + i];
                var b = corners[1 + (i + 1) % 8];
                var inward = Vector3.Cross(axis, b - a);
                var centre = apex + axis * 50f;
                Assert.True(Vector3.Dot(at - a, inward) * Vector3.Dot(centre - a, inward) >= -1e-3f, $"point {k} outside edge {i}");
            }
        }
    }
}
