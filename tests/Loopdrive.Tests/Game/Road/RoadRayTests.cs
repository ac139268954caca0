using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.Road;

/// <summary>
/// Short rays on a real stage (wheels, probes straight down) look through the physics world's grid of
/// static shapes instead of Jitter's tree: on every stage, rays on the road, through its mesh's vertices
/// and edges, over its shoulders, barriers, trunks and ground, over and from inside the cars, find exactly
/// what the tree finds.
/// </summary>
public sealed class RoadRayTests : GameTest
{
    readonly List<(Vector3 origin, Vector3 direction, float length)> rays = new();

    void Start(string stage)
    {
        new LoopdriveGame(runtime).Begin(stage, host.FrameTime);
        host.Seconds(3f);   // the cars under way, the rock fallen
    }

    PhysicsWorld World => host.Scene.physics;

    void Add(Vector3 origin, Vector3 direction, float length) => rays.Add((origin, Vector3.Normalize(direction), length));

    /// <summary>A wheel's ray: down from 1.2 above, tipped by up to 20 degrees as a car's roll and pitch tip it.</summary>
    void AddWheelRays(Vector3 ground, int k)
    {
        float tilt = (k % 5 - 2) * 0.17f, lean = (k % 3 - 1) * 0.17f;
        Add(ground + new Vector3(0, 1.2f, 0), new Vector3(MathF.Sin(tilt), -1, MathF.Sin(lean)), 1.1f);
        Add(ground + new Vector3(0, 1.2f, 0), -Vector3.UnitY, 1.1f);
    }

    [Theory]
    [MemberData(nameof(StageCases.Stages), MemberType = typeof(StageCases))]
    public void Short_rays_find_through_the_grid_exactly_what_they_find_down_the_tree(string stage)
    {
        Start(stage);
        var road = host.Scene.Find("Road")!.GetComponent<MeshCollider>()!;
        var mesh = road.mesh!;
        var points = host.Scene.FindAll<CarIAManager>()[0].points;

        // Through every vertex of the road's mesh and the middle of every edge: where a ray may slip between triangles.
        for (int t = 0; t < mesh.triangles.Length; t += 3)
            for (int e = 0; e < 3; e++)
            {
                var a = road.transform.TransformPoint(mesh.vertices[mesh.triangles[t + e]]);
                var b = road.transform.TransformPoint(mesh.vertices[mesh.triangles[t + (e + 1) % 3]]);
                if (e == 0) AddWheelRays(a, t);
                Add((a + b) * 0.5f + new Vector3(0, 1f, 0), -Vector3.UnitY, 1.5f);
            }
        // Across the road at every path point, out past its edges over the shoulders, the barriers and the ground.
        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i].position;
            var along = points[(i + 1) % points.Length].position - p;
            var across = Vector3.Normalize(new Vector3(along.Z, 0, -along.X));
            for (float side = -24f; side <= 24f; side += 0.75f)
            {
                AddWheelRays(p + across * side, i + (int)side);
                Add(p + across * side + new Vector3(0, 150, 0), -Vector3.UnitY, 200f);
            }
        }
        // Anywhere on the stage, and slanting rays that cross several cells or too many.
        var rng = new Random(28);
        for (int i = 0; i < 3000; i++)
        {
            var at = new Vector3(rng.NextSingle() * 1400 - 700, rng.NextSingle() * 40 - 5, rng.NextSingle() * 1400 - 700);
            Add(at, -Vector3.UnitY, 60f);
            Add(at, new Vector3(rng.NextSingle() - 0.5f, -1, rng.NextSingle() - 0.5f), 5f + rng.NextSingle() * 40f);
        }
        // Over the cars and the rock, and from inside them.
        foreach (var body in host.Scene.FindAll<Rigidbody>())
        {
            var at = body.transform.position;
            for (float dx = -1.5f; dx <= 1.5f; dx += 0.5f)
            {
                Add(at + new Vector3(dx, 8, 0.3f), -Vector3.UnitY, 12f);
                Add(at + new Vector3(dx, 0, 0.3f), -Vector3.UnitY, 3f);
            }
        }

        int throughGrid = 0, hits = 0;
        foreach (var (origin, direction, length) in rays)
        {
            if (World.RayGridCovers(origin, direction, length)) throughGrid++;
            World.useRayGrid = false;
            bool treeHit = Physics.Raycast(origin, direction, out var tree, length);
            World.useRayGrid = true;
            bool gridHit = Physics.Raycast(origin, direction, out var grid, length);

            string where = $"ray from {origin} along {direction}, {length} long";
            Assert.True(treeHit == gridHit, $"{where}: the tree {(treeHit ? "hit" : "missed")}, the grid {(gridHit ? "hit" : "missed")}");
            if (!treeHit) continue;
            hits++;
            Assert.True(tree.distance == grid.distance && tree.point == grid.point && tree.normal == grid.normal,
                $"{where}: the tree hit at {tree.distance} with normal {tree.normal}, the grid at {grid.distance} with normal {grid.normal}");
            Assert.Same(tree.collider, grid.collider);
        }
        Assert.True(throughGrid > rays.Count * 3 / 4, $"{throughGrid} of {rays.Count} rays went through the grid");
        Assert.True(hits > rays.Count / 2, $"{hits} of {rays.Count} rays hit");
    }
}
