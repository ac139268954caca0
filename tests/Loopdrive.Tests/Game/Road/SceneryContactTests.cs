using System.Numerics;
using Jitter2.Dynamics;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.Road;

/// <summary>
/// The cars meet the road, the ground, the barriers and the trunks through the physics world's grid of
/// static shapes rather than the pairs Jitter's tree keeps: the same race run both ways, side by side, with
/// traffic cars set down across the road and dropped on their roofs, keeps every body bit for bit the same.
/// </summary>
public sealed class SceneryContactTests : GameTest
{
    [Theory]
    [MemberData(nameof(StageCases.Stages), MemberType = typeof(StageCases))]
    public void Cars_meet_the_scenery_through_the_grid_exactly_as_through_the_tree(string stage)
    {
        using var byTree = new HeadlessHost(1);
        var races = new[] { host, byTree };
        foreach (var race in races) new LoopdriveGame(race.Runtime).Begin(stage, race.FrameTime);
        byTree.Scene.physics.sceneryContactsFromGrid = false;
        foreach (var race in races)
        {
            race.Frame();
            Crash(race);
        }

        int touching = 0;
        for (int frame = 0; frame < 600; frame++)
        {
            foreach (var race in races) race.Frame();
            var grid = host.Scene.FindAll<Rigidbody>();
            var tree = byTree.Scene.FindAll<Rigidbody>();
            Assert.Equal(tree.Count, grid.Count);
            for (int i = 0; i < grid.Count; i++)
            {
                var (a, b) = (grid[i], tree[i]);
                Assert.True(a.transform.position == b.transform.position && a.transform.rotation == b.transform.rotation
                            && a.velocity == b.velocity && a.angularVelocity == b.angularVelocity,
                    $"{a.gameObject.name} at frame {frame}: {a.transform.position} by the grid, {b.transform.position} by the tree");
                if (TouchesScenery(a)) touching++;
            }
        }
        Assert.True(touching > 300, $"only {touching} body-frames touching scenery");
    }

    /// <summary>Traffic cars set down across the road, some of them upside down a little above it.</summary>
    static void Crash(HeadlessHost race)
    {
        var spawner = race.Scene.FindAll<CarIAManager>()[0];
        for (int k = 0; k < 6; k++)
        {
            var at = spawner.points[(k * 7 + 3) % spawner.maxChilds].position;
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.9f * k + 0.4f);
            if (k % 2 == 1) turn *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
            var car = race.Runtime.Instantiate(spawner.carAITemplate, at + new Vector3(0, 1.5f + k % 2, 0), turn);
            var ai = car.GetComponent<ControllerIA>()!;
            ai.setPoints(spawner.points, spawner.maxChilds, (k * 7 + 3) % spawner.maxChilds, k % 3 == 0 ? Constants.BACKWARD : Constants.FORWARD);
            ai.setPlayer(spawner.player);
        }
    }

    static bool TouchesScenery(Rigidbody rb)
    {
        if (rb.body == null) return false;
        foreach (var a in rb.body.Contacts)
            if ((a.Body1.MotionType == MotionType.Static || a.Body2.MotionType == MotionType.Static) && (a.Handle.Data.UsageMask & 0xFu) != 0)
                return true;
        return false;
    }
}
