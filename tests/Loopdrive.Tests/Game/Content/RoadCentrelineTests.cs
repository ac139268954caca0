using System.Numerics;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.Content;

/// <summary>The nearest-point lookup on a stage's centre line: the grid finds what a search of every piece finds, and allocates nothing.</summary>
public sealed class RoadCentrelineTests
{
    static (float distance, float height) BruteForce(RoadCentreline line, float x, float z)
    {
        float best = float.MaxValue, height = 0;
        for (int i = 0; i < line.Count; i++)
        {
            var a = line.points[i]; var b = line.points[(i + 1) % line.Count];
            var ab = new Vector2(b.X - a.X, b.Z - a.Z);
            var ap = new Vector2(x - a.X, z - a.Z);
            float t = Math.Clamp(Vector2.Dot(ap, ab) / MathF.Max(1e-6f, ab.LengthSquared()), 0, 1);
            float d = (ap - ab * t).LengthSquared();
            if (d < best) { best = d; height = a.Y + (b.Y - a.Y) * t; }
        }
        return (MathF.Sqrt(best), height);
    }

    [Theory]
    [MemberData(nameof(StageCases.Stages), MemberType = typeof(StageCases))]
    public void The_grid_finds_the_nearest_piece_on_the_road_and_beside_it(string stage)
    {
        var line = StageLayouts.Get(stage).geometry.centre;
        var grid = new NearestIndex(line, 24f);
        var random = new Random(5);
        for (int k = 0; k < 400; k++)
        {
            // On the road, beside it and out where the trees and the verge are; farther out the grid's
            // answer is a close one, not always the closest (the ground's far heights need no more).
            var p = line.points[random.Next(line.Count)];
            float reach = k % 4 == 0 ? 60f : 20f;
            float x = p.X + (random.NextSingle() * 2 - 1) * reach, z = p.Z + (random.NextSingle() * 2 - 1) * reach;
            var (distance, height, _) = line.Nearest(x, z, grid);
            var expected = BruteForce(line, x, z);
            Assert.Equal(expected.distance, distance, 3);
            Assert.Equal(expected.height, height, 3);
        }
    }

    [Fact]
    public void A_lookup_allocates_nothing()
    {
        var line = StageLayouts.Get("01").geometry.centre;
        var grid = new NearestIndex(line, 24f);
        var p = line.points[10];
        line.Nearest(p.X + 3, p.Z - 2, grid);
        Assert.Equal(0, Allocations.Steady(() =>
        {
            for (int i = 0; i < 100; i++) line.Nearest(p.X + i, p.Z - 2, grid);
        }));
    }
}
