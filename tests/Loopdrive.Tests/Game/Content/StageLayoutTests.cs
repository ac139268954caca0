/*
 * Checks each stage as it is built: road, ground, trees, barrier and water are taken from
 * StageLayouts and measured against fixed limits. Tests that take a stage name fetch their
 * geometry by it; the sea, the merged woods and the differences between stages have a single test
 * each. Road shape is read from the collider, which ColliderRows cuts into rows that share their
 * index with the centre line's samples. Heights come from rays: RayDown tries a mesh's triangles
 * one by one, and PlanIndex first narrows them to one square of the plan and then calls the same
 * RayDown. Rays meant to meet the ground or the sea start at height 500, so a height is 500 minus
 * the distance returned.
 */
using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.Content;

/// <summary>
/// The road limits the car's handling sets (car tuning notes): bends of 60 or more, grades of 10 %
/// or less, crests of 100 and dips of 80 vertical radius or more, small kinks between rows, 22 wide.
/// Measured on what the stage builds, not on its control points.
/// </summary>
public sealed class StageLayoutTests
{
    public static TheoryData<string> Stages => StageCases.Stages();

    /// <summary>
    /// Leaves height out, so a grade is rise over level run and a bend's radius is not stretched by
    /// a slope.
    /// </summary>
    static float Horizontal(Vector3 a, Vector3 b) => new Vector2(b.X - a.X, b.Z - a.Z).Length();

    /// <summary>Rows of the wheel surface: its vertices come in rows of equal width, one row per sample.</summary>
    static Vector3[][] ColliderRows(StageGeometry g)
    {
        var v = g.roadCollider.vertices;
        // Integer division: it gives the row width only while the vertex count is a whole multiple
        // of the samples. One extra vertex per mesh rather than per row would be dropped here
        // without an error.
        int cols = v.Length / g.centre.Count;
        return Enumerable.Range(0, g.centre.Count).Select(i => v.Skip(i * cols).Take(cols).ToArray()).ToArray();
    }

    /// <summary>
    /// Averages the second vertex from either end, the two edges of the asphalt (the width test
    /// holds them 2 * HalfWidth apart). The outermost vertices are passed over, so the shoulders do
    /// not pull the height down.
    /// </summary>
    static Vector3 Middle(Vector3[] row) => (row[1] + row[^2]) * 0.5f;

    [Theory]
    [MemberData(nameof(Stages))]
    public void The_road_is_a_closed_loop_of_a_few_kilometres_with_bends_of_60_or_more(string stage)
    {
        var rows = ColliderRows(StageLayouts.Get(stage).geometry).Select(Middle).ToArray();
        int n = rows.Length;
        float length = 0;
        // The modulo adds the leg from the last row back to row 0; without it the loop would be
        // measured one leg short.
        for (int i = 0; i < n; i++) length += Vector3.Distance(rows[i], rows[(i + 1) % n]);
        Assert.InRange(length, 1500, 3500);
        // Closed: the last row leads back to the first one as any row leads to the next.
        Assert.InRange(Vector3.Distance(rows[^1], rows[0]), 2f, 3f);

        const int k = 4; // radius over about 10 units either way
        float minRadius = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            // Adding n before the modulo keeps the index from going negative, since % keeps the
            // sign in C#: for i = 0 and k = 4 it gives row n - 4.
            var a = rows[(i - k + n) % n]; var b = rows[i]; var c = rows[(i + k) % n];
            float cross = MathF.Abs((b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X));
            // Three points in a straight line span no area and would divide by zero below; they
            // have no radius to compare, so they are passed over.
            if (cross < 1e-4f) continue;
            // Radius of the circle through the three points: the product of the sides over four
            // times the area, and cross is already twice the area. With a = (0, 0), b = (3, 0), c
            // = (3, 4), cross is 12 and the radius 3 * 4 * 5 / 24 = 2.5, half the longest side as
            // a right angle demands.
            minRadius = MathF.Min(minRadius, Horizontal(a, b) * Horizontal(b, c) * Horizontal(a, c) / (2 * cross));
        }
        Assert.True(minRadius >= 60, $"tightest bend {minRadius:F1}");
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void Grades_crests_and_dips_stay_within_what_the_car_holds_at_top_speed(string stage)
    {
        var rows = ColliderRows(StageLayouts.Get(stage).geometry).Select(Middle).ToArray();
        int n = rows.Length;
        var grade = new float[n];
        // grade[i] belongs to the leg from row i to the next one, so the last entry is the grade
        // of the leg that closes the loop.
        for (int i = 0; i < n; i++) grade[i] = (rows[(i + 1) % n].Y - rows[i].Y) / Horizontal(rows[i], rows[(i + 1) % n]);
        Assert.True(grade.Max(MathF.Abs) <= 0.10f, $"steepest grade {grade.Max(MathF.Abs):P1}");
        for (int i = 0; i < n; i++)
        {
            // Compares the leg arriving at row i with the one leaving it. The radius test below
            // would miss a sharp step: at 2.5 units between rows, a jump of 0.15 gives 20 / 0.15 =
            // 133 and passes as a crest.
            float kink = MathF.Abs(grade[i] - grade[(i + n - 1) % n]);
            Assert.True(kink <= 0.10f, $"kink of {kink:P1} at row {i}");
            // Vertical radius over about 20 units.
            int a = (i - 4 + n) % n, b = (i + 4) % n;
            // Taken four rows to either side, so the grades compared are eight legs apart. A
            // falling grade (negative) is a crest, a rising one a dip.
            float change = grade[b] - grade[a];
            // Length travelled over change of slope, which is close to the radius for grades this
            // small: 20 units over a change of 0.2 make 100, just enough for a crest. The floor of
            // 1e-6 keeps an even grade from dividing by zero and gives it a huge radius.
            float radius = 8 * Horizontal(rows[i], rows[(i + 1) % n]) / MathF.Max(1e-6f, MathF.Abs(change));
            Assert.True(radius >= (change < 0 ? 100 : 80), $"{(change < 0 ? "crest" : "dip")} of radius {radius:F0} at row {i}");
        }
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void The_road_is_wide_enough_for_coins_nine_units_out_and_a_car_passing_traffic(string stage)
    {
        var g = StageLayouts.Get(stage).geometry;
        // A coin 9 units out keeps a unit of road beyond its rim; a car passing one on the centre
        // line at 4.5 between centres keeps more than a car's width to the edge.
        Assert.True(RoadMeshes.HalfWidth - 9 - PropModels.CoinRadius >= 1);
        // 0.85 is half the car's width, the same figure as carHalfWidth in the barrier test, and
        // 1.7 the whole width.
        Assert.True(RoadMeshes.HalfWidth - 4.5f - 0.85f >= 1.7f);
        foreach (var row in ColliderRows(g))
        {
            // Checks the rows themselves against the constant, because the two asserts above
            // reckon with HalfWidth alone and would pass on a road built narrower.
            Assert.InRange(Horizontal(row[1], row[^2]), 2 * RoadMeshes.HalfWidth - 0.01f, 2 * RoadMeshes.HalfWidth + 0.01f);
            Assert.Equal(row[1].Y, row[^2].Y, 3); // level across
        }
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void Path_points_stand_at_ride_height_over_the_road_and_follow_it_closely(string stage)
    {
        var g = StageLayouts.Get(stage).geometry;
        var m = g.roadCollider;
        var pts = g.pathPoints;
        Assert.InRange(pts.Length, 80, 300);
        for (int p = 0; p < pts.Length; p++)
        {
            // Longer than the road and its shoulders are wide from the centre line, so a car on the
            // edge still comes as near the next point as the last one was; short enough to follow bends.
            float leg = Horizontal(pts[p], pts[(p + 1) % pts.Length]);
            Assert.InRange(leg, RoadMeshes.HalfWidth + RoadMeshes.ShoulderWidth + 1f, 18f);
            // The ray starts at the path point itself, so its length is the point's height over
            // the road. Null means that no road lies below the point, which is also the answer
            // when the point has sunk under the surface.
            float? hit = RayDown(m, pts[p]);
            Assert.True(hit.HasValue, $"no road under path point {p}");
            Assert.Equal(CarModels.RideHeight, hit!.Value, 2);
        }
    }

    /// <summary>Distance straight down from <paramref name="origin"/> to the mesh (triangles facing up).</summary>
    static float? RayDown(Mesh m, Vector3 origin)
    {
        // Looks through the whole mesh and keeps the shortest drop, so the cost grows with the
        // triangle count; null is returned when nothing lies below. The winding of a triangle is
        // not tested: det may have either sign, as u and v are divided by it.
        float? best = null;
        for (int i = 0; i < m.triangles.Length; i += 3)
        {
            var a = m.vertices[m.triangles[i]]; var b = m.vertices[m.triangles[i + 1]]; var c = m.vertices[m.triangles[i + 2]];
            // Cheap rejection by the triangle's bounds in plan, before any division. The
            // comparisons are strict, so a point exactly on the border goes on to the full test.
            if (MathF.Min(a.X, MathF.Min(b.X, c.X)) > origin.X || MathF.Max(a.X, MathF.Max(b.X, c.X)) < origin.X) continue;
            if (MathF.Min(a.Z, MathF.Min(b.Z, c.Z)) > origin.Z || MathF.Max(a.Z, MathF.Max(b.Z, c.Z)) < origin.Z) continue;
            // Barycentric on the plan view, then the height of the plane there.
            var p = new Vector2(origin.X, origin.Z);
            var A = new Vector2(a.X, a.Z); var B = new Vector2(b.X, b.Z); var C = new Vector2(c.X, c.Z);
            float det = (B.X - A.X) * (C.Y - A.Y) - (C.X - A.X) * (B.Y - A.Y);
            // A triangle standing upright has no area in plan, so u and v cannot be solved and a
            // vertical ray has no single height on it.
            if (MathF.Abs(det) < 1e-9f) continue;
            // u is the weight of b and v that of c; a has the rest. With A = (0, 0), B = (4, 0), C
            // = (0, 4) and p = (1, 2), det is 16, u = 4 / 16 = 0.25 and v = 8 / 16 = 0.5, so a
            // weighs 0.25 as well.
            float u = ((p.X - A.X) * (C.Y - A.Y) - (C.X - A.X) * (p.Y - A.Y)) / det;
            float v = ((B.X - A.X) * (p.Y - A.Y) - (p.X - A.X) * (B.Y - A.Y)) / det;
            // The small slack lets a point on an edge shared by two triangles count as inside
            // despite rounding; without it a ray could slip through the seam and report a hole.
            if (u < -1e-4f || v < -1e-4f || u + v > 1 + 1e-4f) continue;
            float y = a.Y + u * (b.Y - a.Y) + v * (c.Y - a.Y);
            float d = origin.Y - y;
            // Surfaces above the origin give a negative d and are ignored; where several lie
            // below, the nearest one wins.
            if (d >= 0 && (best == null || d < best)) best = d;
        }
        return best;
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void The_ground_lies_just_under_the_road_edges_and_never_shows_through(string stage)
    {
        var g = StageLayouts.Get(stage).geometry;
        var c = g.centre;
        for (int i = 0; i < c.Count; i++)
            foreach (float across in new[] { -11f, -7f, -0.5f, 3f, 11f })
            {
                var p = c.points[i] + c.Right(i) * across;
                float below = p.Y - g.GroundHeight(p.X, p.Z);
                // The lower bound keeps the ground clear of the asphalt from underneath, the upper
                // one keeps the foot of the shoulder from hanging in the air over it.
                Assert.InRange(below, 0.1f, RoadMeshes.ShoulderDrop + 0.1f);
            }
        // The height the stage reads off is that of the ground mesh itself.
        for (int s = 0; s < 20; s++)
        {
            // Twenty places spread round the loop, from 40 units off the centre line at s = 0 to
            // 40 + 7 * 19 = 173 at the last, so the comparison also covers land far from the road.
            var q = c.points[s * c.Count / 20] + c.Right(s * c.Count / 20) * (40 + 7 * s);
            var top = new Vector3(q.X, 500, q.Z);
            Assert.Equal(g.GroundHeight(q.X, q.Z), 500 - RayDown(g.ground, top)!.Value, 2);
        }
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void The_drawn_ground_is_the_collided_ground_near_the_road_and_under_trees_coarser_away_and_without_cracks(string stage)
    {
        var g = StageLayouts.Get(stage).geometry;
        var drawn = g.groundDrawn;
        // Both arrays hold three indices per triangle, so their lengths compare like triangle
        // counts; only the message divides by three.
        Assert.True(drawn.triangles.Length < g.ground.triangles.Length * 0.8, $"{drawn.triangles.Length / 3} of {g.ground.triangles.Length / 3} triangles");

        var c = g.centre;
        // Forty places round the loop, on alternating sides, from 20 units out to 20 + 2 * 39 =
        // 98. Together with the trees' positions they are where a coarser surface would leave
        // things floating or sunk.
        var near = Enumerable.Range(0, 40).Select(s => c.points[s * c.Count / 40] + c.Right(s * c.Count / 40) * (s % 2 == 0 ? 1 : -1) * (20 + 2 * s));
        foreach (var p in near.Concat(g.trees.Select(t => t.position)))
            Assert.Equal(g.GroundHeight(p.X, p.Z), 500 - RayDown(drawn, new Vector3(p.X, 500, p.Z))!.Value, 0.01);

        // Every edge is shared by two triangles, but on the rim of the whole ground.
        var uses = new Dictionary<(int, int), int>();
        for (int i = 0; i < drawn.triangles.Length; i += 3)
            for (int k = 0; k < 3; k++)
            {
                int a = drawn.triangles[i + k], b = drawn.triangles[i + (k + 1) % 3];
                // Smaller index first, so that the edge 5-2 of one triangle and 2-5 of its
                // neighbour fall on the same entry. Where a long edge meets two short ones at a
                // vertex in its middle, the three edges are counted once each, and that is how a
                // crack shows up below.
                var edge = (Math.Min(a, b), Math.Max(a, b));
                uses[edge] = uses.GetValueOrDefault(edge) + 1;
            }
        var v = drawn.vertices;
        float minX = v.Min(p => p.X), maxX = v.Max(p => p.X), minZ = v.Min(p => p.Z), maxZ = v.Max(p => p.Z);
        // Exact comparison of floats works here because the four limits were picked from these
        // same vertices, not calculated.
        bool OnRim(Vector3 p) => p.X == minX || p.X == maxX || p.Z == minZ || p.Z == maxZ;
        // or along the cut under the road, between two of the vertices the cut made
        bool OnCut(int a, int b) => a >= g.ground.vertices.Length && b >= g.ground.vertices.Length;
        // A count of one marks a border, allowed on the rim or along the cut; a count above two
        // fails everywhere. OnCut goes by index alone: vertices numbered beyond those of the
        // collided ground are taken as made by the cut, so the drawn mesh has to append them after
        // the others.
        foreach (var ((a, b), n) in uses)
            if (n != 2) Assert.True(n == 1 && (OnRim(v[a]) && OnRim(v[b]) || OnCut(a, b)), $"edge {v[a]} - {v[b]} used {n} times");
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void The_drawn_ground_leaves_out_what_lies_under_the_asphalt_and_only_that(string stage)
    {
        var g = StageLayouts.Get(stage).geometry;
        // Indexed because every third sample drops 65 rays, which would be slow against the whole
        // mesh.
        var drawn = new PlanIndex(g.groundDrawn);
        var c = g.centre;
        int under = 0, leftOut = 0;
        for (int i = 0; i < c.Count; i += 3)
            for (float across = -16f; across <= 16f; across += 0.5f)
            {
                var p = c.points[i] + c.Right(i) * across;
                // Asked of the whole road instead of taken from across, because in a bend another
                // sample may be nearer to p than the one it was offset from.
                float road = g.RoadNear(p.X, p.Z).distance;
                float? hit = drawn.RayDown(new Vector3(p.X, 500, p.Z));
                // A miss means the ground was cut away, allowed only within the asphalt's half
                // width. Wherever ground is left it must keep its full height, so the cut may not
                // bend what surrounds it.
                if (hit == null)
                {
                    leftOut++;
                    Assert.True(road <= RoadMeshes.HalfWidth, $"ground left out {road} from the road, at {p}");
                }
                else Assert.Equal(g.GroundHeight(p.X, p.Z), 500 - hit.Value, 0.01);
                if (road <= RoadMeshes.HalfWidth - 2f) under++;
            }
        // Nearly all of what lies more than two units inside the asphalt's edge is left out.
        Assert.True(leftOut >= under * 0.97, $"{leftOut} points left out of {under} well under the asphalt");
    }

    [Fact]
    public void The_sea_leaves_out_only_tiles_the_land_lies_over()
    {
        // Single throws unless exactly one stage has a sea, so a second one would need this test
        // to be widened.
        var layout = StageLayouts.All.Single(l => l.sea != null);
        // The second build serves as the reference with the sea uncut: the loop below asserts that
        // each of its rays meets water there.
        var (now, first) = (layout.geometry, StageGeometry.Build(layout, asFirstBuilt: true));
        float level = layout.sea!.Value.level;
        // Index counts come in threes, so these bounds mean that at least one triangle of sea is
        // left and at least one was dropped.
        Assert.InRange(now.water!.triangles.Length, 2, first.water!.triangles.Length - 2);
        var v = first.groundDrawn.vertices;
        int shown = 0;
        // A grid of 9 units begun one unit inside the land's border, so that no ray falls exactly
        // on the rim.
        for (float x = v.Min(p => p.X) + 1; x < v.Max(p => p.X); x += 9f)
            for (float z = v.Min(p => p.Z) + 1; z < v.Max(p => p.Z); z += 9f)
            {
                var top = new Vector3(x, 500, z);
                Assert.NotNull(RayDown(first.water, top));
                float ground = now.GroundHeight(x, z);
                // Tested both ways: where the sea is missing the land must rise above its level,
                // and where the land lies less than half a unit above that level, or below it, the
                // sea must be there. The half unit keeps the cut away from the shoreline.
                if (RayDown(now.water, top) == null) Assert.True(ground > level, $"the sea left out at {x}, {z} where the ground lies at {ground}");
                else shown++;
                if (ground <= level + 0.5f) Assert.NotNull(RayDown(now.water, top));
            }
        Assert.True(shown > 0);
    }

    /// <summary>A mesh's triangles sorted into squares of its ground plan, to drop rays through many of them.</summary>
    sealed class PlanIndex
    {
        /// <summary>
        /// Side of a square in world units. A smaller one leaves fewer triangles per ray but lists
        /// large triangles more often.
        /// </summary>
        const float Square = 12f;
        readonly Mesh mesh;
        /// <summary>
        /// From a square to the triangles that may lie over it, each given as the offset of its
        /// first index in mesh.triangles, hence a multiple of three.
        /// </summary>
        readonly Dictionary<(int, int), List<int>> squares = new();

        public PlanIndex(Mesh mesh)
        {
            this.mesh = mesh;
            var v = mesh.vertices;
            for (int i = 0; i < mesh.triangles.Length; i += 3)
            {
                var (a, b, c) = (v[mesh.triangles[i]], v[mesh.triangles[i + 1]], v[mesh.triangles[i + 2]]);
                // A triangle is entered in every square its bounds touch, so a ray has to look in
                // one square only. One reaching from x = 10 to x = 25 goes into columns 0, 1 and
                // 2.
                for (int x = Cell(MathF.Min(a.X, MathF.Min(b.X, c.X))); x <= Cell(MathF.Max(a.X, MathF.Max(b.X, c.X))); x++)
                    for (int z = Cell(MathF.Min(a.Z, MathF.Min(b.Z, c.Z))); z <= Cell(MathF.Max(a.Z, MathF.Max(b.Z, c.Z))); z++)
                    {
                        if (!squares.TryGetValue((x, z), out var list)) squares[(x, z)] = list = new List<int>();
                        list.Add(i);
                    }
            }
        }

        /// <summary>
        /// Floor, not a bare cast, which rounds towards zero: -3 belongs to square -1, but a cast
        /// would put it in square 0 together with 3 and make that one twice as wide.
        /// </summary>
        static int Cell(float f) => (int)MathF.Floor(f / Square);

        public float? RayDown(Vector3 origin)
        {
            if (!squares.TryGetValue((Cell(origin.X), Cell(origin.Z)), out var list)) return null;
            // Keeps the full vertex array so that the copied indices still point at the right
            // vertices, and narrows only the triangle list.
            var part = new Mesh { vertices = mesh.vertices, triangles = list.SelectMany(i => new[] { mesh.triangles[i], mesh.triangles[i + 1], mesh.triangles[i + 2] }).ToArray() };
            return StageLayoutTests.RayDown(part, origin);
        }
    }

    [Fact]
    public void The_merged_woods_and_barrier_hold_every_tree_and_panel_where_it_stands()
    {
        var g = StageLayouts.Meadow.geometry;
        Assert.Equal(g.trees.Sum(t => g.treeMeshes[t.style].vertices.Length), g.woods.vertices.Length);
        Assert.Equal(g.roadside.panels.Count * g.roadside.panel.vertices.Length, g.roadside.drawn.vertices.Length);
        // Where the current tree's vertices begin in the merged mesh. It is right only while the
        // woods are merged in the order of g.trees, which the distances below prove.
        int first = 0;
        foreach (var t in g.trees)
        {
            var mesh = g.treeMeshes[t.style];
            for (int i = 0; i < mesh.vertices.Length; i += 7)
                Assert.True(Vector3.Distance(Vector3.Transform(mesh.vertices[i], t.pose), g.woods.vertices[first + i]) < 1e-3f);
            first += mesh.vertices.Length;
        }
        // Indices have to be shifted by the vertices of the trees merged before; a wrong shift can
        // point past the end, which this catches.
        Assert.All(g.woods.triangles, i => Assert.InRange(i, 0, g.woods.vertices.Length - 1));
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void Trees_stand_beside_the_road_never_on_it_and_far_stretches_of_road_keep_apart(string stage)
    {
        var g = StageLayouts.Get(stage).geometry;
        var line = g.centre.points;
        Assert.InRange(g.trees.Count, 300, 1100);
        float nearestTree = g.trees.Min(t => line.Min(p => Horizontal(p, t.position)));
        Assert.True(nearestTree >= RoadMeshes.HalfWidth + RoadMeshes.ShoulderWidth + 3, $"a tree {nearestTree:F1} from the centre line");
        Assert.True(g.trees.Count(t => line.Min(p => Horizontal(p, t.position)) < 40) >= 60, "hardly any trees to see from the road");

        int n = line.Length;
        for (int i = 0; i < n; i += 3)
            for (int j = i + 1; j < n; j += 3)
            {
                // Rows apart by the shorter way round the loop: of 1000 rows, 10 and 990 are 20
                // apart, not 980.
                int along = Math.Min(j - i, n - (j - i));
                // Rows less than 250 units apart along the road belong to the same stretch and
                // naturally lie close, so only farther ones must keep their distance.
                if (along * g.centre.spacing < 250) continue;
                Assert.True(Horizontal(line[i], line[j]) >= 100, $"rows {i} and {j} pass within {Horizontal(line[i], line[j]):F0}");
            }
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void A_barrier_lines_both_sides_behind_a_drivable_verge_clear_of_every_stretch_of_road(string stage)
    {
        var g = StageLayouts.Get(stage).geometry;
        const float carHalfWidth = 0.85f;
        // A car running two units wide of the shoulder still has room beside it.
        Assert.True(Roadside.Offset >= RoadMeshes.HalfWidth + RoadMeshes.ShoulderWidth + 2f + carHalfWidth + 0.5f);
        foreach (var side in new[] { g.roadside.right, g.roadside.left })
        {
            Assert.Equal(g.roadside.right.Length, side.Length);
            foreach (var p in side)
            {
                // RoadNear answers for the nearest stretch, so a barrier that is clear of its own
                // stretch but cuts into another one fails too. The 0.3 is slack on the offset.
                var (d, roadH) = g.RoadNear(p.X, p.Z);
                Assert.True(d >= Roadside.Offset - 0.3f, $"the barrier comes within {d:F1} of the road at {p}");
                Assert.InRange(roadH - p.Y, 0.1f, 1f);
            }
        }
        // The verge in front of it lies level with the foot of the shoulder.
        var c = g.centre;
        for (int i = 0; i < c.Count; i++)
            foreach (float across in new[] { -16f, -14f, 14f, 16f })
            {
                var p = c.points[i] + c.Right(i) * across;
                Assert.InRange(p.Y - g.GroundHeight(p.X, p.Z), 0.1f, RoadMeshes.ShoulderDrop + 0.1f);
            }
        Assert.DoesNotContain(g.trees, t => g.RoadNear(t.position.X, t.position.Z).distance < Roadside.Offset + 1.5f);
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void The_stage_view_stays_within_the_software_renderer_budget(string stage)
    {
        // Road and ground count whole; trees and barrier panels (drawn in patches) only where a chase view along
        // the road can see them (within the far plane and the 16:9 view, with room for their size),
        // as the renderer draws them.
        var layout = StageLayouts.Get(stage);
        var g = layout.geometry;
        // What is counted from every viewpoint: road, ground, water if there is any, two cars of a
        // body and four wheels each, and a flat 2000 on top.
        int fixedPart = g.road.vertices.Length + g.ground.vertices.Length + (g.water?.vertices.Length ?? 0)
            + 2 * (CarModels.BeetleBodyMesh.vertices.Length + 4 * CarModels.WheelMesh.vertices.Length) + 2000;
        var instances = g.trees.Select(t => (t.position, g.treeMeshes[t.style].vertices.Length))
            .Concat(g.roadside.panels.Select(m => (m.Translation, g.roadside.panel.vertices.Length))).ToArray();
        // Half the view's width per unit of depth: tan 30° times 16 / 9 is about 1.03, for a view
        // 60° high.
        float far = layout.palette.fogEnd + 60f, tanHalf = MathF.Tan(30f * MathUtil.Deg2Rad) * 16f / 9f;
        int worst = 0;
        for (int i = 0; i < g.centre.Count; i += 10)
        {
            // Flattened and made unit length again, so that depth and sideways distance are
            // measured level even on a slope; right is then forward turned a quarter in plan.
            var forward = Vector3.Normalize(g.centre.tangents[i] with { Y = 0 });
            var right = new Vector3(forward.Z, 0, -forward.X);
            var eye = g.centre.points[i] - forward * 7f;
            int seen = 0;
            foreach (var (at, vertices) in instances)
            {
                var d = at - eye;
                float z = Vector3.Dot(d, forward), x = Vector3.Dot(d, right);
                // Objects are judged by their position alone, so 8 units of depth and 12 to the
                // side make up for their size. At a depth of 100 they count up to about 103 + 12 =
                // 115 units to either side.
                if (z > -8f && z < far + 8f && MathF.Abs(x) <= z * tanHalf + 12f) seen += vertices;
            }
            // Keeps the fullest single view, as the budget holds for one frame.
            worst = Math.Max(worst, seen);
        }
        Assert.True(fixedPart + worst <= 100_000, $"{fixedPart} + {worst} vertices");
        Assert.True(g.road.vertices.Length < 65536 && g.ground.vertices.Length < 65536, "a mesh too big for 16-bit indices");
    }

    [Fact]
    public void The_stages_differ_in_shape_look_day_and_music()
    {
        var all = StageLayouts.All;
        // A stage's scene is named after its place in the list: "0" and its number.
        Assert.Equal(all.Select((_, k) => "0" + k), all.Select(l => l.name));
        // Each of these counts distinct values, which equals the number of stages only if no two
        // share one.
        Assert.Equal(all.Count, all.Select(l => l.title).Distinct().Count());
        Assert.Equal(all.Count, all.Select(l => l.palette.grass).Distinct().Count());
        Assert.Equal(all.Count, all.Select(l => l.timeCycle).Distinct().Count());
        Assert.Equal(all.Count, all.Select(l => l.daylight[0].value).Distinct().Count());
        // Rounded to whole units, since unrounded floats would differ even between two stages of
        // practically the same length.
        Assert.Equal(all.Count, all.Select(l => MathF.Round(l.geometry.centre.Length)).Distinct().Count());
        Assert.Equal(all.Count, all.Select(l => l.sun).Distinct().Count());
    }
}
