/*
 * Checks what a crash does to the car: which contacts kill, what is heard, how the wreck looks and
 * what still works afterwards. Most tests hand the controller a Collision built by Contact instead
 * of driving into something, so tags, bodies and touching colliders can be combined freely.
 * OnContactBegin settles life, cause of death and crash sound at once, while the explosion and the
 * game-over status are looked for only after a further frame. That is why the tests run host.Frame
 * between a contact and those checks.
 */
using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.Vehicle;

public sealed class ControllerCrashTests : StageTest
{
    Collider BodyCollider => stage.car.GetComponent<Collider>()!;
    /// <summary>
    /// The car's child collider at its nose; whether it is among the touching colliders decides if
    /// a traffic car kills.
    /// </summary>
    Collider FrontCollider => stage.car.transform.Find("front")!.GetComponent<Collider>()!;

    /// <summary>Something the car runs into: an object tagged <paramref name="objectTag"/>, with a rigid body or
    /// static, whose touched collider sits on a child tagged <paramref name="colliderTag"/>.</summary>
    static (Rigidbody? body, Collider collider) Obstacle(string objectTag, string colliderTag, bool withBody)
    {
        // The two tags are set apart on parent and child, so a test can tell which of them a rule
        // reads.
        var obj = new GameObject("obstacle") { tag = objectTag };
        var body = withBody ? obj.AddComponent<Rigidbody>() : null;
        var part = new GameObject("part", obj.transform) { tag = colliderTag };
        return (body, part.AddComponent(new BoxCollider()));
    }

    /// <summary>
    /// Makes one contact point for each of our colliders given, in that order, all against the same
    /// obstacle.
    /// </summary>
    Collision Contact(string objectTag, string colliderTag, bool withBody, params Collider[] ours)
    {
        var (body, collider) = Obstacle(objectTag, colliderTag, withBody);
        return new Collision
        {
            rigidbody = body,
            collider = collider,
            contacts = ours.Select(c => new ContactPoint { thisCollider = c, otherCollider = collider }).ToArray(),
        };
    }

    int Explosions => host.Scene.rootObjects.Count(o => o.name == "explosion" && !o.destroyed);

    /// <summary>
    /// The rows pin down two rules. The tree tag is read from the body's object when the other side
    /// has a body, and from the touched collider when it has none, so the same tag in the other
    /// place does not kill. A traffic car kills only when the touched collider itself carries the
    /// tag and our front is among the contact points.
    /// </summary>
    public static TheoryData<string, string, string, bool, bool, string?> Contacts => new()
    {
        // what, object tag, touched collider's tag, other has a body, our front collider touches, cause of death
        { "a static tree", "Untagged", Tags.Tree, false, false, "tree" },
        { "a tree on a body of its own", Tags.Tree, "Untagged", true, false, "tree" },
        { "an untagged static collider under a tree-tagged object", Tags.Tree, "Untagged", false, false, null },
        { "a tree-tagged part of an untagged body", "Untagged", Tags.Tree, true, false, null },
        { "the front on a traffic car", Tags.TrafficCar, Tags.TrafficCar, true, true, "traffic" },
        { "the side on a traffic car", Tags.TrafficCar, Tags.TrafficCar, true, false, null },
        { "the front on an untagged part of a traffic car", Tags.TrafficCar, "Untagged", true, true, null },
        { "the front on a rock", "Untagged", "Untagged", true, true, null },
    };

    [Theory]
    [MemberData(nameof(Contacts))]
    public void A_contact_kills_by_its_tags_and_always_sounds_the_crash(string what, string objectTag, string colliderTag,
        bool withBody, bool front, string? cause)
    {
        LoadLoneCar();
        host.Frame();
        var breakAudio = stage.controller.breakAudio;
        Assert.False(breakAudio.isPlaying);

        stage.controller.OnContactBegin(Contact(objectTag, colliderTag, withBody, front ? FrontCollider : BodyCollider));

        // Alive exactly when no cause is expected; the row's description is shown if this fails.
        Assert.True((cause == null) == stage.controller.isLive, what);
        Assert.Equal(cause, stage.controller.deathCause);
        Assert.True(breakAudio.isPlaying);
        Assert.InRange(breakAudio.pitch, 0.5f, 1f);
        host.Frame();
        // A contact that does not kill leaves the race running, however loud it was.
        Assert.Equal(cause == null ? Constants._RUNNING : Constants._GAME_OVER, Constants.GAME_STATUS);
    }

    [Fact]
    public void Any_contact_point_of_the_front_on_a_traffic_car_kills()
    {
        LoadLoneCar();
        host.Frame();
        // The front stands between two body contacts, so looking at only the first or the last
        // point would miss it.
        stage.controller.OnContactBegin(Contact(Tags.TrafficCar, Tags.TrafficCar, true, BodyCollider, FrontCollider, BodyCollider));
        Assert.Equal("traffic", stage.controller.deathCause);
    }

    [Fact]
    public void A_tree_and_a_front_hit_in_one_contact_kill_once_and_explode_once()
    {
        LoadLoneCar();
        host.Frame();
        // A body tagged as a tree whose touched part is tagged as a traffic car: both rules fire.
        var contact = Contact(Tags.Tree, Tags.TrafficCar, true, FrontCollider);

        stage.controller.OnContactBegin(contact);
        // With both rules met, the tree is the cause that is kept.
        Assert.Equal("tree", stage.controller.deathCause);
        host.Frame();
        stage.controller.OnContactBegin(contact);
        // A direct setLive(false) on a living car records "camera" as the cause. Here the car is
        // dead already, so neither this call nor the repeated contact may replace "tree" or set
        // off a second explosion.
        stage.controller.setLive(false);
        host.Frames(30);

        Assert.Equal(1, Explosions);
        Assert.Equal("tree", stage.controller.deathCause);
    }

    [Fact]
    public void A_contact_while_the_crash_sound_plays_leaves_its_pitch_and_playback_alone()
    {
        LoadLoneCar();
        host.Frame();
        var breakAudio = stage.controller.breakAudio;
        stage.controller.OnContactBegin(Contact("Untagged", "Untagged", true, BodyCollider));
        float pitch = breakAudio.pitch;
        host.Frames(10);
        // Past zero by now, so a restart of the clip would show as a jump back in time.
        float playedFor = breakAudio.time;
        Assert.True(playedFor > 0f);

        stage.controller.OnContactBegin(Contact("Untagged", "Untagged", true, BodyCollider));
        Assert.Equal(pitch, breakAudio.pitch);
        Assert.Equal(playedFor, breakAudio.time);

        host.Frames(120);                                   // the one-second clip has ended
        Assert.False(breakAudio.isPlaying);
        stage.controller.OnContactBegin(Contact("Untagged", "Untagged", true, BodyCollider));
        Assert.True(breakAudio.isPlaying);
        Assert.Equal(0f, breakAudio.time);
    }

    [Fact]
    public void The_crash_pitch_is_drawn_between_half_and_one()
    {
        LoadLoneCar();
        host.Frame();
        var breakAudio = stage.controller.breakAudio;
        var pitches = new List<float>();
        for (int i = 0; i < 300; i++)
        {
            // The pitch is drawn only when the sound is not playing, so without the stop all 300
            // entries would repeat the first one.
            breakAudio.Stop();
            stage.controller.OnContactBegin(Contact("Untagged", "Untagged", true, BodyCollider));
            pitches.Add(breakAudio.pitch);
        }
        Assert.All(pitches, p => Assert.InRange(p, 0.5f, 1f));
        // Checks that the draws reach both ends of the range. Each margin of 0.02 is 4 percent of
        // it, so 300 even draws miss one end about once in 200,000 runs.
        Assert.True(pitches.Min() < 0.52f && pitches.Max() > 0.98f, $"pitches from {pitches.Min()} to {pitches.Max()}");
    }

    [Fact]
    public void The_explosion_strips_and_blackens_the_car_and_ends_the_race_for_good()
    {
        LoadLoneCar();
        // A touch this far right steers fully right, which gives steerInput the value 1 that is
        // looked for again after the crash.
        host.Input.SetTouch(new Vector2(1000, 100));
        host.Frame();
        var car = stage.car.transform;
        // Taken before the frame that sets off the explosion, which appears 2 below this point and
        // without the car's rotation.
        var position = car.position;
        stage.controller.OnContactBegin(Contact("Untagged", Tags.Tree, false, BodyCollider));

        host.Frame();

        foreach (var name in new[] { "wfr", "wfl", "wbr", "wbl", "DustTrail" }) Assert.Null(car.Find(name));
        Assert.All(car.Find("beetle_model")!.GetComponent<MeshRenderer>()!.materials, m => Assert.Equal(Colors.Black, m.color));
        var explosion = Assert.Single(host.Scene.rootObjects, o => o.name == "explosion");
        Assert.Equal(position - new Vector3(0, 2, 0), explosion.transform.position);
        Assert.Equal(Quaternion.Identity, explosion.transform.rotation);
        Assert.False(car.Find("Light")!.gameObject.activeSelf);
        Assert.False(stage.controller.runAudio.isPlaying);
        Assert.True(stage.controller.expAudio.isPlaying);
        Assert.Equal(Constants._GAME_OVER, Constants.GAME_STATUS);

        // Dead, the car no longer steers, tracks or scores, and never gives the status back.
        host.Input.SetTouch(new Vector2(100, 100));
        // The touch on the left and the new day value are changes for the wreck to ignore: over
        // two seconds the steering stays at 1 and the lamp stays off.
        DayNightScript.value = 0f;
        int score = Constants.SCORE;
        host.Frames(120);
        Assert.Equal(1f, stage.controller.steerInput);
        Assert.Equal(score, Constants.SCORE);
        Assert.False(car.Find("Light")!.gameObject.activeSelf);
        Assert.Equal(Constants._GAME_OVER, Constants.GAME_STATUS);
        Assert.Equal(1, Explosions);
    }

    [Theory]
    [InlineData(-99f, true)]
    [InlineData(-100.5f, false)]
    public void A_wreck_that_falls_below_minus_100_is_switched_off(float y, bool stillActive)
    {
        LoadLoneCar();
        host.Frame();
        // The car has to be dead for the limit to be tested on a wreck. The frame after it lets
        // the explosion happen before the car is moved.
        stage.controller.setLive(false);
        host.Frame();
        stage.car.transform.position = new Vector3(0, y, 0);
        host.Frame();
        Assert.Equal(stillActive, stage.car.activeSelf);
        // The cause recorded when setLive(false) is called without a contact.
        Assert.Equal("camera", stage.controller.deathCause);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_coin_trigger_is_caught_alive_or_dead_and_other_triggers_are_not(bool dead)
    {
        LoadLoneCar();
        host.Frame();
        // Here the car has died and exploded before the coin is made, so the catch cannot depend
        // on being alive.
        if (dead) { stage.controller.setLive(false); host.Frame(); }
        var coinObject = Behaviour.Instantiate(stage.coin, new Vector3(0, 1, 200), Quaternion.Identity);
        var coin = coinObject.GetComponent<CoinScript>()!;
        coin.setPlayer(stage.car);
        var trigger = coinObject.transform.Find("trigger")!.GetComponent<Collider>()!;
        // A trigger on the same coin, so being a trigger below a coin is not enough to be caught.
        var other = new GameObject("sensor", coinObject.transform) { tag = "Untagged" }.AddComponent(new SphereCollider { isTrigger = true });

        // The sensor goes first: once the real trigger has set isCaught, a wrong catch by the
        // sensor could no longer be seen.
        stage.controller.OnTriggerBegin(other);
        Assert.False(coin.isCaught);
        stage.controller.OnTriggerBegin(trigger);
        Assert.True(coin.isCaught);
    }
}
