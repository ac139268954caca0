using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>The coin: its spinning visual first, a trigger tagged "CoinTag" below it reaching down to the car, its sound.</summary>
public static class CoinTemplate
{
    static readonly Lazy<Mesh> mesh = new(PropModels.Coin);

    public static Template Create(Template effect) => new("coin", () => Build(effect));

    static GameObject Build(Template effect)
    {
        var coin = new GameObject("coin");
        var visual = new GameObject("visual", coin.transform);
        visual.AddComponent(new MeshRenderer(mesh.Value, new Material("gold", Vector4.One)));
        // The coin hovers 3 above the road; the trigger hangs from it to just above the road.
        var trigger = new GameObject("trigger", coin.transform) { tag = Tags.Coin };
        trigger.transform.localPosition = new Vector3(0, -1.0f, 0);
        trigger.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(2.6f, 3.5f, 2.6f) });
        coin.AddComponent(new AudioSource { clip = Sounds.CoinPickup, volume = 0.9f });
        coin.AddComponent(new CoinScript { effect = effect });
        coin.AddComponent(new BlobShadow { size = new Vector2(1.6f), strength = 0.35f, fadeHeight = 6f });
        return coin;
    }
}
