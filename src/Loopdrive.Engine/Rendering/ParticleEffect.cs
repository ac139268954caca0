using System.Numerics;

namespace Loopdrive.Engine;

/// <summary>
/// A small particle system. Particles live in world space in a fixed-size pool, so a moving emitter
/// leaves a trail behind, and are simulated in the per-frame step on scaled time (a paused game
/// freezes them). They draw from a private random source, so the game's <see cref="Rng"/>, and with
/// it a seeded race, is never touched by how an effect looks. Nothing is allocated once created.
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    public struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float age;
        public float lifetime;
        /// <summary>A per-particle number in 0..1 that varies its look (twinkle phase, size).</summary>
        public float variation;
    }

    /// <summary>How the particles set out, move and change over their lives.</summary>
    public ParticleLook look = ParticleLook.Plain;
    /// <summary>While true, <see cref="rate"/> particles a second leave the effect's position.</summary>
    public bool emitting = true;
    public float rate = 20f;
    /// <summary>Particles released at once in the creation step (an explosion's blast).</summary>
    public int burst;
    public Vector4 color = Vector4.One;
    /// <summary>Width of a particle in world units when it is born.</summary>
    public float size = 0.5f;
    /// <summary>Seconds a particle lives.</summary>
    public float lifetime = 1f;
    /// <summary>Units a second a particle starts with.</summary>
    public float speed = 1f;

    // Each effect gets its own sequence; effects made in the same order look the same run after run.
    static int created;

    readonly Particle[] pool;
    readonly Random random;
    int alive;
    float emitDebt;

    public ParticleEffect() : this(96) { }

    public ParticleEffect(int capacity)
    {
        pool = new Particle[Math.Max(1, capacity)];
        random = new Random(unchecked(0x2F6E2B1 + 7919 * (Interlocked.Increment(ref created) - 1)));
    }

    public int capacity => pool.Length;
    public int aliveCount => alive;
    public ReadOnlySpan<Particle> particles => pool.AsSpan(0, alive);

    /// <summary>Drawn by adding light rather than by covering what lies behind.</summary>
    public bool additive => look.additive;

    /// <summary>Shines by itself rather than by the scene's light.</summary>
    public bool glows => look.glows;

    public override void Start()
    {
        if (burst > 0) Emit(burst);
    }

    public override void Update() => Simulate(Time.deltaTime);

    /// <summary>Releases <paramref name="count"/> particles now; a full pool drops the rest.</summary>
    public void Emit(int count)
    {
        var origin = transform.position;
        for (int i = 0; i < count && alive < pool.Length; i++)
            pool[alive++] = Spawn(origin);
    }

    /// <summary>Ages, moves and emits over <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        float drag = MathF.Exp(-look.drag * dt);
        var updraft = new Vector3(0, look.updraft * dt, 0);
        for (int i = 0; i < alive; i++)
        {
            ref var p = ref pool[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                pool[i--] = pool[--alive];
                continue;
            }
            p.velocity = p.velocity * drag + updraft;
            p.position += p.velocity * dt;
        }

        if (!emitting || rate <= 0f) { emitDebt = 0f; return; }
        emitDebt += rate * dt;
        int due = (int)emitDebt;
        emitDebt -= due;
        if (due > 0) Emit(due);
    }

    /// <summary>Colour of a particle now, alpha included (the look changes over its life).</summary>
    public Vector4 ColorOf(in Particle p)
    {
        float t = p.age / p.lifetime;
        var c = color;
        if (look.agesTo is { } aged)
            c = Vector4.Lerp(color, new Vector4(aged.X, aged.Y, aged.Z, color.W), Math.Clamp(t * look.agingRate, 0f, 1f));
        if (look.twinkle > 0f)
        {
            float bright = 1f - look.twinkle + look.twinkle * MathF.Sin(p.age * look.twinkleSpeed + p.variation * MathF.Tau);
            c = new Vector4(c.X * bright, c.Y * bright, c.Z * bright, c.W);
        }
        c.W *= look.opacity.Evaluate(t);
        return c;
    }

    /// <summary>Width of a particle now, in world units.</summary>
    public float SizeOf(in Particle p) => size * (0.75f + 0.5f * p.variation) * look.growth.Evaluate(p.age / p.lifetime);

    Particle Spawn(Vector3 origin)
    {
        var dir = RandomDirection();
        var shaped = new Vector3(dir.X * look.sideways, look.upwards ? look.rise + look.climb * MathF.Abs(dir.Y) : dir.Y, dir.Z * look.sideways);
        var velocity = (look.normalized ? Vector3.Normalize(shaped) : shaped) * speed;
        if (look.slowest < 1f) velocity *= Next(look.slowest, 1f);
        var offset = look.flatBirth ? new Vector3(dir.X, 0f, dir.Z) : shaped;
        return new Particle
        {
            position = origin + offset * size * look.birthSpread,
            velocity = velocity,
            lifetime = Math.Max(0.01f, lifetime * Next(0.7f, 1f)),
            variation = Next(0f, 1f),
        };
    }

    Vector3 RandomDirection()
    {
        // Uniform on the sphere: a height and an angle.
        float y = Next(-1f, 1f), a = Next(0f, MathF.Tau), r = MathF.Sqrt(1f - y * y);
        return new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
    }

    float Next(float min, float max) => min + (max - min) * (float)random.NextDouble();
}
