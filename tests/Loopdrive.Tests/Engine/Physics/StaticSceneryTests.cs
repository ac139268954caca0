using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Tests.Engine;

/// <summary>Static scenery (a road over the ground, trees on it) as a stage has it: cheap to step from the first
/// step on, and still met where code moves it.</summary>
public sealed class StaticSceneryTests
{
    /// <summary>A road grid lying on a ground grid, trunks standing on both, and one box resting on the road.</summary>
    static HeadlessHost Stage(out GameObject box, out GameObject post)
    {
        GameObject b = null!, p = null!;
        var host = PhysicsScene.Host(s =>
        {
            PhysicsScene.Ground(s, halfSize: 60f, cell: 1.5f);
            var road = new GameObject("Road");
            road.AddComponent(new MeshCollider { mesh = PhysicsScene.FlatGrid(40f, 1f, height: 0.05f) });
            s.Add(road);
            for (int i = 0; i < 40; i++)
            {
                var tree = new GameObject("Tree") { tag = "TreeTag" };
                tree.transform.position = new Vector3(-39f + 2f * i, 0f, 12f);
                tree.AddComponent(new CapsuleCollider { center = new Vector3(0, 3, 0), radius = 0.5f, height = 6f });
                s.Add(tree);
            }
            p = PhysicsScene.Wall(s, "post", new Vector3(0f, 1f, -20f), new Vector3(1f, 2f, 1f));
            b = PhysicsScene.Box(s, "box", new Vector3(0f, 0.6f, 0f), Vector3.One, mass: 10f);
        });
        box = b;
        post = p;
        return host;
    }

    [Fact]
    public void Static_shapes_that_touch_each_other_leave_the_step_no_pairs_to_test()
    {
        var host = Stage(out var box, out _);

        host.Seconds(0.5f);

        // Thousands of road and ground triangles overlap each other and the trunks, and the box meets them
        // outside the tree's pairs: none is kept.
        Assert.Equal(0, host.Scene.physics.PotentialPairCount);
        Assert.InRange(box.transform.position.Y, 0.53f, 0.6f);   // and the box still rests on the road
    }

    [Fact]
    public void Scenery_moved_by_code_long_after_it_was_built_is_met_where_it_now_is()
    {
        var host = Stage(out var box, out var post);
        host.Seconds(2f);   // well past the time a body left alone falls asleep

        post.transform.position = new Vector3(6f, 1f, 0f);
        box.GetComponent<Rigidbody>()!.velocity = new Vector3(8f, 0f, 0f);
        host.Seconds(1.5f);

        Assert.True(Physics.Raycast(new Vector3(6f, 5f, 0f), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(post, hit.collider.gameObject);
        Assert.InRange(box.transform.position.X, 4f, 5.6f);   // stopped against the post's near face
    }
}
