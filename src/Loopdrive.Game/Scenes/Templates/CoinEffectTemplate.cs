/*
 * Builds the coin pickup effect in code: Create only wraps Build in a template, and Build
 * assembles the object tree and attaches the script last, once both children exist.
 */
using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>The pickup effect: a glow facing the camera (first child), animated by "_mTime", and a burst of sparkles.</summary>
public static class CoinEffectTemplate
{
    /// <summary>
    /// Made when the first Build reads it, then shared by later ones.
    /// </summary>
    static readonly Lazy<Mesh> glow = new(() => PropModels.GlowQuad(5f));

    public static Template Create() => new("coin_effect", Build);

    static GameObject Build()
    {
        var fx = new GameObject("coin_effect");
        var quad = new GameObject("glow", fx.transform);
        // New in each Build, so "_mTime" set on one material leaves other effects alone.
        var material = new Material("glow", new Vector4(1f, 0.85f, 0.35f, 1f), ShaderKind.Glow);
        material.SetFloat("_mTime", 0f);
        quad.AddComponent(new MeshRenderer(glow.Value, material));
        var sparkles = new GameObject("sparkles", fx.transform);
        sparkles.AddComponent(new ParticleEffect
        {
            look = ParticleLooks.Sparkle, emitting = false, burst = 24, color = new Vector4(1f, 0.9f, 0.4f, 1f),
            size = 0.35f, lifetime = 0.9f, speed = 4f,
        });
        fx.AddComponent<CoinEffectScript>();
        return fx;
    }
}
