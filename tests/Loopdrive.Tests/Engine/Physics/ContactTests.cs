/*
 * Checks the contacts that physics reports to behaviours when two colliders begin to touch. The
 * tests build a scene through PhysicsScene.Host, put a HitRecorder on the objects of interest, run
 * simulated time with host.Seconds and then read the recorder's contacts list. One touch must give
 * one entry per side, however many steps or triangles it spans, and each side's entry is seen from
 * its own view: it names the other object, and its normals point towards the side that receives
 * it. Crash builds the car scene that the collision tests share.
 */
using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Tests.Engine;

public sealed class ContactTests
{
    [Fact]
    public void A_box_sliding_over_many_road_triangles_begins_one_contact_on_each_side()
    {
        HitRecorder box = null!, ground = null!;
        var host = PhysicsScene.Host(s =>
        {
            // Without friction the box keeps roughly its 12 a second and slides about 48 units in
            // 4 seconds, crossing one cell edge after another. Its underside starts at 0.1, so it
            // also drops onto the ground.
            ground = PhysicsScene.Ground(s, halfSize: 40f, cell: 1f, friction: 0f).AddComponent<HitRecorder>();
            var b = PhysicsScene.Box(s, "box", new Vector3(0.3f, 0.6f, -30f), new Vector3(1.8f, 1f, 4f), mass: 1000f, friction: 0f);
            b.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 0, 12);
            box = b.AddComponent<HitRecorder>();
        });

        host.Seconds(4f);

        Assert.True(box.transform.position.Z > 10f, "the box slid across the ground");
        var c = Assert.Single(box.contacts);
        Assert.Same(ground.gameObject, c.gameObject);
        Assert.Null(c.rigidbody);
        Assert.All(c.contacts, p => Assert.True(p.normal.Y > 0.99f, "normals point from the ground up into the box"));
        // The velocity is the other side's minus one's own, so to the falling box the ground seems
        // to rise.
        Assert.True(c.relativeVelocity.Y > 0f, "the ground came up at the falling box");
        var g = Assert.Single(ground.contacts);
        Assert.Same(box.gameObject, g.gameObject);
        Assert.Same(box.GetComponent<Rigidbody>(), g.rigidbody);
        Assert.All(g.contacts, p => Assert.True(p.normal.Y < -0.99f));
    }

    /// <summary>A car body with a narrower front collider on a child, driven at 10 a second into a target:
    /// a static wall ahead, a body ahead, or a static rail along its right side that it drifts into.</summary>
    static (HeadlessHost host, HitRecorder car, HitRecorder other, Collider front, Collider otherCollider) Crash(string target)
    {
        HitRecorder car = null!, other = null!;
        Collider front = null!, otherCollider = null!;
        var host = PhysicsScene.Host(s =>
        {
            var carObj = new GameObject("car_player");
            carObj.transform.position = new Vector3(0f, 5f, 0f);
            carObj.AddComponent(new BoxCollider { size = new Vector3(1.8f, 1f, 3f) });
            var rb = carObj.AddComponent(new Rigidbody { mass = 1000f, useGravity = false });
            rb.velocity = target == "rail" ? new Vector3(1, 0, 10) : new Vector3(0, 0, 10);
            var bumper = new GameObject("front", carObj.transform) { tag = "carFrontCollider" };
            // The bumper reaches from z = 1.5 to 2, ahead of the body's box, so it meets a target
            // in front first. It is only 0.6 wide to each side against the body's 0.9, so a rail
            // alongside meets the body's box first.
            bumper.transform.localPosition = new Vector3(0, 0, 1.75f);
            front = bumper.AddComponent(new BoxCollider { size = new Vector3(1.2f, 0.6f, 0.5f) });
            car = carObj.AddComponent<HitRecorder>();
            s.Add(carObj);

            // The wall's near face is at z = 7.5 and the other body's at z = 6, so the bumper
            // arrives after about 0.55 or 0.4 seconds. The rail's face is at x = 1.2, 0.3 from the
            // car's side, which the sideways speed of 1 closes in about 0.3 seconds.
            var hit = target switch
            {
                "wall" => PhysicsScene.Wall(s, "wall", new Vector3(0, 5f, 8f), new Vector3(6f, 3f, 1f)),
                "body" => PhysicsScene.Box(s, "car_ai", new Vector3(0, 5f, 8f), new Vector3(2f, 1f, 4f), mass: 1000f),
                "rail" => PhysicsScene.Wall(s, "rail", new Vector3(1.5f, 5f, 20f), new Vector3(0.6f, 3f, 40f)),
                _ => throw new ArgumentException(target),
            };
            hit.tag = target == "body" ? "car_ia" : "TreeTag";
            if (target == "body") hit.GetComponent<Rigidbody>()!.useGravity = false;
            otherCollider = hit.GetComponent<Collider>()!;
            other = hit.AddComponent<HitRecorder>();
        });
        return (host, car, other, front, otherCollider);
    }

    [Theory]
    [InlineData("wall")]
    [InlineData("body")]
    public void A_contact_names_the_collider_on_each_side(string target)
    {
        var (host, car, other, front, otherCollider) = Crash(target);

        host.Seconds(1.5f);

        var c = Assert.Single(car.contacts);
        Assert.Same(other.gameObject, c.gameObject);
        Assert.NotEmpty(c.contacts);
        Assert.All(c.contacts, p =>
        {
            Assert.Same(front, p.thisCollider);
            Assert.Same(otherCollider, p.otherCollider);
            Assert.True(p.normal.Z < -0.9f, "the normal pushes the car back");
        });
        // A relative velocity of (0, 0, -10) against a normal of about (0, 0, -1) gives about 10.
        Assert.True(Vector3.Dot(c.relativeVelocity, c.contacts[0].normal) > 9f, "closing speed of about 10");

        var o = Assert.Single(other.contacts);
        Assert.Same(car.gameObject, o.gameObject);
        Assert.All(o.contacts, p =>
        {
            Assert.Same(otherCollider, p.thisCollider);
            Assert.Same(front, p.otherCollider);
        });
    }

    [Fact]
    public void A_side_swipe_touches_with_the_body_collider_not_the_front_one()
    {
        var (host, car, _, front, _) = Crash("rail");

        host.Seconds(1.5f);

        var c = Assert.Single(car.contacts);
        Assert.All(c.contacts, p => Assert.NotSame(front, p.thisCollider));
        Assert.All(c.contacts, p => Assert.True(p.normal.X < -0.9f, "the rail pushes the car to the left"));
    }

    [Fact]
    public void Touching_again_after_parting_begins_a_new_contact()
    {
        HitRecorder box = null!;
        var host = PhysicsScene.Host(s =>
        {
            PhysicsScene.Ground(s);
            box = PhysicsScene.Box(s, "box", new Vector3(0.3f, 0.6f, 0.3f), Vector3.One).AddComponent<HitRecorder>();
        });
        host.Seconds(0.5f);
        Assert.Single(box.contacts);

        // Thrown up at 6, the box is in the air for about 2 * 6 / 9.81 = 1.2 seconds, so it lands
        // again well within the 3 seconds.
        box.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 6, 0);
        host.Seconds(3f);

        Assert.Equal(2, box.contacts.Count);
    }

    [Fact]
    public void A_body_turned_by_code_every_step_while_resting_keeps_one_contact()
    {
        HitRecorder box = null!;
        var host = PhysicsScene.Host(s =>
        {
            PhysicsScene.Ground(s);
            var b = PhysicsScene.Box(s, "box", new Vector3(0.3f, 0.6f, 0.3f), Vector3.One);
            b.AddComponent<Turner>();
            box = b.AddComponent<HitRecorder>();
        });

        host.Seconds(2f);

        Assert.Single(box.contacts);
        Assert.InRange(box.transform.position.Y, 0.45f, 0.55f);
    }

    sealed class Turner : Behaviour
    {
        /// <summary>
        /// Writing the rotation re-poses the body by code in every step; the touch must neither end
        /// and begin anew because of it, nor may the box rise or sink.
        /// </summary>
        public override void FixedUpdate() => transform.rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.02f);
    }

    [Fact]
    public void A_behaviour_may_destroy_the_other_object_inside_its_contact_call()
    {
        var (host, car, other, _, _) = Crash("body");
        // This runs while contacts are being handed out, so the rest of that round has to cope
        // with an object that has just gone.
        car.onContact = c => Behaviour.DestroyImmediate(c.gameObject);

        host.Seconds(1f);
        // The crash took speed from the car, so it is set going again; 1.5 seconds at 10 carry it
        // past z = 8, where the target stood.
        car.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 0, 10);
        host.Seconds(1.5f);

        Assert.Single(car.contacts);
        Assert.True(other.gameObject.destroyed);
        // The car's body came first, so the destroyed side heard nothing; its body left the world with it.
        Assert.Empty(other.contacts);
        Assert.True(car.transform.position.Z > 15f, "nothing is left in the car's way");
    }
}
