using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>The car explosion's life: the fireball swells and collapses, the smoke dies down, and the object goes.</summary>
public class ExplosionFlash : Behaviour
{
    public Transform flash = null!;
    public ParticleEffect smoke = null!;
    public float lifetime = 4f;
    public float smokeTime = 2f;
    public float flashTime = 0.7f;
    public float flashSize = 4.5f;
    float age;

    public override void Start() => Destroy(gameObject, lifetime);

    public override void Update()
    {
        age += Time.deltaTime;
        // Up fast, down slower: a fireball, not a balloon.
        float t = age / flashTime;
        float s = t < 0.2f ? t / 0.2f : MathF.Max(0f, 1f - (t - 0.2f) / 0.8f);
        flash.localScale = new Vector3(flashSize * s);
        flash.gameObject.SetActive(s > 0f);
        smoke.emitting = age < smokeTime;
    }
}
