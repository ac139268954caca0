/*
 * Checks the path arithmetic of CarIAManager without loading a stage: stepping to the next or
 * previous point of a loop, and walking a drawn distance along it. Walker builds a manager with
 * only points and maxChilds set, from small paths whose results can be worked out by hand. The
 * walk also reads the static Constants.ROAD_DIR, so it must be set before the call.
 */
using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.Road;

public sealed class RoadPathTests : GameTest
{
    const int F = Constants.FORWARD, B = Constants.BACKWARD;

    /// <summary>
    /// Directions 0 and 102 step back just as BACKWARD does, so from 0 of 5 they give 4. A loop of
    /// one point leads back to itself.
    /// </summary>
    [Theory]
    [InlineData(4, 5, F, 0)]
    [InlineData(0, 5, B, 4)]
    [InlineData(2, 5, F, 3)]
    [InlineData(2, 5, B, 1)]
    [InlineData(0, 5, 0, 4)]
    [InlineData(0, 5, 102, 4)]
    [InlineData(3, 5, 0, 2)]
    [InlineData(0, 1, F, 0)]
    public void The_next_point_wraps_round_the_loop_and_only_100_steps_forward(int actual, int count, int dir, int next)
        => Assert.Equal(next, CarIAManager.calculateNextPoint(actual, count, dir));

    [Theory]
    [InlineData(0, 5, F, 4)]
    [InlineData(4, 5, B, 0)]
    [InlineData(2, 5, F, 1)]
    [InlineData(2, 5, B, 3)]
    [InlineData(4, 5, 102, 0)]
    public void The_previous_point_wraps_the_other_way(int actual, int count, int dir, int previous)
        => Assert.Equal(previous, CarIAManager.calculatePrevPoint(actual, count, dir));

    [Fact]
    public void The_previous_point_in_one_direction_is_the_next_in_the_other()
    {
        // Going through all seven indices covers the wrap at both ends.
        for (int a = 0; a < 7; a++)
        {
            Assert.Equal(CarIAManager.calculateNextPoint(a, 7, B), CarIAManager.calculatePrevPoint(a, 7, F));
            Assert.Equal(CarIAManager.calculateNextPoint(a, 7, F), CarIAManager.calculatePrevPoint(a, 7, B));
        }
    }

    static CarIAManager Walker(Vector3[] path)
    {
        var parent = new GameObject("Path");
        return new CarIAManager { points = TestStage.PathPoints(parent, path), maxChilds = path.Length };
    }

    // A square loop of side 100 with a point at every corner and every mid-side: legs of 50.
    static readonly Vector3[] Square =
    {
        new(0, 0, 0), new(0, 0, 50), new(0, 0, 100), new(50, 0, 100),
        new(100, 0, 100), new(100, 0, 50), new(100, 0, 0), new(50, 0, 0),
    };

    // A square of side 10: one lap is 40.
    static readonly Vector3[] SmallSquare = { new(0, 0, 0), new(0, 0, 10), new(10, 0, 10), new(10, 0, 0) };

    /// <summary>
    /// The middle leg rises 30 over 40, so its length is 50.
    /// </summary>
    static readonly Vector3[] Hill = { new(0, 0, 0), new(0, 0, 10), new(0, 30, 50), new(0, 30, 100) };

    /// <summary>
    /// Walking 40 from z = 20 with actual point 1 uses 30 to reach z = 50, skips the leg to z = 100
    /// and spends the last 10 towards point 3, ending at (10, 0, 100). The last column is the point
    /// the walk is heading for, or the one after the actual point if it ends in the first leg.
    /// </summary>
    public static TheoryData<string, Vector3[], int, int, Vector3, int, Vector3, int> Walks => new()
    {
        { "within the first leg", Square, F, 1, new(0, 0, 20), 10, new(0, 0, 30), 2 },
        { "to the very end of the first leg", Square, F, 1, new(0, 0, 20), 30, new(0, 0, 50), 2 },
        { "past the first leg, skipping the leg after the actual point", Square, F, 1, new(0, 0, 20), 40, new(10, 0, 100), 3 },
        { "exactly to the end of a leg", Square, F, 1, new(0, 0, 20), 80, new(50, 0, 100), 3 },
        { "just past the end of a leg", Square, F, 1, new(0, 0, 20), 81, new(51, 0, 100), 4 },
        { "forward past the last point to point 0", Square, F, 6, new(100, 0, 20), 50, new(20, 0, 0), 0 },
        { "forward past the wrap and on", Square, F, 6, new(100, 0, 20), 95, new(0, 0, 25), 1 },
        { "backward within the first leg", Square, B, 1, new(0, 0, 70), 10, new(0, 0, 60), 0 },
        { "backward past point 0 to the last point", Square, B, 1, new(0, 0, 70), 45, new(25, 0, 0), 7 },
        { "more than a lap of a short loop", SmallSquare, F, 0, new(0, 0, -5), 59, new(10, 0, 6), 3 },
        { "along the slope, measured in 3D", Hill, F, 0, new(0, 0, -10), 40, new(0, 18, 34), 2 },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void The_placement_walk_finds_the_place_along_the_road(string what, Vector3[] path, int dir, int actual,
        Vector3 ini, int distance, Vector3 place, int index)
    {
        Constants.ROAD_DIR = dir;
        // The upper bound is not drawn, so distance and distance + 1 leave just one possible
        // value.
        var info = Walker(path).calculateRandomPos(actual, ini, distance, distance + 1);
        Assert.True(Vector3.Distance(place, info.getPosition()) < 1e-3f, $"{what}: expected {place}, got {info.getPosition()}");
        Assert.Equal(index, info.getIndex());
    }

    [Fact]
    public void The_drawn_distance_is_a_whole_number_from_min_up_to_but_not_including_max()
    {
        // The first point is 1000 away, farther than any draw, so the walk ends in its first leg
        // and Z equals the drawn distance.
        var walker = Walker(new Vector3[] { new(0, 0, 1000), new(0, 0, 2000) });
        var seen = new SortedSet<float>();
        for (int i = 0; i < 3000; i++) seen.Add(walker.calculateRandomPos(0, Vector3.Zero, 30, 60).getPosition().Z);
        // The expected values are 30 to 59; 3000 draws make it very unlikely that one of them is
        // missed.
        Assert.Equal(Enumerable.Range(30, 30).Select(d => (float)d), seen);
    }
}
