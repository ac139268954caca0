using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>The looks of the game's particle effects.</summary>
public static class ParticleLooks
{
    /// <summary>A blast that flies outwards and upwards, slows, and turns from fire to thinning grey smoke.</summary>
    public static readonly ParticleLook Explosion = new()
    {
        upwards = true, rise = 0.2f, climb = 0.8f, normalized = true, slowest = 0.35f, birthSpread = 0.3f,
        drag = 1.6f, updraft = 1.5f,
        agesTo = new Vector4(0.18f, 0.17f, 0.16f, 1f), agingRate = 1.8f,
        opacity = Curve(t => 1f - t * t),
        growth = Curve(t => 0.6f + 1.2f * MathF.Sqrt(t)),
        glows = true,
    };

    /// <summary>Soft puffs that drift up, grow and fade: a car's trail, the smoke over a wreck. Lit by the scene.</summary>
    public static readonly ParticleLook Dust = new()
    {
        sideways = 0.4f, upwards = true, rise = 0.3f, climb = 0.3f, birthSpread = 0.3f, flatBirth = true,
        drag = 1.2f, updraft = 0.4f,
        opacity = Curve(t => (1f - t) * (1f - t) * Math.Clamp(t * 8f, 0f, 1f)),
        growth = Curve(t => 0.5f + 1.5f * t),
    };

    /// <summary>Bright twinkling points that burst out and shrink, added to what is behind them (the coin pickup).</summary>
    public static readonly ParticleLook Sparkle = new()
    {
        slowest = 0.5f, drag = 2.5f,
        twinkle = 0.4f,
        growth = AnimationCurve.Line(0f, 1f, 1f, 0.5f),
        additive = true, glows = true,
    };

    /// <summary>A curve over a life through 17 points of <paramref name="f"/>, close enough to draw by.</summary>
    static AnimationCurve Curve(Func<float, float> f)
    {
        var keys = new Keyframe[17];
        for (int i = 0; i < keys.Length; i++)
        {
            float t = i / 16f;
            keys[i] = new Keyframe(t, f(t));
        }
        return new AnimationCurve(keys);
    }
}
