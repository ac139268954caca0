/*
 * Checks what trigger colliders report and that they push nothing back, also when code moves or
 * scales them after they were built. Each test builds a scene through PhysicsScene.Host, steps it
 * with host.Frame or host.Seconds, and then reads the lists a HitRecorder gathered. CarAndCoin
 * supplies the car and coin of the first two tests; the others build smaller scenes of their own.
 * Where a test moves or scales the coin, it runs one frame first, so that the change comes after
 * physics has started.
 */
using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Tests.Engine;

public sealed class TriggerTests
{
    /// <summary>A car body sliding at 10 a second, with a front collider on a child, and a coin ahead whose
    /// trigger is a child of the coin, as the coin template has it.</summary>
    static (HeadlessHost host, HitRecorder car, HitRecorder coinTrigger, Collider carBody, Collider front, Collider trigger) CarAndCoin()
    {
        // Filled in by the scene callback and returned after it, so the callback has to run before
        // PhysicsScene.Host returns.
        HitRecorder car = null!, coinTrigger = null!;
        Collider carBody = null!, front = null!, trigger = null!;
        var host = PhysicsScene.Host(s =>
        {
            var carObj = new GameObject("car_player");
            carObj.transform.position = new Vector3(0f, 1f, 0f);
            carBody = carObj.AddComponent(new BoxCollider { size = new Vector3(1.8f, 1f, 3f) });
            carObj.AddComponent(new Rigidbody { mass = 1000f, useGravity = false }).velocity = new Vector3(0, 0, 10);
            var bumper = new GameObject("front", carObj.transform) { tag = "carFrontCollider" };
            // Half of the body's 3 plus half of the bumper's 0.5: the bumper spans z 1.5 to 2.0,
            // flush with the body's front face, and so meets the coin before the body does.
            bumper.transform.localPosition = new Vector3(0, 0, 1.75f);
            front = bumper.AddComponent(new BoxCollider { size = new Vector3(1.2f, 0.6f, 0.5f) });
            car = carObj.AddComponent<HitRecorder>();
            s.Add(carObj);

            var coin = new GameObject("coin");
            coin.transform.position = new Vector3(0, 1f, 8f);
            var child = new GameObject("trigger", coin.transform) { tag = "CoinTag" };
            trigger = child.AddComponent(new SphereCollider { radius = 0.6f, isTrigger = true });
            coinTrigger = child.AddComponent<HitRecorder>();
            s.Add(coin);
        });
        return (host, car, coinTrigger, carBody, front, trigger);
    }

    [Fact]
    public void A_car_passing_through_a_coin_trigger_hears_it_once_per_collider_and_is_not_slowed()
    {
        var (host, car, coinTrigger, carBody, front, trigger) = CarAndCoin();

        // At 10 a second the car covers about 20 units, so both of its colliders pass right
        // through the coin at z 8.
        host.Seconds(2f);

        // The same trigger stands in the list twice, once for the bumper and once for the body;
        // staying inside it for several steps adds nothing.
        Assert.Equal(new[] { trigger, trigger }, car.triggers);
        Assert.Equal(2, coinTrigger.triggers.Count);
        Assert.Contains(front, coinTrigger.triggers);
        Assert.Contains(carBody, coinTrigger.triggers);
        // A trigger gives no contact, and neither do the car's own two colliders, which touch each
        // other.
        Assert.Empty(car.contacts);
        Assert.Equal(10f, car.GetComponent<Rigidbody>()!.velocity.Z, 3);
        Assert.True(car.transform.position.Z > 15f);
    }

    [Fact]
    public void A_trigger_moved_by_code_after_it_was_built_is_found_where_it_is_now()
    {
        var (host, car, coinTrigger, _, _, trigger) = CarAndCoin();
        host.Frame();
        // Only the parent moves; the trigger has to follow through its transform.
        trigger.transform.parent!.position = new Vector3(0, 1f, 40f);   // the spawner places the coin

        // The car gets to about z 20 and so passes the old place at z 8, but not the new one at z
        // 40. The further 2.5 seconds bring it to about z 45.
        host.Seconds(2f);
        Assert.Empty(car.triggers);
        host.Seconds(2.5f);

        Assert.Equal(2, car.triggers.Count);
        Assert.Equal(2, coinTrigger.triggers.Count);
    }

    /// <summary>
    /// The car's near side is at x 1.2 - 0.9 = 0.3. At scale 1 either shape reaches x 0.6 and is
    /// hit; at 0.2 it reaches only 0.12 and is missed. The size it was built at must not matter.
    /// </summary>
    [Theory]
    [InlineData("sphere", 1f, 1f, true)]
    [InlineData("sphere", 1f, 0.2f, false)]
    [InlineData("box", 1f, 0.2f, false)]
    [InlineData("box", 0.2f, 1f, true)]
    [InlineData("sphere", 0.2f, 1f, true)]
    public void A_trigger_scaled_by_its_parent_is_as_big_as_it_now_is(string shape, float builtAt, float scale, bool caught)
    {
        HitRecorder car = null!;
        GameObject coin = null!;
        var host = PhysicsScene.Host(s =>
        {
            var carObj = new GameObject("car");
            carObj.transform.position = new Vector3(1.2f, 1f, 0f);
            carObj.AddComponent(new BoxCollider { size = new Vector3(1.8f, 1f, 3f) });
            carObj.AddComponent(new Rigidbody { useGravity = false });
            car = carObj.AddComponent<HitRecorder>();
            s.Add(carObj);
            coin = new GameObject("coin");
            coin.transform.position = new Vector3(0, 1f, 8f);
            coin.transform.localScale = new Vector3(builtAt);
            var child = new GameObject("trigger", coin.transform) { tag = "CoinTag" };
            // The type argument is needed: the two arms have different types, and Collider is what
            // both convert to.
            child.AddComponent<Collider>(shape == "box"
                ? new BoxCollider { size = new Vector3(1.2f, 1.2f, 1.2f), isTrigger = true }
                : new SphereCollider { radius = 0.6f, isTrigger = true });
            s.Add(coin);
        });
        // The car has no velocity yet, so this frame passes with the coin at its built scale and
        // nothing touched.
        host.Frame();

        coin.transform.localScale = new Vector3(scale);   // the coin shrinks away once caught
        car.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 0, 10);
        host.Seconds(2f);

        Assert.Equal(caught, car.triggers.Count > 0);
    }

    [Fact]
    public void A_trigger_resting_on_the_road_hears_nothing_from_the_road()
    {
        HitRecorder coin = null!;
        var host = PhysicsScene.Host(s =>
        {
            PhysicsScene.Ground(s);
            var c = new GameObject("coin");
            // Centre at 0.2 and radius 0.5 put the sphere's lowest point 0.3 below the ground, so
            // the two overlap from the start. The coin has no Rigidbody, unlike the ball in the
            // next test, whose trigger does hear the ground.
            c.transform.position = new Vector3(0.3f, 0.2f, 0.3f);
            c.AddComponent(new SphereCollider { radius = 0.5f, isTrigger = true });
            coin = c.AddComponent<HitRecorder>();
            s.Add(c);
        });

        host.Seconds(0.5f);

        Assert.Empty(coin.triggers);
    }

    [Fact]
    public void A_trigger_on_a_falling_body_does_not_hold_it_up()
    {
        GameObject ball = null!;
        var host = PhysicsScene.Host(s =>
        {
            PhysicsScene.Ground(s);
            ball = new GameObject("ball");
            ball.transform.position = new Vector3(0.3f, 3f, 0.3f);
            ball.AddComponent(new SphereCollider { radius = 0.5f });
            ball.AddComponent(new SphereCollider { radius = 1.5f, isTrigger = true });
            ball.AddComponent(new Rigidbody { mass = 2f });
            ball.AddComponent<HitRecorder>();
            s.Add(ball);
        });

        host.Seconds(2f);

        // Resting on the solid sphere puts the centre at 0.5; held up by the trigger it would stop
        // at 1.5. The fall of 2.5 takes about 0.7 seconds, which leaves time to settle.
        Assert.Equal(0.5f, ball.transform.position.Y, 1);
        var heard = ball.GetComponent<HitRecorder>()!;
        Assert.Single(heard.contacts);
        // Assert.Single also returns the one element, so the ground was heard just once, although
        // the trigger stays in it while the ball rests.
        var road = Assert.Single(heard.triggers);
        Assert.Equal("Ground", road.name);
    }
}
