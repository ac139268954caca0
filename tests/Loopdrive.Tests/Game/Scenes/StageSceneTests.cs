/*
 * Loads each stage scene and checks that the names, tags, child positions, component order and
 * template contents match what the behaviours look up. Load registers the scenes and returns the
 * loaded one; Tree walks an object and its descendants for the shared checks on car colliders and
 * wheels, which serve both the player's car and the traffic template. Templates are checked by
 * building an object from each. The last test uses an empty scene instead and follows an explosion
 * until it removes itself.
 */
using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.Scenes;

/// <summary>Every object, child, tag and sound the behaviours look up in a stage, as the stage scene builds them.</summary>
public sealed class StageSceneTests : GameTest
{
    public static TheoryData<string> Stages => StageCases.Stages();

    Scene Load(string stage)
    {
        GameScenes.Register(runtime.Scenes);
        runtime.LoadSceneNow(stage);
        return runtime.Scene;
    }

    /// <summary>
    /// Yields the root first and then each child's subtree, so searches through it include the
    /// object itself.
    /// </summary>
    static IEnumerable<GameObject> Tree(GameObject root)
    {
        yield return root;
        foreach (var c in root.transform.children)
            foreach (var g in Tree(c.gameObject)) yield return g;
    }

    static void AssertCarColliders(GameObject car, string tag)
    {
        var colliders = Tree(car).SelectMany(g => g.GetComponents<Collider>()).ToList();
        Assert.NotEmpty(colliders);
        // The wheels' and the probe's rays pass through cars to the road.
        Assert.All(colliders, c => Assert.Equal(Layers.IgnoreRaycast, c.gameObject.layer));
        // At least one solid collider must carry the tag; the others may be triggers or tagged
        // differently.
        Assert.Contains(colliders, c => c.gameObject.tag == tag && !c.isTrigger);
    }

    /// <summary>
    /// Finds the wheels by child name and checks that each is also in the controller's array. The
    /// traffic flag must match, and of the four only wfr and wfl carry their own side's flag.
    /// </summary>
    static void AssertWheels(GameObject car, WheelSuspension[] wheels, bool traffic)
    {
        Assert.Equal(4, wheels.Length);
        foreach (var name in new[] { "wfr", "wfl", "wbr", "wbl" })
        {
            var w = car.transform.Find(name)!;
            var s = w.gameObject.GetComponent<WheelSuspension>()!;
            Assert.Contains(s, wheels);
            Assert.Equal(traffic, s.IA);
            Assert.Equal(name == "wfr", s.wfr);
            Assert.Equal(name == "wfl", s.wfl);
            Assert.NotNull(w.GetChild(0).gameObject.GetComponent<MeshRenderer>());
            // The spring holds a quarter of the car at rest within its travel.
            float load = CarParts.Mass * 9.81f / 4f;
            // Hooke's law: a car of mass 1000 puts 2452.5 on each wheel, and dividing by the
            // stiffness gives how far the spring is pressed in.
            float compression = load / s.springStiffness;
            // The same as asking for a compression between 0 and 60 percent of the travel, which
            // leaves room for bumps.
            Assert.InRange(s.restLength - compression, s.restLength - s.springTravel * 0.6f, s.restLength);
            Assert.Equal(CarModels.SpringAtRest, s.restLength - compression, 1);
        }
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void The_players_car_has_everything_the_car_looks_up(string stage)
    {
        var scene = Load(stage);
        var car = scene.Find("car_player")!;
        var controller = car.GetComponent<Controller>()!;
        Assert.Equal(1000f, car.GetComponent<Rigidbody>()!.mass);
        Assert.NotNull(controller.dir);
        Assert.NotNull(controller.explosion);
        Assert.Equal(car.transform, controller.centerMass.parent);
        // Keeps turnRadius - rearTrack / 2 above zero, so the turning centre lies outside the rear
        // wheels.
        Assert.True(controller.turnRadius > controller.rearTrack / 2);

        var sounds = car.GetComponents<AudioSource>();
        // The order of the sources matters as well as their number, so adding one in front of
        // these shifts the rest.
        Assert.Equal(4, sounds.Length);
        Assert.Same(Sounds.EngineHum, sounds[0].clip);
        Assert.True(sounds[0].loop);
        Assert.Same(Sounds.Explosion, sounds[1].clip);
        Assert.Same(Sounds.Crash, sounds[2].clip);
        // After the three the car takes by their order: the engine's second loop, faded in by its voice.
        var voice = car.GetComponent<EngineVoice>()!;
        Assert.Same(sounds[0], voice.idle);
        Assert.Same(sounds[3], voice.high);
        Assert.Same(Sounds.EngineHigh, sounds[3].clip);

        Assert.NotNull(car.transform.Find("beetle_model")!.gameObject.GetComponent<MeshRenderer>());
        Assert.Same(ParticleLooks.Dust, car.transform.Find("DustTrail")!.gameObject.GetComponent<ParticleEffect>()!.look);
        AssertWheels(car, controller.wheels, traffic: false);
        AssertCarColliders(car, "carFrontCollider");

        // The scene-wide search for the headlight finds the player's, and it holds spot lights.
        var light = scene.Find("Light")!;
        Assert.Same(car.transform, light.transform.parent);
        var spots = Tree(light).SelectMany(g => g.GetComponents<Light>()).ToList();
        Assert.NotEmpty(spots);
        Assert.All(spots, l => Assert.Equal(LightType.Spot, l.type));
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void Each_stage_races_to_its_own_music_loop_and_retries_into_itself(string stage)
    {
        var scene = Load(stage);
        var race = scene.FindAll<Canvas_Script>().Single();
        var music = race.GetComponent<AudioSource>()!;
        // Compares instances, so music() must hand back the same clip on each call and not build a
        // new one.
        Assert.Same(StageLayouts.Get(stage).music(), music.clip);
        Assert.True(music.loop);
        Assert.Equal(AudioGroup.Music, music.group);
        Assert.Equal(stage, race.sceneName);
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void The_stage_has_its_road_trees_probe_camera_spawner_and_day_and_night(string stage)
    {
        var scene = Load(stage);
        var layout = StageLayouts.Get(stage);
        var car = scene.Find("car_player")!;

        var road = scene.Find("Road")!;
        Assert.NotNull(road.GetComponent<MeshCollider>()!.mesh);
        Assert.NotNull(road.GetComponent<MeshRenderer>());
        Assert.NotNull(scene.Find("HighDetector")!.GetComponent<HDetector>());

        var spawner = scene.FindAll<CarIAManager>().Single();
        Assert.Same(car, spawner.player);
        // One child for each path point, in the path's order; the fifth index is sampled for its
        // position.
        Assert.Equal(layout.geometry.pathPoints.Length, spawner.transform.childCount);
        Assert.Equal(layout.geometry.pathPoints[5], spawner.transform.GetChild(5).position);

        // Every tree and the roadside barrier kill the car.
        var trees = scene.FindAll<Collider>().Where(c => c.gameObject.tag == "TreeTag").ToList();
        // One collider for each tree, plus one for the barrier, which is the only mesh collider
        // among them.
        Assert.Equal(layout.geometry.trees.Count + 1, trees.Count);
        Assert.Same(layout.geometry.roadside.wall, trees.OfType<MeshCollider>().Single().mesh);
        Assert.All(trees, t =>
        {
            // Walks up to the root, since a Rigidbody on any parent would take the trunk into a
            // moving body instead of leaving it fixed scenery.
            for (var up = t.transform; up != null; up = up.parent) Assert.Null(up.gameObject.GetComponent<Rigidbody>());
            Assert.False(t.isTrigger);
        });
        // Each trunk as thick and as tall as its kind's, standing where its prop stands.
        var trunks = trees.OfType<CapsuleCollider>().ToList();
        // Relies on the capsules being found in the order of geometry.trees; every 17th is enough
        // to show a shift or mix-up.
        for (int i = 0; i < trunks.Count; i += 17)
        {
            var spot = layout.geometry.trees[i];
            var size = layout.palette.trees[spot.style].kind.trunk;
            Assert.Equal((spot.position, size.radius, size.height), (trunks[i].transform.position, trunks[i].radius, trunks[i].height));
        }

        var cam = scene.FindAll<CameraFollow>().Single();
        Assert.Equal("MainCamera", cam.gameObject.tag);
        Assert.Same(car.transform, cam.target);
        Assert.Same(scene.Find("HighDetector")!.transform, cam.hDetector);
        Assert.Same(spawner.transform, cam.path);
        // Behind the car and above it, with smoothing above zero.
        Assert.True(cam.offset.Z < 0 && cam.offset.Y > 0 && cam.smooth_pos > 0);

        var day = scene.FindAll<DayNightScript>().Single();
        Assert.Same(cam.GetComponent<Camera>(), day.camera);
        Assert.Equal(LightType.Directional, day.light.type);
        // The sun stands as high and as far round as the stage's record says.
        var towardsSun = -day.light.transform.forward;
        // The direction has length 1, so its Y is the sine of the height: a sun 30 degrees up
        // gives 0.5.
        Assert.Equal(MathF.Sin(layout.sun.height * MathUtil.Deg2Rad), towardsSun.Y, 3);
        // Undoes the negation, so this is the heading the light travels along, not the one towards
        // the sun.
        float heading = MathF.Atan2(-towardsSun.X, -towardsSun.Z) * MathUtil.Rad2Deg;
        // Wraps the difference into -180 to 180 before comparing. A heading of -170 against a
        // recorded 190 differs by -360, and (0 + 540) % 360 - 180 gives 0.
        Assert.Equal(0f, ((heading - layout.sun.heading) % 360f + 540f) % 360f - 180f, 1);
        Assert.Equal(layout.timeCycle, day.timeCycle);
        // The curve must start the race at the value of the first daylight entry.
        Assert.Equal(layout.daylight[0].value, day.curve.Evaluate(0f));
        Assert.NotEqual(day.colorDay, day.colorNight);

        var race = scene.FindAll<Canvas_Script>().Single();
        Assert.Equal(stage, race.sceneName);
        var music = race.GetComponent<AudioSource>()!;
        Assert.Same(layout.music(), music.clip);
        Assert.True(music.loop);
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void The_templates_carry_what_traffic_coins_rocks_and_the_explosion_need(string stage)
    {
        var scene = Load(stage);
        var spawner = scene.FindAll<CarIAManager>().Single();

        var traffic = spawner.carAITemplate.Build();
        var ia = traffic.GetComponent<ControllerIA>()!;
        Assert.NotNull(traffic.GetComponent<Rigidbody>());
        Assert.Same(Sounds.EngineHum, traffic.GetComponent<AudioSource>()!.clip);
        Assert.NotNull(traffic.transform.Find("car_ai")!.gameObject.GetComponent<MeshRenderer>());
        Assert.NotNull(traffic.transform.Find("Light"));
        Assert.Same(traffic.transform, ia.centerMass.parent);
        Assert.Same(traffic.transform, ia.frontPoint.parent);
        // The front point has to lie well ahead of the car's origin, on its +z side.
        Assert.True(ia.frontPoint.localPosition.Z > 1.5f);
        AssertWheels(traffic, ia.wheels, traffic: true);
        AssertCarColliders(traffic, "car_ia");

        var coin = spawner.coinTemplate.Build();
        var coinScript = coin.GetComponent<CoinScript>()!;
        Assert.Same(Sounds.CoinPickup, coin.GetComponent<AudioSource>()!.clip);
        Assert.NotNull(coin.transform.GetChild(0).gameObject.GetComponent<MeshRenderer>());
        // Single fails on none or several, so exactly one direct child may hold a collider.
        var trigger = coin.transform.children.Select(c => c.gameObject.GetComponent<Collider>()).Single(c => c != null)!;
        Assert.True(trigger.isTrigger);
        Assert.Equal("CoinTag", trigger.gameObject.tag);

        var effect = coinScript.effect.Build();
        Assert.NotNull(effect.GetComponent<CoinEffectScript>());
        var glow = effect.transform.GetChild(0).gameObject.GetComponent<MeshRenderer>()!.materials[0];
        Assert.Equal(ShaderKind.Glow, glow.shader);
        // The pickup effect ages the glow through this float, so the material must already have
        // it.
        Assert.True(glow.HasFloat("_mTime"));

        var rock = spawner.rockTemplate.Build();
        Assert.NotNull(rock.GetComponent<RockScript>());
        var rb = rock.GetComponent<Rigidbody>()!;
        Assert.False(rb.isKinematic);
        // An impulse of 10000 divided by the mass gives the speed, so the mass has to lie between
        // about 333 and 1000.
        Assert.InRange(10000f / rb.mass, 10f, 30f);   // the downward throw, units a second
        Assert.Equal(40, rock.GetComponent<ConvexCollider>()!.points.Length);

        var explosion = scene.Find("car_player")!.GetComponent<Controller>()!.explosion.Build();
        Assert.Same(ParticleLooks.Explosion, explosion.GetComponent<ParticleEffect>()!.look);
    }

    [Fact]
    public void The_explosion_flashes_and_removes_itself_after_a_few_seconds()
    {
        // Nothing else is put in the scene, so the explosion is the only root object and the final
        // check for an empty scene shows that it left nothing behind.
        LoadScene(_ => { });
        var explosion = runtime.Instantiate(ExplosionTemplate.Create(), new Vector3(0, 5, 0), Quaternion.Identity);
        var flash = explosion.transform.Find("flash")!;
        host.Seconds(0.1f);
        Assert.True(flash.localScale.X > 1f);
        Assert.True(explosion.GetComponent<ParticleEffect>()!.aliveCount > 20);
        host.Seconds(1.5f);
        // 1.6 s in, the flash is switched off while the explosion itself remains; it is gone by
        // 4.6 s.
        Assert.False(flash.gameObject.activeSelf);
        Assert.False(explosion.destroyed);
        host.Seconds(3f);
        Assert.True(explosion.destroyed);
        Assert.Empty(runtime.Scene.rootObjects);
    }
}
