/*
 * Builds a fixed scene of plain shapes whose picture can be judged by colour and position. Build
 * fills the scene it is given with a camera, lights, ground, boxes, posts and dust; Box makes the
 * two coloured boxes, and Quad and BoxMesh supply the geometry. The window tests load it, compare
 * the top of the picture with Sky, and look for the red and the blue box on either side of the
 * centre.
 */
using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Desktop;

/// <summary>
/// A small scene for looking at the renderer: grey ground under a blue sky, a red box to the right
/// (+x) and a blue box to the left, a row of posts, a sun, a headlight and some dust.
/// </summary>
static class ShowroomScene
{
    /// <summary>
    /// Serves as both camera background and fog colour, so ground fading into the distance blends
    /// into the backdrop.
    /// </summary>
    public static readonly Vector4 Sky = Colors.Rgb(90, 150, 230);
    public static readonly Vector4 Red = Colors.Rgb(230, 30, 30);
    public static readonly Vector4 Blue = Colors.Rgb(30, 40, 230);

    public static void Build(Scene scene)
    {
        scene.renderSettings.ambientLight = new Vector4(0.35f, 0.35f, 0.4f, 1);
        scene.renderSettings.fogColor = Sky;
        scene.renderSettings.fogStartDistance = 40;
        scene.renderSettings.fogEndDistance = 200;

        var camera = new GameObject("Main Camera") { tag = "MainCamera" };
        camera.AddComponent(new Camera { backgroundColor = Sky, farClipPlane = 400 });
        camera.transform.position = new Vector3(0, 3, -10);
        // Camera and target both have x = 0, so the middle column of the picture is x = 0 in the
        // world; the left and right checks on the boxes rely on that.
        camera.transform.LookAt(new Vector3(0, 1, 6));
        scene.Add(camera);

        var sun = new GameObject("Sun");
        sun.AddComponent(new Light { type = LightType.Directional, intensity = 1f });
        sun.transform.rotation = MathUtil.Euler(50, 30, 0);
        scene.Add(sun);

        var ground = new GameObject("Ground");
        ground.AddComponent(new MeshRenderer(Quad(400), new Material("ground", Colors.Rgb(110, 110, 105))));
        scene.Add(ground);

        scene.Add(Box("right box", new Vector3(4, 1, 8), Red));
        scene.Add(Box("left box", new Vector3(-4, 1, 8), Blue));

        var posts = new GameObject("Posts");
        var postMesh = BoxMesh(new Vector3(0.4f, 3, 0.4f));
        var postMaterial = new Material("post", Colors.Rgb(240, 220, 60));
        for (int i = 0; i < 40; i++)
        {
            var post = new GameObject($"Post{i}", posts.transform);
            // Even posts stand on the left and odd ones on the right, each 5 further on: post 3 is
            // at x = 9, z = 15. The y of 1.5 is half the post's height, which puts its foot on the
            // ground.
            post.transform.localPosition = new Vector3(i % 2 == 0 ? -9 : 9, 1.5f, i * 5);
            post.AddComponent(new MeshRenderer(postMesh, postMaterial));
        }
        scene.Add(posts);

        var lamp = new GameObject("Headlight");
        lamp.AddComponent(new Light { type = LightType.Spot, intensity = 2f, range = 30, spotAngle = 40 });
        lamp.transform.position = new Vector3(0, 2, -2);
        lamp.transform.LookAt(new Vector3(0, 0, 10));
        scene.Add(lamp);

        var dust = new GameObject("Dust");
        dust.transform.position = new Vector3(0, 0.5f, 4);
        dust.AddComponent(new ParticleEffect { look = ParticleLooks.Dust, rate = 40, size = 1.2f, lifetime = 1.5f, speed = 1.5f, color = Colors.Rgb(200, 180, 140, 200) });
        scene.Add(dust);
    }

    static GameObject Box(string name, Vector3 position, Vector4 color)
    {
        var box = new GameObject(name);
        box.AddComponent(new MeshRenderer(BoxMesh(new Vector3(2, 2, 2)), new Material(name, color)));
        box.transform.position = position;
        return box;
    }

    /// <summary>A flat square facing up, centred on the origin.</summary>
    public static Mesh Quad(float size)
    {
        // Quad(400) has its corners at -200 and 200. The first triangle's edges are (0, 0, 2h) and
        // (2h, 0, 0), whose cross product (0, 4h², 0) points up.
        float h = size / 2;
        return new Mesh
        {
            vertices = new[] { new Vector3(-h, 0, -h), new Vector3(-h, 0, h), new Vector3(h, 0, -h), new Vector3(h, 0, h) },
            normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
            // (a, b, c) faces where cross(b - a, c - a) points: up.
            triangles = new[] { 0, 1, 2, 2, 1, 3 },
        };
    }

    /// <summary>A box centred on the origin, every face seen from outside.</summary>
    public static Mesh BoxMesh(Vector3 size)
    {
        var h = size / 2;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // The helper axis must not be parallel to n, or the cross product below would be zero:
            // X serves the top and bottom faces, Y the other four.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            u -= n * Vector3.Dot(u, n);
            var v = Vector3.Cross(n, u);     // cross(u, v) = n: the face looks outwards
            // Faces share no corners, because each corner carries its own face's normal; the box
            // therefore has 24 vertices and 36 indices.
            int first = vertices.Count;
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                // Each component of the sum is -1 or 1, so multiplying by h lands on a corner of
                // the box. For a post, h is (0.2, 1.5, 0.2).
                vertices.Add((n + u * su + v * sv) * h);
                normals.Add(n);
            }
            triangles.AddRange(new[] { first, first + 1, first + 2, first, first + 2, first + 3 });
        }
        return new Mesh { vertices = vertices.ToArray(), normals = normals.ToArray(), triangles = triangles.ToArray() };
    }
}
