using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Loopdrive.Engine;

/// <summary>
/// The static shapes of a physics world (road, ground and barrier triangles, trunks) sorted into square
/// cells over x and z, for rays that cross only a few cells: a wheel's ray, a probe straight down. Such a
/// ray tests the shapes of its cells instead of descending Jitter's tree of tens of thousands of triangles,
/// each one exactly as the tree tests a leaf (its box in the tree, then the shape's own ray test), so it
/// finds the same nearest hit. Built in one go from the shapes; the world builds it again after any static
/// shape came, went or moved.
/// </summary>
internal sealed class StaticRayGrid
{
    /// <summary>Edge of a cell: a car's wheel ray lies in one or two, a cell holds a dozen shapes or so.</summary>
    internal const float CellSize = 4f;

    /// <summary>Rays whose extent over x and z spans more cells than this go down the tree instead.</summary>
    internal const int MaxCells = 16;

    /// <summary>Scenery so wide, or with shapes so big, that the grid would take more than some 50 MB
    /// gets none: every ray goes down the tree.</summary>
    const long MaxGridCells = 4_000_000, MaxEntries = 8_000_000;

    RigidBodyShape[] shapes = [];
    TreeBox[] boxes = [];
    // Cell c holds items[starts[c] .. starts[c + 1]], indices into shapes.
    int[] starts = [0];
    int[] items = [];
    // A shape in several of a ray's cells is tested once: its stamp is the ray's.
    int[] tested = [];
    int stamp;
    float minX, minZ;
    int columns, rows;
    bool usable = true;

    /// <summary>Sorts <paramref name="source"/> into cells by their boxes in <paramref name="tree"/>.</summary>
    internal void Build(List<RigidBodyShape> source, DynamicTree tree)
    {
        var nodes = tree.Nodes;
        shapes = source.ToArray();
        boxes = new TreeBox[shapes.Length];
        tested = new int[shapes.Length];
        stamp = 0;
        usable = true;
        columns = rows = 0;
        starts = [0];
        items = [];
        if (shapes.Length == 0) return;

        minX = minZ = float.MaxValue;
        float maxX = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < shapes.Length; i++)
        {
            var box = nodes[((IDynamicTreeProxy)shapes[i]).NodePtr].ExpandedBox;
            boxes[i] = box;
            minX = MathF.Min(minX, box.Min.X);
            minZ = MathF.Min(minZ, box.Min.Z);
            maxX = MathF.Max(maxX, box.Max.X);
            maxZ = MathF.Max(maxZ, box.Max.Z);
        }
        // Also refused for an infinite or not-a-number extent.
        if (!((double)(maxX - minX) / CellSize * ((double)(maxZ - minZ) / CellSize) < MaxGridCells) || !FewEntries())
        {
            Refuse();
            return;
        }
        columns = Column(maxX) + 1;
        rows = Row(maxZ) + 1;

        // Highest first, so each cell lists its shapes highest first: a ray down meets the road before the
        // ground under it, and the ground's boxes, entered beyond that hit, are passed over without an exact test.
        var tops = new float[shapes.Length];
        var order = new int[shapes.Length];
        for (int i = 0; i < shapes.Length; i++)
        {
            tops[i] = -boxes[i].Max.Y;
            order[i] = i;
        }
        Array.Sort(tops, order);
        var sortedShapes = new RigidBodyShape[shapes.Length];
        var sortedBoxes = new TreeBox[shapes.Length];
        for (int i = 0; i < order.Length; i++)
        {
            sortedShapes[i] = shapes[order[i]];
            sortedBoxes[i] = boxes[order[i]];
        }
        shapes = sortedShapes;
        boxes = sortedBoxes;

        starts = new int[columns * rows + 1];
        for (int i = 0; i < shapes.Length; i++)
        {
            var (x0, z0, x1, z1) = CellsOf(boxes[i]);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                    starts[z * columns + x + 1]++;
        }
        for (int c = 0; c < columns * rows; c++) starts[c + 1] += starts[c];
        items = new int[starts[^1]];
        var fill = starts[..^1];
        for (int i = 0; i < shapes.Length; i++)
        {
            var (x0, z0, x1, z1) = CellsOf(boxes[i]);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                    items[fill[z * columns + x]++] = i;
        }
    }

    /// <summary>Whether the shapes' cell entries, counted before any is made, stay within the bound.</summary>
    bool FewEntries()
    {
        long total = 0;
        for (int i = 0; i < boxes.Length; i++)
        {
            double across = Math.Floor((boxes[i].Max.X - minX) / CellSize) - Math.Floor((boxes[i].Min.X - minX) / CellSize) + 1;
            double along = Math.Floor((boxes[i].Max.Z - minZ) / CellSize) - Math.Floor((boxes[i].Min.Z - minZ) / CellSize) + 1;
            total += (long)Math.Min(across * along, MaxEntries + 1.0);
            if (total > MaxEntries) return false;
        }
        return true;
    }

    void Refuse()
    {
        usable = false;
        shapes = [];
        boxes = [];
        tested = [];
    }

    (int x0, int z0, int x1, int z1) CellsOf(in TreeBox box)
        => (Column(box.Min.X), Row(box.Min.Z), Column(box.Max.X), Row(box.Max.Z));

    int Column(float x) => (int)MathF.Floor((x - minX) / CellSize);
    int Row(float z) => (int)MathF.Floor((z - minZ) / CellSize);

    /// <summary>What a ray covers: the box round it and the cells under that.</summary>
    internal readonly record struct Area(JVector low, JVector high, int x0, int z0, int x1, int z1)
    {
        /// <summary>Whether <paramref name="box"/> lies wholly beside the ray's box: then the ray cannot reach
        /// into it within its length, so it needs no entry test.</summary>
        public bool Beside(in TreeBox box) => Beside(box.Min, box.Max);

        public bool Beside(in JBoundingBox box) => Beside(box.Min, box.Max);

        bool Beside(in JVector min, in JVector max)
            => max.X < low.X || min.X > high.X || max.Y < low.Y || min.Y > high.Y || max.Z < low.Z || min.Z > high.Z;
    }

    /// <summary>
    /// The box round a ray of <paramref name="length"/> along the unit <paramref name="direction"/>, and
    /// the cells under it (none when it lies beside them all); false when they are too many to test one by
    /// one, or when the scenery got no grid. Widened by more than rounding can move a hit, so a shape the
    /// ray only grazes is still inside.
    /// </summary>
    internal bool Cells(in JVector origin, in JVector direction, float length, out Area area)
    {
        area = default;
        if (!usable) return false;
        var end = origin + direction * length;
        float pad = 1e-3f + 1e-5f * (MathF.Abs(origin.X) + MathF.Abs(origin.Y) + MathF.Abs(origin.Z) + length);
        var low = JVector.Min(origin, end) - new JVector(pad);
        var high = JVector.Max(origin, end) + new JVector(pad);
        // Also false for an infinite or not-a-number extent.
        if (!(high.X - low.X <= MaxCells * CellSize && high.Z - low.Z <= MaxCells * CellSize && high.Y - low.Y < float.PositiveInfinity))
            return false;
        if (columns == 0 || high.X < minX || high.Z < minZ || low.X >= minX + columns * CellSize || low.Z >= minZ + rows * CellSize)
        {
            area = new Area(low, high, 0, 0, -1, -1);
            return true;
        }
        int x0 = Math.Max(0, Column(low.X)), x1 = Math.Min(columns - 1, Column(high.X));
        int z0 = Math.Max(0, Row(low.Z)), z1 = Math.Min(rows - 1, Row(high.Z));
        if ((x1 - x0 + 1) * (z1 - z0 + 1) > MaxCells) return false;
        area = new Area(low, high, x0, z0, x1, z1);
        return true;
    }

    /// <summary>
    /// Tests the shapes of the cells of <paramref name="area"/> as the tree tests its leaves: a shape whose
    /// box the ray enters beyond the nearest hit so far is skipped, <paramref name="accept"/> sees it before
    /// its exact test, and only a hit nearer than <paramref name="nearest"/> and beyond the origin counts.
    /// A box beside the ray's own box is passed over first, without the cost of the ray's entry into it.
    /// <paramref name="tie"/> tells that another shape was hit at the nearest distance too.
    /// </summary>
    internal void Cast(in JVector origin, in JVector direction, in Area area,
        DynamicTree.RayCastFilterPre accept, ref float nearest, ref IDynamicTreeProxy? hit, ref JVector normal, ref bool tie)
    {
        if (area.x0 > area.x1) return;
        bool single = area.x0 == area.x1 && area.z0 == area.z1;
        if (!single && ++stamp == int.MaxValue)
        {
            Array.Clear(tested);
            stamp = 1;
        }
        // The ray in the frame of the body of the shapes at hand, worked out as each shape's own ray test
        // does, once for all the triangles of a mesh.
        RigidBody? body = null;
        JVector localOrigin = default, localDirection = default;
        for (int z = area.z0; z <= area.z1; z++)
            for (int x = area.x0; x <= area.x1; x++)
            {
                int cell = z * columns + x;
                for (int k = starts[cell], end = starts[cell + 1]; k < end; k++)
                {
                    int i = items[k];
                    ref readonly var box = ref boxes[i];
                    if (area.Beside(in box)) continue;
                    if (!single)
                    {
                        if (tested[i] == stamp) continue;
                        tested[i] = stamp;
                    }
                    if (!box.RayIntersect(in origin, in direction, out float enter) || enter > nearest) continue;
                    var shape = shapes[i];
                    if (!accept(shape)) continue;
                    if (shape.RigidBody != body)
                    {
                        body = shape.RigidBody;
                        ref var data = ref body.Data;
                        localDirection = JVector.ConjugatedTransform(in direction, in data.Orientation);
                        localOrigin = JVector.ConjugatedTransform(origin - data.Position, in data.Orientation);
                    }
                    if (!shape.LocalRayCast(in localOrigin, in localDirection, out var n, out float lambda) || !(lambda > 0f)) continue;
                    if (lambda < nearest) JVector.Transform(in n, in body.Data.Orientation, out n);
                    Nearer(shape, lambda, n, ref nearest, ref hit, ref normal, ref tie);
                }
            }
    }

    /// <summary>
    /// Adds to <paramref name="found"/> each shape whose box in the tree is not wholly beside
    /// <paramref name="box"/>, once. False when the scenery got no grid, or the box is not finite or spans
    /// more than <see cref="MaxCells"/> cells: then the tree is the one to ask.
    /// </summary>
    internal bool Overlapping(in JBoundingBox box, List<RigidBodyShape> found)
    {
        if (!usable || !(float.IsFinite(box.Min.X) && float.IsFinite(box.Min.Z) && float.IsFinite(box.Max.X) && float.IsFinite(box.Max.Z)))
            return false;
        if (columns == 0) return true;
        int x0 = Math.Max(0, Column(box.Min.X)), x1 = Math.Min(columns - 1, Column(box.Max.X));
        int z0 = Math.Max(0, Row(box.Min.Z)), z1 = Math.Min(rows - 1, Row(box.Max.Z));
        if (x0 > x1 || z0 > z1) return true;
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCells) return false;
        bool single = x0 == x1 && z0 == z1;
        if (!single && ++stamp == int.MaxValue)
        {
            Array.Clear(tested);
            stamp = 1;
        }
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int cell = z * columns + x;
                for (int k = starts[cell], end = starts[cell + 1]; k < end; k++)
                {
                    int i = items[k];
                    ref readonly var b = ref boxes[i];
                    if (b.Max.X < box.Min.X || b.Min.X > box.Max.X || b.Max.Y < box.Min.Y || b.Min.Y > box.Max.Y
                        || b.Max.Z < box.Min.Z || b.Min.Z > box.Max.Z) continue;
                    if (!single)
                    {
                        if (tested[i] == stamp) continue;
                        tested[i] = stamp;
                    }
                    found.Add(shapes[i]);
                }
            }
        return true;
    }

    /// <summary>Keeps a hit if it is the nearest so far; one just as near is a tie.</summary>
    internal static void Nearer(IDynamicTreeProxy shape, float lambda, in JVector n,
        ref float nearest, ref IDynamicTreeProxy? hit, ref JVector normal, ref bool tie)
    {
        if (lambda < nearest)
        {
            nearest = lambda;
            hit = shape;
            normal = n;
            tie = false;
        }
        else if (lambda == nearest && hit != null) tie = true;
    }
}
