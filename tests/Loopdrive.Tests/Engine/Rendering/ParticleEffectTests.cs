using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Tests.Engine.Rendering;

public class ParticleEffectTests : GameTest
{
    ParticleEffect Effect(ParticleEffect effect, Vector3 position = default)
    {
        var obj = new GameObject("effect");
        obj.transform.position = position;
        obj.AddComponent(effect);
        LoadScene(s => s.Add(obj));
        return effect;
    }

    [Theory]
    [InlineData(ParticleKind.Dust)]
    [InlineData(ParticleKind.Explosion)]
    [InlineData(ParticleKind.Sparkle)]
    public void An_emitting_effect_keeps_about_rate_times_lifetime_particles_alive(ParticleKind kind)
    {
        var e = Effect(new ParticleEffect(200) { kind = kind, rate = 30, lifetime = 1f });

        host.Seconds(3);

        // Lifetimes vary from 70 % to 100 % of the given one: about 30 x 0.85 alive at a time.
        Assert.InRange(e.aliveCount, 20, 30);
    }

    [Fact]
    public void A_burst_comes_out_at_once_and_is_gone_after_its_lifetime()
    {
        var e = Effect(new ParticleEffect(64) { kind = ParticleKind.Explosion, emitting = false, burst = 40, lifetime = 1.5f, speed = 10 }, new Vector3(5, 1, 5));

        host.Frame();
        Assert.Equal(40, e.aliveCount);
        host.Seconds(0.5f);
        float spread = 0;
        foreach (var p in e.particles) spread = MathF.Max(spread, Vector3.Distance(p.position, new Vector3(5, 1, 5)));
        Assert.InRange(spread, 1f, 10f);
        host.Seconds(1.1f);
        Assert.Equal(0, e.aliveCount);
    }

    [Fact]
    public void The_pool_never_grows_past_its_size()
    {
        var e = Effect(new ParticleEffect(16) { rate = 1000, lifetime = 5, burst = 100 });

        host.Seconds(1);

        Assert.Equal(16, e.aliveCount);
    }

    [Fact]
    public void Particles_stay_where_they_were_born_when_the_emitter_moves_on()
    {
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
        host.Seconds(1);

        Assert.Equal(before, e.particles.ToArray());
    }

    [Fact]
    public void Effects_draw_nothing_from_the_games_random_source()
    {
        Rng.Reset(42);
        var expected = Enumerable.Range(0, 5).Select(_ => Rng.Range(0, 1000)).ToArray();

        Rng.Reset(42);
        Effect(new ParticleEffect { kind = ParticleKind.Sparkle, rate = 50, burst = 20 });
        host.Seconds(1);

        Assert.Equal(expected, Enumerable.Range(0, 5).Select(_ => Rng.Range(0, 1000)).ToArray());
    }

    [Fact]
    public void A_running_effect_allocates_nothing_per_frame()
    {
        Effect(new ParticleEffect(128) { kind = ParticleKind.Explosion, rate = 60, burst = 50 });
        host.Seconds(1);

        Assert.Equal(0, Allocations.Steady(() => host.Frames(120)));
    }

    [Theory]
    [InlineData(ParticleKind.Dust)]
    [InlineData(ParticleKind.Explosion)]
    [InlineData(ParticleKind.Sparkle)]
    public void A_particle_fades_out_by_the_end_of_its_life(ParticleKind kind)
    {
        var e = new ParticleEffect { kind = kind, color = new Vector4(1, 0.5f, 0.2f, 1), size = 2 };
        var young = new ParticleEffect.Particle { age = 0.3f, lifetime = 1 };
        var old = new ParticleEffect.Particle { age = 0.99f, lifetime = 1 };

        Assert.True(e.ColorOf(young).W > 0.3f);
        Assert.True(e.ColorOf(old).W < 0.05f);
        Assert.InRange(e.SizeOf(young), 0.5f, 6f);
    }
}
