/*
 * Checks the particle effect: how many particles live at a time, where they are born, how they
 * age, and what running them costs. Effect puts one configured emitter into a fresh scene, the
 * host runs it for some frames, and the tests read aliveCount and particles. Fade, size and colour
 * are also checked on particles made by hand, which ColorOf and SizeOf judge without any frame
 * being run. Tests marked with Looks run once for each look.
 */
using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Engine.Rendering;

public class ParticleEffectTests : GameTest
{
    /// <summary>
    /// Takes an effect that is already configured and returns the same one once its scene is
    /// loaded, so that a test can go on reading it.
    /// </summary>
    ParticleEffect Effect(ParticleEffect effect, Vector3 position = default)
    {
        var obj = new GameObject("effect");
        obj.transform.position = position;
        obj.AddComponent(effect);
        LoadScene(s => s.Add(obj));
        return effect;
    }

    /// <summary>The engine's plain look and each of the game's.</summary>
    public static TheoryData<string> Looks() => new() { "Plain", "Explosion", "Dust", "Sparkle" };

    /// <summary>
    /// Every name not listed falls through to Plain, so a name added to Looks needs an arm here
    /// too, or it would test the plain look again.
    /// </summary>
    static ParticleLook Look(string name) => name switch
    {
        "Explosion" => ParticleLooks.Explosion,
        "Dust" => ParticleLooks.Dust,
        "Sparkle" => ParticleLooks.Sparkle,
        _ => ParticleLook.Plain,
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void An_emitting_effect_keeps_about_rate_times_lifetime_particles_alive(string look)
    {
        var e = Effect(new ParticleEffect(200) { look = Look(look), rate = 30, lifetime = 1f });

        // Three lifetimes, long enough for deaths to balance births. The pool of 200 is far above
        // the 30 expected and does not limit the count.
        host.Seconds(3);

        // Lifetimes vary from 70 % to 100 % of the given one: about 30 x 0.85 alive at a time.
        Assert.InRange(e.aliveCount, 20, 30);
    }

    [Fact]
    public void A_burst_comes_out_at_once_and_is_gone_after_its_lifetime()
    {
        // With emitting off, the burst is the only source, so the count is exactly 40; the pool of
        // 64 has room for it.
        var e = Effect(new ParticleEffect(64) { look = ParticleLooks.Explosion, emitting = false, burst = 40, lifetime = 1.5f, speed = 10 }, new Vector3(5, 1, 5));

        host.Frame();
        Assert.Equal(40, e.aliveCount);
        host.Seconds(0.5f);
        float spread = 0;
        // Keeps the distance of the farthest particle only. At speed 10 half a second of straight
        // flight would be about 5, inside the range below.
        foreach (var p in e.particles) spread = MathF.Max(spread, Vector3.Distance(p.position, new Vector3(5, 1, 5)));
        Assert.InRange(spread, 1f, 10f);
        // Brings the total to just over 1.6 seconds, past the longest lifetime of 1.5.
        host.Seconds(1.1f);
        Assert.Equal(0, e.aliveCount);
    }

    [Fact]
    public void The_pool_never_grows_past_its_size()
    {
        // Burst and rate both ask for far more than 16, and a lifetime of 5 outlasts the one
        // second run, so the pool has to be exactly full.
        var e = Effect(new ParticleEffect(16) { rate = 1000, lifetime = 5, burst = 100 });

        host.Seconds(1);

        Assert.Equal(16, e.aliveCount);
    }

    [Fact]
    public void Particles_stay_where_they_were_born_when_the_emitter_moves_on()
    {
        // With speed 0 the particles stay near their birthplace at the origin; if they followed
        // the emitter they would end up about 100 away.
        var e = Effect(new ParticleEffect(8) { emitting = false, burst = 8, speed = 0, lifetime = 10 });
        host.Frame();

        e.transform.position = new Vector3(100, 0, 0);
        host.Seconds(1);

        Assert.All(e.particles.ToArray(), p => Assert.True(p.position.Length() < 1f));
    }

    [Fact]
    public void A_paused_game_freezes_its_particles()
    {
        var e = Effect(new ParticleEffect(64) { rate = 20, speed = 3 });
        host.Seconds(0.5f);
        var before = e.particles.ToArray();

        Time.timeScale = 0;
        // Unpaused, this second would bring about 20 births at rate 20 and move the living ones,
        // so the arrays would differ.
        host.Seconds(1);

        Assert.Equal(before, e.particles.ToArray());
    }

    [Fact]
    public void Effects_draw_nothing_from_the_games_random_source()
    {
        Rng.Reset(42);
        // These are the numbers seed 42 gives with no effect running. Below, the effect runs
        // between the same reset and the same draws, so one draw of its own would shift the
        // sequence.
        var expected = Enumerable.Range(0, 5).Select(_ => Rng.Range(0, 1000)).ToArray();

        Rng.Reset(42);
        Effect(new ParticleEffect { look = ParticleLooks.Sparkle, rate = 50, burst = 20 });
        host.Seconds(1);

        Assert.Equal(expected, Enumerable.Range(0, 5).Select(_ => Rng.Range(0, 1000)).ToArray());
    }

    [Fact]
    public void A_running_effect_allocates_nothing_per_frame()
    {
        Effect(new ParticleEffect(128) { look = ParticleLooks.Explosion, rate = 60, burst = 50 });
        // Lets the burst and the first births happen before the measuring starts.
        host.Seconds(1);

        Assert.Equal(0, Allocations.Steady(() => host.Frames(120)));
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void A_particle_fades_out_by_the_end_of_its_life(string look)
    {
        var e = new ParticleEffect { look = Look(look), color = new Vector4(1, 0.5f, 0.2f, 1), size = 2 };
        var young = new ParticleEffect.Particle { age = 0.3f, lifetime = 1 };
        var old = new ParticleEffect.Particle { age = 0.99f, lifetime = 1 };

        // W is the alpha: still visible at 30 % of its life, all but gone at 99 %.
        Assert.True(e.ColorOf(young).W > 0.3f);
        Assert.True(e.ColorOf(old).W < 0.05f);
        Assert.InRange(e.SizeOf(young), 0.5f, 6f);
    }

    [Fact]
    public void A_look_decides_where_particles_are_born_which_way_they_set_out_and_how_they_age()
    {
        var fire = new Vector4(1f, 0.6f, 0.15f, 1f);
        var blast = new ParticleEffect(64) { look = ParticleLooks.Explosion, emitting = false, burst = 64, speed = 10, color = fire };
        var trail = new ParticleEffect(64) { look = ParticleLooks.Dust, emitting = false, burst = 64, speed = 0, size = 2 };
        LoadScene(s =>
        {
            // The two emitters stand 50 apart on x and both at height 5, which the checks on
            // position below count on.
            foreach (var (effect, x) in new[] { (blast, 0f), (trail, 50f) })
            {
                var obj = new GameObject("effect");
                obj.transform.position = new Vector3(x, 5, 0);
                obj.AddComponent(effect);
                s.Add(obj);
            }
        });
        host.Frame();

        Assert.All(blast.particles.ToArray(), p => Assert.True(p.velocity.Y > 0f, "a blast from the ground never shoots down"));
        Assert.All(trail.particles.ToArray(), p => Assert.Equal(5f, p.position.Y, 2));   // born level, barely lifted yet
        // The trail has speed 0, so after a single frame a distance over 0.1 comes from where the
        // particle was born, not from flight.
        Assert.Contains(trail.particles.ToArray(), p => MathF.Abs(p.position.X - 50f) > 0.1f);
        var young = blast.ColorOf(new ParticleEffect.Particle { age = 0.05f, lifetime = 1 });
        var old = blast.ColorOf(new ParticleEffect.Particle { age = 0.8f, lifetime = 1 });
        // Grey means red and blue nearly equal; in the fire colour they are 0.85 apart.
        Assert.True(young.X > 0.9f && old.X < 0.3f && MathF.Abs(old.X - old.Z) < 0.05f, $"fire {young} should turn to grey smoke {old}");
    }
}
