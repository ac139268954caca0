/*
 * Tests Physics.Raycast against small scenes built through PhysicsScene: what a ray hits or
 * passes, and which collider, body, point and distance it reports. Most expected distances follow
 * from the ray's start height less the height of the surface below it. The later classes deal with
 * the grid that short rays use for static shapes: StaticRayGridTests changes scenery after the
 * grid is built, and WideSceneryRayTests spreads scenery too far for a grid. Raycast takes no
 * scene argument, so each test builds its host before casting.
 */
using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Tests.Engine;

public sealed class RaycastTests
{
    /// <summary>Ground at y = 0 and, between it and a ray from (0, 5, 0) straight down, one obstacle.</summary>
    static (HeadlessHost host, GameObject obstacle) GroundWith(string obstacle)
    {
        GameObject thing = null!;
        var host = PhysicsScene.Host(s =>
        {
            PhysicsScene.Ground(s);
            // The first two obstacles stand at y = 2, between the ray's start and the ground. The
            // last two are centred on y = 5, so the ray starts inside them.
            thing = obstacle switch
            {
                "trigger" => Trigger(s),
                "ignore-raycast layer" => OnLayer(PhysicsScene.Wall(s, "post", new Vector3(0, 2, 0), Vector3.One), Layers.IgnoreRaycast),
                "body around the origin" => PhysicsScene.Box(s, "car", new Vector3(0, 5, 0), new Vector3(2, 1, 4)),
                "static box around the origin" => PhysicsScene.Wall(s, "shed", new Vector3(0, 5, 0), new Vector3(3, 3, 3)),
                _ => throw new ArgumentException(obstacle),
            };
        });
        return (host, thing);

        static GameObject Trigger(Scene s)
        {
            var t = PhysicsScene.Wall(s, "coin", new Vector3(0, 2, 0), Vector3.One);
            t.GetComponent<BoxCollider>()!.isTrigger = true;
            return t;
        }

        // Returns the object it was given so that the call can stand as an arm of the switch.
        static GameObject OnLayer(GameObject g, int layer) { g.layer = layer; return g; }
    }

    [Theory]
    [InlineData("trigger")]
    [InlineData("ignore-raycast layer")]
    [InlineData("body around the origin")]
    [InlineData("static box around the origin")]
    public void A_ray_passes_through_what_it_must_not_hit_and_finds_the_ground(string obstacle)
    {
        var (host, _) = GroundWith(obstacle);

        // The start is 0.3 off centre in x and z, still within each obstacle's outline, so the ray
        // cannot reach the ground by going round one.
        Assert.True(Physics.Raycast(new Vector3(0.3f, 5, 0.3f), -Vector3.UnitY, out var hit, 10f));

        Assert.Equal("Ground", hit.collider.gameObject.name);
        Assert.Equal(5f, hit.distance, 4);
        Assert.Equal(new Vector3(0.3f, 0, 0.3f), hit.point);
        Assert.Equal(1f, hit.normal.Y, 4);
        host.Frame();
    }

    [Fact]
    public void A_ray_from_outside_hits_the_body_that_another_ray_starts_inside()
    {
        var (_, car) = GroundWith("body around the origin");

        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20f));

        Assert.Same(car.GetComponent<BoxCollider>(), hit.collider);
        Assert.Same(car.GetComponent<Rigidbody>(), hit.rigidbody);
        // The box is 1 high and centred on y = 5, so its top is at 5.5 and a ray from 10 travels
        // 4.5.
        Assert.Equal(4.5f, hit.distance, 3);
    }

    [Theory]
    [InlineData("moved by code")]
    [InlineData("carried by a step")]
    public void A_ray_finds_a_body_where_it_now_is(string how)
    {
        var (host, car) = GroundWith("body around the origin");
        // Casting once before the move means that anything remembered from this first ray must be
        // brought up to date for the later ones.
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var before, 20f));
        Assert.Same(car, before.collider.gameObject);

        // No frame runs after this assignment, so the ray has to see the new position at once.
        if (how == "moved by code") car.transform.position = new Vector3(10f, 5f, 0f);
        else
        {
            // At 600 units a second, one frame of about a sixtieth of a second carries the body
            // some 10 units, to about where the other case puts it.
            car.GetComponent<Rigidbody>()!.velocity = new Vector3(600f, 0f, 0f);
            host.Frame();
        }

        var at = car.transform.position;
        Assert.InRange(at.X, 9f, 11f);
        // Aimed from the position read back, since a physics step need not leave the body at
        // exactly (10, 5, 0).
        Assert.True(Physics.Raycast(at + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 20f));
        Assert.Same(car, hit.collider.gameObject);
        // The old place must be empty too: a body found in both places would pass the check above.
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var left, 20f));
        Assert.Equal("Ground", left.collider.gameObject.name);
    }

    [Theory]
    [InlineData(Layers.Default, true)]
    [InlineData(Layers.IgnoreRaycast, false)]
    [InlineData(7, false)]
    public void The_layer_mask_decides_which_layers_a_ray_sees(int maskedLayer, bool seesGround)
    {
        PhysicsScene.Host(s => PhysicsScene.Ground(s));

        // The mask names the layers the ray may see, not those to leave out. The ground is found
        // through Default, while a mask of just IgnoreRaycast or 7 misses it.
        bool hit = Physics.Raycast(new Vector3(0.3f, 5, 0.3f), -Vector3.UnitY, out _, 10f, Layers.Mask(maskedLayer));

        Assert.Equal(seesGround, hit);
    }

    [Fact]
    public void A_ray_stops_at_its_maximum_distance()
    {
        PhysicsScene.Host(s => PhysicsScene.Ground(s));

        // The ground is exactly 5 below the start, so the two limits fall 0.01 short of it and
        // 0.01 beyond it.
        Assert.False(Physics.Raycast(new Vector3(0.3f, 5, 0.3f), -Vector3.UnitY, out _, 4.99f));
        Assert.True(Physics.Raycast(new Vector3(0.3f, 5, 0.3f), -Vector3.UnitY, out _, 5.01f));
    }

    [Fact]
    public void A_hit_on_a_child_collider_names_that_collider_and_its_parents_body()
    {
        Collider front = null!;
        Rigidbody body = null!;
        PhysicsScene.Host(s =>
        {
            var car = PhysicsScene.Box(s, "car", new Vector3(0, 1, 0), new Vector3(2, 1, 4));
            body = car.GetComponent<Rigidbody>()!;
            var bumper = new GameObject("front", car.transform) { tag = "carFrontCollider" };
            // The car's front face is at z = 2. The bumper, 0.5 deep and centred on 2.25, reaches
            // from there to 2.5, so a ray from z = 10 meets it after 7.5.
            bumper.transform.localPosition = new Vector3(0, 0, 2.25f);
            front = bumper.AddComponent(new BoxCollider { size = new Vector3(2, 1, 0.5f) });
        });

        Assert.True(Physics.Raycast(new Vector3(0, 1, 10), -Vector3.UnitZ, out var hit, 20f));

        Assert.Same(front, hit.collider);
        Assert.Same(body, hit.rigidbody);
        Assert.Equal("carFrontCollider", hit.collider.tag);
        Assert.Equal(7.5f, hit.distance, 3);
    }

    [Fact]
    public void Rays_straight_down_through_mesh_vertices_and_edges_never_slip_through()
    {
        // Ground vertices every 2 units: every ray below runs exactly through a vertex or a shared edge.
        PhysicsScene.Host(s => PhysicsScene.Ground(s, halfSize: 20f, cell: 2f));
        int misses = 0;
        // The 37 by 37 whole-number positions take in even pairs, which are vertices, mixed pairs,
        // which lie on cell sides, and odd pairs, which are cell centres on the diagonal.
        for (int x = -18; x <= 18; x++)
            for (int z = -18; z <= 18; z++)
                if (!Physics.Raycast(new Vector3(x, 1, z), -Vector3.UnitY, out var hit, 2f) || MathF.Abs(hit.distance - 1f) > 1e-3f)
                    misses++;
        Assert.Equal(0, misses);
    }

    [Fact]
    public void A_one_sided_mesh_is_not_hit_from_below()
    {
        PhysicsScene.Host(s => PhysicsScene.Ground(s));

        // The ray starts under the ground and points up, so it meets the back of the triangles and
        // must go through.
        Assert.False(Physics.Raycast(new Vector3(0.3f, -1, 0.3f), Vector3.UnitY, out _, 10f));
    }
}

/// <summary>
/// Short rays look through a grid of the static shapes, built at the first ray: whatever static
/// scenery changes after that, they see it as it is now, as rays down Jitter's tree do.
/// </summary>
public sealed class StaticRayGridTests
{
    /// <summary>A post 2 high standing on the ground at the origin, and a ray at it first, so the grid is built.</summary>
    static (HeadlessHost host, GameObject post) PostOnGround()
    {
        GameObject post = null!;
        var host = PhysicsScene.Host(s =>
        {
            PhysicsScene.Ground(s, halfSize: 30f);
            post = PhysicsScene.Wall(s, "post", new Vector3(0.3f, 1, 0.3f), new Vector3(1, 2, 1));
        });
        // The post's top is at y = 2, 3 below the start. The limit of 6 also reaches the ground at
        // 5, which later rays must find once the post is gone.
        Assert.True(Physics.Raycast(new Vector3(0.3f, 5, 0.3f), -Vector3.UnitY, out var hit, 6f));
        Assert.Equal("post", hit.collider.gameObject.name);
        return (host, post);
    }

    /// <summary>
    /// A ray from y = 5 travels 3 to a post's top and 5 to the ground. The x picks the place to
    /// look: the post's old place, its new one, or the second post.
    /// </summary>
    [Theory]
    [InlineData("moved", 12.3f, 3f, "post")]
    [InlineData("moved away", 0.3f, 5f, "Ground")]
    [InlineData("grown", 0.3f, 2.5f, "post")]
    [InlineData("destroyed", 0.3f, 5f, "Ground")]
    [InlineData("switched off", 0.3f, 5f, "Ground")]
    [InlineData("made a trigger", 0.3f, 5f, "Ground")]
    [InlineData("a second post", -8.3f, 3f, "post 2")]
    public void Rays_see_static_scenery_as_it_is_after_it_changes(string change, float x, float distance, string seen)
    {
        var (host, post) = PostOnGround();
        switch (change)
        {
            case "moved": post.transform.position = new Vector3(12.3f, 1, 0.3f); break;
            case "moved away": post.transform.position = new Vector3(20f, 1, 0.3f); break;
            // Scaling about the centre at y = 1 makes the post 3 high, so its top rises to 2.5 and
            // the distance falls from 3 to 2.5.
            case "grown": post.transform.localScale = new Vector3(1, 1.5f, 1); break;
            case "destroyed": host.Runtime.DestroyImmediate(post); break;
            case "switched off": post.SetActive(false); break;
            case "made a trigger": post.GetComponent<BoxCollider>()!.isTrigger = true; break;
            case "a second post": PhysicsScene.Wall(host.Scene, "post 2", new Vector3(-8.3f, 1, 0.3f), new Vector3(1, 2, 1)); break;
        }

        // The same ray is cast with the grid on and then off, so both ways of searching must give
        // the same answer after the change.
        foreach (bool grid in new[] { true, false })
        {
            host.Scene.physics.useRayGrid = grid;
            Assert.True(Physics.Raycast(new Vector3(x, 5, 0.3f), -Vector3.UnitY, out var hit, 6f));
            Assert.Equal(seen, hit.collider.gameObject.name);
            Assert.Equal(distance, hit.distance, 4);
        }
        host.Frame();
    }
}

/// <summary>
/// One scene is too wide because of a single huge shape, the other because two small pieces lie far
/// apart. Rays must then find the ground without the grid, and bodies must still rest on it.
/// </summary>
public sealed class WideSceneryRayTests
{
    [Theory]
    [InlineData("a slab 200 km wide")]
    [InlineData("posts 40 km apart")]
    public void Scenery_too_wide_for_a_grid_is_found_down_the_tree(string scenery)
    {
        GameObject box = null!;
        var host = PhysicsScene.Host(s =>
        {
            // The slab is 1 thick and centred on -0.5, so its top is at y = 0 and the same checks
            // serve both scenes.
            if (scenery == "a slab 200 km wide") PhysicsScene.Wall(s, "Ground", new Vector3(0, -0.5f, 0), new Vector3(200_000, 1, 200_000));
            else
            {
                PhysicsScene.Ground(s, halfSize: 30f);
                PhysicsScene.Wall(s, "far post", new Vector3(40_000, 1, 40_000), Vector3.One);
            }
            box = PhysicsScene.Box(s, "box", new Vector3(5f, 2f, 5f), Vector3.One, mass: 10f);
        });

        // Without this check, the hit below could have come from the grid and would say nothing
        // about the other way of searching.
        Assert.False(host.Scene.physics.RayGridCovers(new Vector3(0.3f, 5, 0.3f), -Vector3.UnitY, 6f));
        Assert.True(Physics.Raycast(new Vector3(0.3f, 5, 0.3f), -Vector3.UnitY, out var hit, 6f));
        Assert.Equal("Ground", hit.collider.gameObject.name);
        Assert.Equal(5f, hit.distance, 4);

        // Bodies meet it too: the box lands and rests on it.
        host.Seconds(1.5f);
        // The box is 1 high, so at rest on a surface at y = 0 its centre is at 0.5.
        Assert.InRange(box.transform.position.Y, 0.45f, 0.55f);
    }
}
