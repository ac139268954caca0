/*
 * Tests PairFilter, which decides which pairs of shapes go on to Jitter's exact overlap test. The
 * first test throws a body into thousands of random poses about one triangle and compares the
 * filter's answer with the exact test's answer for the same pose. The second builds a small scene
 * and asks MayPair about pairs within one body, within scenery and between the two, with
 * sceneryApart off and then at its default. Both take their shapes from colliders in a running
 * scene, so the filter sees shapes as the engine builds them.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Loopdrive.Engine;

namespace Loopdrive.Tests.Engine;

/// <summary>
/// The pair filter keeps a body and a triangle of scenery from the exact overlap test where the body lies
/// clear of the triangle's plane: it must never keep back a pair the exact test finds touching.
/// </summary>
public sealed class PairFilterTests
{
    static readonly Vector3[] Slab = { new(-4, 0, -4), new(-4, 0, 4), new(4, 0, -4) };
    static readonly Vector3[] Slope = { new(-4, -1, -4), new(-4, 2, 4), new(4, 0.5f, -4) };
    static readonly Vector3[] Barrier = { new(-4, -1, 2), new(-4, 3, 2), new(4, -1, 2.5f) };
    /// <summary>
    /// Has almost no area: the last corner lies 0.0003 from the midpoint of the other two, so the
    /// plane's normal comes out of tiny differences.
    /// </summary>
    static readonly Vector3[] Sliver = { new(-4, 0, 0), new(4, 0.01f, 0.001f), new(0, 0.005f, 0.0008f) };

    /// <summary>Each triangle with the traffic car's own hull, a box and a sphere.</summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var triangle in new[] { "slab", "slope", "barrier", "sliver" })
            foreach (var body in new[] { "bevelled box", "box", "sphere" })
                data.Add(triangle, body);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_body_is_kept_from_the_exact_test_only_where_it_cannot_touch_the_triangle(string triangle, string body)
    {
        var corners = triangle switch { "slab" => Slab, "slope" => Slope, "barrier" => Barrier, _ => Sliver };
        GameObject ground = null!, thing = null!;
        var host = PhysicsScene.Host(s =>
        {
            ground = new GameObject("Ground");
            // The ground is moved and turned so that a filter working in the mesh's local space,
            // without the body's pose, would give wrong answers.
            ground.transform.position = new Vector3(30, 2, -10);
            ground.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.1f, 0f);
            ground.AddComponent(new MeshCollider { mesh = new Mesh { vertices = corners, triangles = new[] { 0, 1, 2 } } });
            s.Add(ground);
            thing = new GameObject("car");
            // The cast on the box arm gives the switch a common type, Collider, for its three
            // different results.
            thing.AddComponent(body switch
            {
                "bevelled box" => new ConvexCollider { points = Loopdrive.Game.CarParts.BevelledBox(new Vector3(0, 0.15f, 0), new Vector3(1.74f, 1.5f, 4.05f), 0.2f) },
                "box" => (Collider)new BoxCollider { size = new Vector3(1.8f, 1.2f, 4f), center = new Vector3(0, 0.3f, 0) },
                _ => new SphereCollider { radius = 0.7f },
            });
            thing.AddComponent(new Rigidbody { mass = 1000f, useGravity = false });
            s.Add(thing);
        });
        host.Frame();
        // The mesh has one triangle, so the first shape of the static body is the one under test.
        var tri = (MeshTriangle)ground.GetComponent<MeshCollider>()!.staticBody!.Shapes[0];
        var shape = thing.GetComponent<Collider>()!.shape!;
        var jitterBody = shape.RigidBody;

        // The fixed seed gives the same poses on each run, so a failure can be repeated.
        var rng = new Random(28);
        int apart = 0, touching = 0;
        for (int i = 0; i < 4000; i++)
        {
            // A random corner is drawn toward the mesh's local origin by a factor from 0 to 1,
            // which keeps the poses close to the triangle.
            var near = ground.transform.TransformPoint(corners[rng.Next(3)] * rng.NextSingle());
            jitterBody.Position = near + new Vector3(rng.NextSingle() * 6 - 3, rng.NextSingle() * 4 - 2, rng.NextSingle() * 6 - 3);
            // W lies between 0.5 and 1.5 while the other parts stay within 0.5 of zero, so the
            // length is never near zero and normalizing is well defined.
            jitterBody.Orientation = Quaternion.Normalize(new Quaternion(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() + 0.5f));
            JQuaternion qa = tri.RigidBody.Orientation, qb = jitterBody.Orientation;
            JVector pa = tri.RigidBody.Position, pb = jitterBody.Position;
            bool overlap = NarrowPhase.MprEpa(in tri, in shape, in qa, in qb, in pa, in pb, out _, out _, out _, out _);
            bool kept = PairFilter.ApartAcrossPlane(tri, shape);
            // Only one direction is an error. A pair that is let through without touching just
            // costs an exact test.
            Assert.False(kept && overlap, $"the filter kept back a touching pair: body at {jitterBody.Position}");
            if (kept) apart++;
            if (overlap) touching++;
        }
        // These counts keep the loop from passing emptily: a filter that never kept anything back
        // would satisfy the check above but fail on the count of apart poses.
        Assert.True(touching > 100, $"only {touching} touching poses");
        Assert.True(apart > 400, $"only {apart} poses kept from the exact test");
    }

    [Fact]
    public void Shapes_of_one_body_and_two_pieces_of_scenery_never_pair()
    {
        GameObject car = null!;
        PhysicsScene.Host(s =>
        {
            PhysicsScene.Ground(s, halfSize: 4f);
            PhysicsScene.Wall(s, "post", new Vector3(0, 1, 0), Vector3.One);
            car = PhysicsScene.Box(s, "car", new Vector3(0, 3, 0), new Vector3(2, 1, 4));
            var bumper = new GameObject("front", car.transform);
            // The child has a collider but no Rigidbody of its own, so its shape belongs to the
            // car's body.
            bumper.AddComponent(new BoxCollider { size = Vector3.One });
        }).Frame();
        var ground = car.scene!.Find("Ground")!.GetComponent<MeshCollider>()!.staticBody!.Shapes;
        var post = car.scene.Find("post")!.GetComponent<Collider>()!.shape!;
        var body = car.GetComponent<Collider>()!.shape!;
        var bumperShape = car.transform.GetChild(0).gameObject.GetComponent<Collider>()!.shape!;

        // With sceneryApart off, a body and scenery may pair; two triangles of one mesh, two
        // separate static objects and two shapes of one body still may not.
        var filter = new PairFilter { sceneryApart = false };
        Assert.False(filter.MayPair(ground[0], ground[1]));
        Assert.False(filter.MayPair(ground[0], post));
        Assert.False(filter.MayPair(body, bumperShape));
        Assert.True(filter.MayPair(ground[0], body));
        Assert.True(filter.MayPair(post, bumperShape));

        // Bodies meeting the scenery outside the tree: no pair of a body and scenery at all.
        var apart = new PairFilter();
        Assert.False(apart.MayPair(ground[0], body));
        // Scenery comes second here and first in the line above, so the refusal must not depend on
        // the order of the arguments.
        Assert.False(apart.MayPair(bumperShape, post));
        Assert.False(apart.MayPair(ground[0], ground[1]));
    }
}
