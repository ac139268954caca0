using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.TestSupport;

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
        => FlatGrid(-halfSize, halfSize, -halfSize, halfSize, cell, height);

    /// <summary>A flat grid of triangles facing up over [xMin, xMax] x [zMin, zMax], vertices every <paramref name="cell"/> units.</summary>
    public static Mesh FlatGrid(float xMin, float xMax, float zMin, float zMax, float cell, float height = 0f)
    {
        int nx = Math.Max(1, (int)MathF.Round((xMax - xMin) / cell));
        int nz = Math.Max(1, (int)MathF.Round((zMax - zMin) / cell));
        var vertices = new Vector3[(nx + 1) * (nz + 1)];
        for (int z = 0; z <= nz; z++)
            for (int x = 0; x <= nx; x++)
                vertices[z * (nx + 1) + x] = new Vector3(xMin + (xMax - xMin) * x / nx, height, zMin + (zMax - zMin) * z / nz);
        var triangles = new int[nx * nz * 6];
        int k = 0;
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                int a = z * (nx + 1) + x, b = a + 1, c = a + nx + 1, d = c + 1;
                // (a, c, b) and (b, c, d) face up: cross(c - a, b - a) is +y.
                triangles[k++] = a; triangles[k++] = c; triangles[k++] = b;
                triangles[k++] = b; triangles[k++] = c; triangles[k++] = d;
            }
        var mesh = new Mesh { name = "grid", vertices = vertices, triangles = triangles };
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
