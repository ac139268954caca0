/*
 * Checks Rigidbody by itself and with the rest of the engine: drag, forces, centre of mass, sleep,
 * kinematic bodies, friction, and the two-way link between a body and its transform. The tests
 * build a scene through PhysicsScene.Host or a helper such as Floating or CarWithBumper, change it
 * from code, run the host and compare the outcome with values worked out beforehand. Pushes that
 * must happen inside a step come from small behaviours that act in FixedUpdate. Raycasts show
 * where the physics world has a collider, in several tests with no frame run since the change.
 */
using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Tests.Engine;

public sealed class RigidbodyTests
{
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>A body floating in empty space: no gravity, no ground.</summary>
    static (HeadlessHost host, Rigidbody rb) Floating(float mass = 2f)
    {
        Rigidbody rb = null!;
        var host = PhysicsScene.Host(s =>
        {
            var g = new GameObject("ball");
            g.AddComponent(new SphereCollider { radius = 0.5f });
            rb = g.AddComponent(new Rigidbody { mass = mass, useGravity = false, angularDrag = 0f });
            s.Add(g);
        });
        return (host, rb);
    }

    [Theory]
    [InlineData(0f, 60)]
    [InlineData(0.05f, 60)]
    [InlineData(0.5f, 60)]
    [InlineData(2f, 50)]
    public void Drag_per_second_shrinks_the_velocity_by_one_over_one_plus_drag_times_step_each_step(float drag, int stepsPerSecond)
    {
        var (host, rb) = Floating();
        host.Runtime.Clock.fixedDeltaTime = 1f / stepsPerSecond;
        // Frame time equals the fixed step, so each frame runs one step and the Frames call below
        // covers one simulated second.
        host.FrameTime = 1f / stepsPerSecond;
        rb.drag = drag;
        rb.angularDrag = drag;
        rb.velocity = new Vector3(10, 0, 0);
        rb.angularVelocity = new Vector3(0, 4, 0);

        host.Frames(stepsPerSecond);

        // Each step divides the velocity by 1 + drag * step. Drag 0.5 at 60 steps gives (1 /
        // 1.00833)^60, about 0.608, so 10 falls to about 6.08 and the spin of 4 to about 2.43.
        double factor = Math.Pow(1.0 / (1.0 + drag / (double)stepsPerSecond), stepsPerSecond);
        Assert.Equal(10.0 * factor, rb.velocity.X, 5e-5);
        Assert.Equal(4.0 * factor, rb.angularVelocity.Y, 5e-5);
    }

    /// <summary>
    /// Pushes once, in its first FixedUpdate, and reads the velocity straight after, before the
    /// step is simulated. That reading tells a change made at once from one that waits for the
    /// step.
    /// </summary>
    sealed class Pusher : Behaviour
    {
        public Rigidbody rb = null!;
        public ForceMode mode;
        public bool atPoint;
        public Vector3 velocityRightAfter;
        bool done;
        public override void FixedUpdate()
        {
            if (done) return;
            done = true;
            if (atPoint) rb.AddForceAtPosition(new Vector3(4, 0, 0), rb.worldCenterOfMass, mode);
            else rb.AddForce(new Vector3(4, 0, 0), mode);
            velocityRightAfter = rb.velocity;
        }
    }

    /// <summary>
    /// With a push of 4 on a mass of 2, Force gives 4 / 2 / 60 in one step, Acceleration leaves the
    /// mass out and gives 4 / 60, Impulse gives 4 / 2 at once and VelocityChange gives 4 at once.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, false, 0f, 2f / 60f)]
    [InlineData(ForceMode.Acceleration, true, 0f, 4f / 60f)]
    [InlineData(ForceMode.Impulse, false, 2f, 2f)]
    [InlineData(ForceMode.VelocityChange, true, 4f, 4f)]
    public void Forces_act_within_the_step_they_are_added_in_and_impulses_at_once(ForceMode mode, bool atPoint, float seenAtOnce, float afterStep)
    {
        var (host, rb) = Floating(mass: 2f);
        var pusher = rb.gameObject.AddComponent(new Pusher { rb = rb, mode = mode, atPoint = atPoint });

        host.Frame();

        Assert.Equal(seenAtOnce, pusher.velocityRightAfter.X, 5);
        Assert.Equal(afterStep, rb.velocity.X, 5);
        Assert.Equal(Vector3.Zero, rb.angularVelocity);
        // No push is made in these ten frames, so a force that lived on past its step would show
        // as further speed.
        host.Frames(10);
        Assert.Equal(afterStep, rb.velocity.X, 5);
    }

    sealed class SteadyPush : Behaviour
    {
        public bool on;
        public override void FixedUpdate() { if (on) GetComponent<Rigidbody>()!.AddForce(new Vector3(0, 0, 5000)); }
    }

    [Fact]
    public void A_body_left_resting_long_enough_to_sleep_still_answers_a_force_and_a_move()
    {
        var host = PhysicsScene.Host(s =>
        {
            PhysicsScene.Ground(s, friction: 0f);
            PhysicsScene.Box(s, "crate", new Vector3(0.3f, 0.5f, 0.3f), Vector3.One, mass: 1000f, friction: 0f).AddComponent<SteadyPush>();
        });
        var crate = host.Scene.Find("crate")!;
        // The crate must really fall asleep here, which the next line confirms; otherwise the
        // later checks would not show that anything woke it.
        host.Seconds(6f);
        Assert.False(crate.GetComponent<Rigidbody>()!.body!.IsActive, "asleep");

        crate.GetComponent<SteadyPush>()!.on = true;
        host.Seconds(1f);
        // 5000 on a mass of 1000 is 5 a second per second, so one second without friction gives 5.
        Assert.Equal(5f, crate.GetComponent<Rigidbody>()!.velocity.Z, 1);

        crate.GetComponent<SteadyPush>()!.on = false;
        crate.GetComponent<Rigidbody>()!.velocity = Vector3.Zero;
        host.Seconds(6f);
        Assert.False(crate.GetComponent<Rigidbody>()!.body!.IsActive, "asleep again");
        // Placed 2.5 above its resting height, the crate needs about 0.71 seconds to land; if it
        // slept on, it would hang at 3.
        crate.transform.position = new Vector3(0.3f, 3f, 20f);
        host.Seconds(1f);
        Assert.Equal(0.5f, crate.transform.position.Y, 1);
        Assert.Equal(20f, crate.transform.position.Z, 2);
    }

    [Fact]
    public void The_centre_of_mass_is_where_a_push_turns_nothing_and_the_model_stays_in_place()
    {
        var (host, rb) = Floating(mass: 1000f);
        rb.centerOfMass = new Vector3(0, -0.63f, 0);
        host.Frame();
        Assert.Equal(Vector3.Zero, rb.transform.position);
        Near(new Vector3(0, -0.63f, 0), rb.worldCenterOfMass);

        rb.AddForceAtPosition(new Vector3(0, 0, 6000), rb.worldCenterOfMass, ForceMode.Impulse);
        host.Frame();
        Assert.Equal(Vector3.Zero, rb.angularVelocity);

        // The transform is 0.63 above the centre of mass, so this push has a turning effect of
        // 0.63 * 6000 = 3780 about +X.
        rb.AddForceAtPosition(new Vector3(0, 0, 6000), rb.transform.position, ForceMode.Impulse);
        host.Frame();
        Assert.True(rb.angularVelocity.X > 0.1f, "a push above the centre pitches the nose down");
    }

    [Fact]
    public void Until_it_is_set_the_centre_of_mass_is_the_middle_of_the_solid_colliders()
    {
        Rigidbody rb = null!;
        PhysicsScene.Host(s =>
        {
            var g = new GameObject("cart");
            g.AddComponent(new BoxCollider { center = new Vector3(0, 1, 0), size = new Vector3(2, 2, 2) });
            var child = new GameObject("mast", g.transform);
            child.transform.localPosition = new Vector3(4, 1, 0);
            child.AddComponent(new BoxCollider { size = new Vector3(2, 2, 2) });
            var sensor = new GameObject("sensor", g.transform);
            sensor.transform.localPosition = new Vector3(0, 0, 30);
            // A trigger is not solid and must not count; at z = 30 it would pull the centre far
            // forward.
            sensor.AddComponent(new SphereCollider { radius = 3, isTrigger = true });
            rb = g.AddComponent(new Rigidbody { mass = 10f });
            s.Add(g);
        });

        Physics.Raycast(Vector3.Zero, Vector3.UnitY, out _, 1f);   // builds the world

        // The two solid boxes have equal volume and lie at (0, 1, 0) and (4, 1, 0), so their
        // middle is (2, 1, 0).
        Near(new Vector3(2, 1, 0), rb.centerOfMass);
    }

    [Fact]
    public void A_transform_follows_its_falling_body_and_a_body_follows_its_transform_when_code_moves_it()
    {
        var host = PhysicsScene.Host(s => PhysicsScene.Box(s, "box", new Vector3(0, 10, 0), Vector3.One));
        var box = host.Scene.Find("box")!;
        var rb = box.GetComponent<Rigidbody>()!;
        rb.centerOfMass = new Vector3(0, -0.4f, 0);

        host.Seconds(1f);
        // One second of free fall covers 4.905. The 0.3 either way leaves room for stepping, which
        // at 60 steps a second falls about 0.08 further than the exact curve.
        Assert.InRange(box.transform.position.Y, 10f - 9.81f * 0.5f - 0.3f, 10f - 9.81f * 0.5f + 0.3f);
        Assert.Equal(box.transform.position.Y - 0.4f, rb.worldCenterOfMass.Y, 4);

        box.transform.SetPositionAndRotation(new Vector3(30, 5, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        // No frame has run since the move, so the body has to show the new pose at once. The turn
        // is about Y and the centre lies on that axis, so its height is simply 5 - 0.4.
        Near(new Vector3(30, 4.6f, 0), rb.worldCenterOfMass);
        Assert.True(Physics.Raycast(new Vector3(30, 20, 0), -Vector3.UnitY, out var hit, 30f));
        Assert.Same(box, hit.collider.gameObject);
        Assert.Equal(14.5f, hit.distance, 3);

        float fallSpeed = rb.velocity.Y;
        host.Frame();
        Assert.Equal(30f, box.transform.position.X, 3);
        // The move must keep the falling speed, so one frame lowers the box by about fallSpeed /
        // 60. The 0.01 covers the gravity gained in that step, about 0.003.
        Assert.InRange(box.transform.position.Y, 5f + fallSpeed / 60f - 0.01f, 5f);
    }

    [Fact]
    public void A_kinematic_body_ignores_gravity_and_forces_but_pushes_a_dynamic_body()
    {
        Rigidbody pusher = null!, crate = null!;
        var host = PhysicsScene.Host(s =>
        {
            PhysicsScene.Ground(s, friction: 0f);
            // The plough's underside is at 0.5, clear of the ground but below the crate's top at
            // 1. Its front face starts at z = 0.5 and, at 2 a second, reaches the crate's near
            // face at 2.5 after one second.
            pusher = PhysicsScene.Box(s, "plough", new Vector3(0.3f, 1.5f, 0f), new Vector3(3, 2, 1), friction: 0f).GetComponent<Rigidbody>()!;
            pusher.isKinematic = true;
            crate = PhysicsScene.Box(s, "crate", new Vector3(0.3f, 0.5f, 3f), Vector3.One, friction: 0f).GetComponent<Rigidbody>()!;
        });
        pusher.AddForce(new Vector3(0, 1000, 0));
        pusher.velocity = new Vector3(0, 0, 2);

        host.Seconds(3f);

        Assert.Equal(1.5f, pusher.transform.position.Y, 3);
        Assert.Equal(6f, pusher.transform.position.Z, 1);
        Assert.True(crate.transform.position.Z > 6.4f, "the crate was pushed ahead");
    }

    [Fact]
    public void An_inactive_object_leaves_the_world_and_comes_back_as_it_left()
    {
        var host = PhysicsScene.Host(s => PhysicsScene.Box(s, "box", new Vector3(0, 10, 0), Vector3.One));
        var box = host.Scene.Find("box")!;
        var rb = box.GetComponent<Rigidbody>()!;
        host.Seconds(0.5f);
        var where = box.transform.position;
        var speed = rb.velocity;

        box.SetActive(false);
        host.Seconds(1f);
        Assert.Equal(where, box.transform.position);
        Assert.False(Physics.Raycast(where + new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f));

        box.SetActive(true);
        Assert.True(Physics.Raycast(where + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(box, hit.collider.gameObject);
        // The speed is read before any frame runs, so it was kept through the inactive second and
        // not regained by falling.
        Assert.Equal(speed, rb.velocity);
        host.Frames(10);
        Assert.True(rb.velocity.Y < speed.Y - 1f, "it falls on, faster");
    }

    /// <summary>A floating box body "car" with a child collider "front" sticking out ahead of it.</summary>
    static HeadlessHost CarWithBumper(out GameObject bumper)
    {
        // A lambda cannot capture an out parameter, so the object is passed out through this
        // local.
        GameObject front = null!;
        var host = PhysicsScene.Host(s =>
        {
            var car = PhysicsScene.Box(s, "car", new Vector3(0, 1, 0), new Vector3(2, 1, 4));
            car.GetComponent<Rigidbody>()!.useGravity = false;
            front = new GameObject("front", car.transform);
            front.transform.localPosition = new Vector3(0, 0, 2.25f);
            front.AddComponent(new BoxCollider { size = new Vector3(2, 1, 0.5f) });
        });
        bumper = front;
        return host;
    }

    [Fact]
    public void An_inactive_child_collider_leaves_its_body()
    {
        var host = CarWithBumper(out var bumper);
        Assert.True(Physics.Raycast(new Vector3(0, 1, 10), -Vector3.UnitZ, out var hit, 20f));
        Assert.Equal("front", hit.collider.name);

        bumper.SetActive(false);
        Assert.True(Physics.Raycast(new Vector3(0, 1, 10), -Vector3.UnitZ, out hit, 20f));
        Assert.Equal("car", hit.collider.name);
        host.Frame();
    }

    [Fact]
    public void A_child_collider_moved_on_its_body_by_code_is_found_where_it_now_is()
    {
        var host = CarWithBumper(out var bumper);
        // This puts the bumper into the world at its old place, so the move below has to reach a
        // body that already exists.
        host.Frame();

        bumper.transform.localPosition = new Vector3(0, 0, 4f);

        Assert.True(Physics.Raycast(new Vector3(0, 1, 10), -Vector3.UnitZ, out var hit, 20f));
        Assert.Equal("front", hit.collider.name);
        Assert.Equal(5.75f, hit.distance, 3);
        // Y is dropped because the car stands at height 1. X and Z must be exactly 0: moving a
        // child must not shift its body.
        Assert.Equal(Vector3.Zero, host.Scene.Find("car")!.transform.position with { Y = 0 });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Colliders_belong_to_the_nearest_body_above_them_whichever_came_first(bool colliderFirst)
    {
        GameObject car = null!;
        Collider wheelArch = null!;
        var host = PhysicsScene.Host(s =>
        {
            car = new GameObject("car");
            car.transform.position = new Vector3(0, 10, 0);
            s.Add(car);
            var child = new GameObject("arch", car.transform);
            child.transform.localPosition = new Vector3(0, 0, 1);
            // The collider is added either before its parent has a body or after it; both orders
            // must end with the two attached.
            if (colliderFirst) wheelArch = child.AddComponent(new BoxCollider());
            car.AddComponent(new Rigidbody());
            if (!colliderFirst) wheelArch = child.AddComponent(new BoxCollider());
        });

        host.Seconds(1f);

        Assert.True(car.transform.position.Y < 6f, "the body fell, carrying its collider");
        Assert.Same(car.GetComponent<Rigidbody>(), wheelArch.attachedRigidbody);
        Assert.True(Physics.Raycast(car.transform.position + new Vector3(0, 5, 1), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(wheelArch, hit.collider);
    }

    /// <summary>
    /// The second case gives the roof a friction of 1, but the roof touches nothing and must not
    /// slow the sled. Friction 0.5 on either touching side slows it by about 0.5 * 9.81 = 4.9 a
    /// second per second, so a speed of 8 is gone in about 1.6 of the 2 seconds.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(0f, 1f, 0f, true)]
    [InlineData(0.5f, 0f, 0f, false)]
    [InlineData(0f, 0f, 0.5f, false)]
    public void A_sliding_pair_takes_the_larger_friction_of_the_two_colliders_that_touch(
        float bottomFriction, float roofFriction, float groundFriction, bool keepsSliding)
    {
        Rigidbody sled = null!;
        var host = PhysicsScene.Host(s =>
        {
            PhysicsScene.Ground(s, friction: groundFriction);
            sled = PhysicsScene.Box(s, "sled", new Vector3(0.3f, 0.5f, -20f), new Vector3(1, 1, 2), friction: bottomFriction).GetComponent<Rigidbody>()!;
            var roof = new GameObject("roof", sled.transform);
            roof.transform.localPosition = new Vector3(0, 1, 0);
            roof.AddComponent(new BoxCollider { friction = roofFriction });
        });
        host.Seconds(0.3f);
        sled.velocity = new Vector3(0, 0, 8);

        host.Seconds(2f);

        if (keepsSliding) Assert.Equal(8f, sled.velocity.Z, 1);
        else Assert.True(sled.velocity.Z < 1f, $"friction stopped the sled, it still moves at {sled.velocity.Z}");
    }

    /// <summary>
    /// Holds a body up on four damped springs, one ray per corner. Each pushes with 3000 per unit
    /// that the hit is nearer than 1.2, less 300 times the velocity at the hit point. A mass of
    /// 1000 needs about 2453 per corner, so it settles with the ground about 0.38 below the mounts.
    /// </summary>
    sealed class FourRays : Behaviour
    {
        public Rigidbody rb = null!;
        public override void FixedUpdate()
        {
            for (int i = 0; i < 4; i++)
            {
                // Odd corners are at x = 0.75 and even ones at -0.75; the first two are at z =
                // -1.25. The rays start inside the body's own box, which a ray does not hit from
                // within.
                var mount = transform.TransformPoint(new Vector3(i % 2 == 0 ? -0.75f : 0.75f, 0f, i < 2 ? -1.25f : 1.25f));
                if (Physics.Raycast(mount, -transform.up, out var hit, 1.2f))
                    rb.AddForceAtPosition(transform.up * (3000f * (1.2f - hit.distance)) - rb.GetPointVelocity(hit.point) * 300f, hit.point);
            }
        }
    }

    [Fact]
    public void A_physics_step_with_a_body_on_four_rays_allocates_nothing()
    {
        var host = PhysicsScene.Host(s =>
        {
            PhysicsScene.Ground(s);
            var car = PhysicsScene.Box(s, "car", new Vector3(0.3f, 0.9f, 0.3f), new Vector3(1.8f, 0.5f, 3.5f), mass: 1000f);
            car.AddComponent(new FourRays { rb = car.GetComponent<Rigidbody>()! });
        });
        // The first second builds the world and lets the body settle, so that this one-off work
        // stays out of the count.
        host.Seconds(1f);

        Assert.Equal(0, Allocations.Steady(() => host.Frames(120)));
    }
}
