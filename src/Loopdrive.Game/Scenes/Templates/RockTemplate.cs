using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// The falling rock: a lumpy convex body. Its mass turns the spawner's downward impulse of 10000 into
/// 20 units a second, so with 30 units of fall it meets the road at about 31 a second: a hard drop
/// that cannot tunnel through the road.
/// </summary>
public static class RockTemplate
{
    public const float Mass = 500f;

    public static Template Create(StageGeometry stage) => new("rock", () => Build(stage));

    static GameObject Build(StageGeometry stage)
    {
        var rock = new GameObject("rock") { tag = Tags.Rock };
        rock.AddComponent(new MeshRenderer(stage.rock, new Material("rock", System.Numerics.Vector4.One)));
        rock.AddComponent(new ConvexCollider { points = stage.rockPoints, friction = 0.6f });
        var rb = rock.AddComponent<Rigidbody>();
        rb.mass = Mass;
        rb.drag = 0.05f;
        rb.angularDrag = 0.5f;
        rock.AddComponent<RockScript>();
        rock.AddComponent(new BlobShadow { size = new System.Numerics.Vector2(3.2f), strength = 0.5f, fadeHeight = 30f });
        return rock;
    }
}
