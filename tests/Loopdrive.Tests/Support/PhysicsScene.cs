using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Tests;

/// <summary>Small builders for physics tests: flat mesh ground, boxes, a behaviour that records calls.</summary>
public static class PhysicsScene
{
    /// <summary>A headless host with an empty scene loaded.</summary>
    public static HeadlessHost Host(Action<Scene>? build = null)
    {
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register("physics", s => build?.Invoke(s));
        host.Runtime.LoadSceneNow("physics");
        return host;
    }

    /// <summary>A square grid of triangles facing up, <paramref name="halfSize"/> each way from the origin,
    /// vertices every <paramref name="cell"/> units (so on whole-number lines, where rays can slip through).</summary>
    public static Mesh FlatGrid(float halfSize, float cell, float height = 0f)
    {
        int n = (int)MathF.Round(2 * halfSize / cell);
        var vertices = new Vector3[(n + 1) * (n + 1)];
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
                vertices[z * (n + 1) + x] = new Vector3(-halfSize + x * cell, height, -halfSize + z * cell);
        var triangles = new List<int>();
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                // cross(c - a, b - a) points up for this winding.
                triangles.AddRange(new[] { a, c, b, b, c, d });
            }
        var mesh = new Mesh { name = "grid", vertices = vertices, triangles = triangles.ToArray() };
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>Static flat ground made of a triangle mesh, named "Ground".</summary>
    public static GameObject Ground(Scene scene, float halfSize = 50f, float cell = 2f, float friction = 0.5f)
    {
        var ground = new GameObject("Ground");
        ground.AddComponent(new MeshCollider { mesh = FlatGrid(halfSize, cell), friction = friction });
        scene.Add(ground);
        return ground;
    }

    /// <summary>A dynamic box of the given full size, its collider on its own object.</summary>
    public static GameObject Box(Scene scene, string name, Vector3 position, Vector3 size, float mass = 1f, float friction = 0.5f)
    {
        var box = new GameObject(name);
        box.transform.position = position;
        box.AddComponent(new BoxCollider { size = size, friction = friction });
        box.AddComponent(new Rigidbody { mass = mass });
        scene.Add(box);
        return box;
    }

    /// <summary>A static box (a wall, a post) with no rigid body.</summary>
    public static GameObject Wall(Scene scene, string name, Vector3 position, Vector3 size)
    {
        var wall = new GameObject(name);
        wall.transform.position = position;
        wall.AddComponent(new BoxCollider { size = size });
        scene.Add(wall);
        return wall;
    }
}

/// <summary>Records the contact and trigger calls its object receives.</summary>
public sealed class HitRecorder : Behaviour
{
    public readonly List<Collision> contacts = new();
    public readonly List<Collider> triggers = new();
    public Action<Collision>? onContact;

    public override void OnContactBegin(Collision collision)
    {
        contacts.Add(collision);
        onContact?.Invoke(collision);
    }

    public override void OnTriggerBegin(Collider other) => triggers.Add(other);
}
