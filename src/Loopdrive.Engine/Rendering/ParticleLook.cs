using System.Numerics;

namespace Loopdrive.Engine;

/// <summary>
/// How the particles of an effect set out, move and change over their lives: data a game defines for
/// each of its effects (see <see cref="ParticleEffect.look"/>). The engine moves the particles by it
/// and a host draws them from <see cref="ParticleEffect.ColorOf"/> and <see cref="ParticleEffect.SizeOf"/>.
/// </summary>
public sealed class ParticleLook
{
    /// <summary>Any way, same speed and size all its life, fading out evenly.</summary>
    public static readonly ParticleLook Plain = new();

    // Setting out: a random direction, uniform on the sphere, shaped as follows.
    /// <summary>What the sideways part of the direction is scaled by.</summary>
    public float sideways { get; init; } = 1f;
    /// <summary>Whether particles set out upwards: the height of the direction becomes <see cref="rise"/> plus <see cref="climb"/> times its size.</summary>
    public bool upwards { get; init; }
    public float rise { get; init; }
    public float climb { get; init; } = 1f;
    /// <summary>Whether the shaped direction is made one long, so only the speed draw sets how fast a particle goes.</summary>
    public bool normalized { get; init; }
    /// <summary>The slowest start as a share of the effect's speed; each particle draws between it and the full speed.</summary>
    public float slowest { get; init; } = 1f;
    /// <summary>How far from the emitter a particle is born along its direction, as a share of the effect's size.</summary>
    public float birthSpread { get; init; }
    /// <summary>Whether the birth offset keeps to the level (a trail on the ground) rather than following the direction.</summary>
    public bool flatBirth { get; init; }

    // Moving: per second.
    public float drag { get; init; }
    /// <summary>Upward pull in units a second squared (smoke and dust drift up).</summary>
    public float updraft { get; init; }

    // Over a life, t from 0 (born) to 1 (gone).
    /// <summary>The colour a particle turns towards (fire to smoke); null keeps the effect's colour.</summary>
    public Vector4? agesTo { get; init; }
    /// <summary>How soon it has turned: fully at t = 1 / agingRate.</summary>
    public float agingRate { get; init; } = 1f;
    /// <summary>How much the brightness flickers (0 none, 0.4 between 60 % and 100 %), and how fast.</summary>
    public float twinkle { get; init; }
    public float twinkleSpeed { get; init; } = 28f;
    /// <summary>Opacity over a life, times the colour's own.</summary>
    public AnimationCurve opacity { get; init; } = AnimationCurve.Line(0f, 1f, 1f, 0f);
    /// <summary>Size over a life, times the effect's size.</summary>
    public AnimationCurve growth { get; init; } = AnimationCurve.Constant(1f);

    // Drawing.
    /// <summary>Drawn by adding light rather than by covering what lies behind.</summary>
    public bool additive { get; init; }
    /// <summary>Shines by itself rather than by the scene's light (dust is dark at night, fire is not).</summary>
    public bool glows { get; init; }
}
