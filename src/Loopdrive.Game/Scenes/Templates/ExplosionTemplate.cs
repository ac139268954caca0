/*
 * Builds the explosion in code: Create wraps Build in a template, and Build hangs a smoke emitter
 * and a fireball mesh under a root that carries the blast, then hands both to ExplosionFlash.
 */
using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>The explosion of the player's car: a blast of fire and smoke and a short fireball, gone after a few seconds.</summary>
public static class ExplosionTemplate
{
    static readonly Lazy<Mesh> fireball = new(PropModels.Fireball);

    public static Template Create() => new("explosion", Build);

    static GameObject Build()
    {
        var root = new GameObject("explosion");
        root.AddComponent(new ParticleEffect(160)
        {
            look = ParticleLooks.Explosion, emitting = false, burst = 90, color = new Vector4(1f, 0.6f, 0.15f, 1f),
            size = 1.4f, lifetime = 1.6f, speed = 11f,
        });
        var smoke = new GameObject("smoke", root.transform);
        smoke.transform.localPosition = new Vector3(0, 2f, 0);
        // At 30 puffs a second living 2.4 s each, the smoke levels off near 72 puffs while it
        // emits.
        smoke.AddComponent(new ParticleEffect
        {
            look = ParticleLooks.Dust, rate = 30f, color = new Vector4(0.22f, 0.2f, 0.2f, 1f), size = 2.2f, lifetime = 2.4f, speed = 2.5f,
        });
        var flash = new GameObject("flash", root.transform);
        flash.transform.localPosition = new Vector3(0, 2f, 0);
        flash.AddComponent(new MeshRenderer(fireball.Value, new Material("fire", Vector4.One, ShaderKind.Unlit)));
        // Comes after both children because it takes references to them; the lookup relies on the
        // ParticleEffect added to smoke above.
        root.AddComponent(new ExplosionFlash { flash = flash.transform, smoke = smoke.GetComponent<ParticleEffect>()! });
        return root;
    }
}
