using System.Numerics;

namespace Loopdrive.Engine;

public enum ParticleKind
{
    /// <summary>A burst that flies outwards, slows and darkens into smoke.</summary>
    Explosion,
    /// <summary>Soft puffs that drift up, grow and fade (a car's dust trail).</summary>
    Dust,
    /// <summary>Bright twinkling points, drawn additively (the coin pickup).</summary>
    Sparkle,
}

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

    public ParticleKind kind = ParticleKind.Dust;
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

    /// <summary>Drawn by adding light (sparkles) rather than by covering what lies behind.</summary>
    public bool additive => kind == ParticleKind.Sparkle;

    /// <summary>Shines by itself (fire, sparkles) rather than by the scene's light (dust, which is dark at night).</summary>
    public bool glows => kind != ParticleKind.Dust;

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
        float drag = MathF.Exp(-Drag * dt);
        var gravity = new Vector3(0, Gravity * dt, 0);
        for (int i = 0; i < alive; i++)
        {
            ref var p = ref pool[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                pool[i--] = pool[--alive];
                continue;
            }
            p.velocity = p.velocity * drag + gravity;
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
        switch (kind)
        {
            case ParticleKind.Explosion:
            {
                // Fire first, then grey smoke that thins out.
                var smoke = new Vector4(0.18f, 0.17f, 0.16f, color.W);
                var c = Vector4.Lerp(color, smoke, Math.Clamp(t * 1.8f, 0f, 1f));
                c.W *= 1f - t * t;
                return c;
            }
            case ParticleKind.Dust:
            {
                var c = color;
                c.W *= (1f - t) * (1f - t) * Math.Clamp(t * 8f, 0f, 1f);
                return c;
            }
            default:
            {
                float twinkle = 0.6f + 0.4f * MathF.Sin(p.age * 28f + p.variation * 6.283f);
                var c = color * twinkle;
                c.W = color.W * (1f - t);
                return c;
            }
        }
    }

    /// <summary>Width of a particle now, in world units.</summary>
    public float SizeOf(in Particle p)
    {
        float t = p.age / p.lifetime;
        float s = size * (0.75f + 0.5f * p.variation);
        return kind switch
        {
            ParticleKind.Explosion => s * (0.6f + 1.2f * MathF.Sqrt(t)),
            ParticleKind.Dust => s * (0.5f + 1.5f * t),
            _ => s * (1f - 0.5f * t),
        };
    }

    float Drag => kind switch { ParticleKind.Explosion => 1.6f, ParticleKind.Dust => 1.2f, _ => 2.5f };
    float Gravity => kind switch { ParticleKind.Explosion => 1.5f, ParticleKind.Dust => 0.4f, _ => 0f };

    Particle Spawn(Vector3 origin)
    {
        var dir = RandomDirection();
        Vector3 velocity, position = origin;
        switch (kind)
        {
            case ParticleKind.Explosion:
                dir.Y = MathF.Abs(dir.Y) * 0.8f + 0.2f;
                velocity = Vector3.Normalize(dir) * speed * Next(0.35f, 1f);
                position += dir * size * 0.3f;
                break;
            case ParticleKind.Dust:
                velocity = new Vector3(dir.X * 0.4f, 0.3f + 0.3f * MathF.Abs(dir.Y), dir.Z * 0.4f) * speed;
                position += new Vector3(dir.X, 0, dir.Z) * size * 0.3f;
                break;
            default:
                velocity = dir * speed * Next(0.5f, 1f);
                break;
        }
        return new Particle
        {
            position = position,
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
