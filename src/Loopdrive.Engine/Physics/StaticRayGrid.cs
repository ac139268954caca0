using Jitter2.Collision;
using Jitter2.Collision.Shapes;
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
    /// <summary>Edge of a cell: a car's wheel ray lies in one or two, a cell holds about ten shapes.</summary>
    internal const float CellSize = 4f;

    /// <summary>Rays whose extent over x and z spans more cells than this go down the tree instead.</summary>
    internal const int MaxCells = 16;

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

    internal int ShapeCount => shapes.Length;

    /// <summary>Sorts <paramref name="source"/> into cells by their boxes in <paramref name="tree"/>.</summary>
    internal void Build(List<RigidBodyShape> source, DynamicTree tree)
    {
        var nodes = tree.Nodes;
        shapes = source.ToArray();
        boxes = new TreeBox[shapes.Length];
        tested = new int[shapes.Length];
        stamp = 0;
        if (shapes.Length == 0)
        {
            columns = rows = 0;
            starts = [0];
            items = [];
            return;
        }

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
        columns = Column(maxX) + 1;
        rows = Row(maxZ) + 1;

        // In the order of their cells, so a cell's shapes and boxes lie close together in memory.
        var keys = new int[shapes.Length];
        for (int i = 0; i < shapes.Length; i++) keys[i] = Row(boxes[i].Min.Z) * columns + Column(boxes[i].Min.X);
        var byCell = (int[])keys.Clone();
        Array.Sort(byCell, shapes);
        Array.Sort(keys, boxes);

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
        // Highest first in each cell: a ray down meets the road before the ground under it, and the ground's
        // boxes, entered beyond that hit, are passed over without an exact test.
        var tops = new float[items.Length];
        for (int k = 0; k < items.Length; k++) tops[k] = -boxes[items[k]].Max.Y;
        for (int c = 0; c < columns * rows; c++)
            Array.Sort(tops, items, starts[c], starts[c + 1] - starts[c]);
    }

    (int x0, int z0, int x1, int z1) CellsOf(in TreeBox box)
        => (Column(box.Min.X), Row(box.Min.Z), Column(box.Max.X), Row(box.Max.Z));

    int Column(float x) => (int)MathF.Floor((x - minX) / CellSize);
    int Row(float z) => (int)MathF.Floor((z - minZ) / CellSize);

    /// <summary>What a ray covers over x and z: the rectangle round it and the cells under that.</summary>
    internal readonly record struct Area(float lowX, float lowZ, float highX, float highZ, int x0, int z0, int x1, int z1);

    /// <summary>
    /// The rectangle over x and z round a ray of <paramref name="length"/> along the unit
    /// <paramref name="direction"/>, and the cells under it (none when it lies beside them all); false when
    /// they are too many to test one by one. Widened by more than rounding can move a hit, so a shape the
    /// ray only grazes is still inside.
    /// </summary>
    internal bool Cells(in JVector origin, in JVector direction, float length, out Area area)
    {
        area = default;
        float ex = origin.X + direction.X * length, ez = origin.Z + direction.Z * length;
        float pad = 1e-3f + 1e-5f * (MathF.Abs(origin.X) + MathF.Abs(origin.Z) + length);
        float lowX = MathF.Min(origin.X, ex) - pad, highX = MathF.Max(origin.X, ex) + pad;
        float lowZ = MathF.Min(origin.Z, ez) - pad, highZ = MathF.Max(origin.Z, ez) + pad;
        // Also false for an infinite or not-a-number extent.
        if (!(highX - lowX <= MaxCells * CellSize && highZ - lowZ <= MaxCells * CellSize)) return false;
        if (columns == 0 || highX < minX || highZ < minZ || lowX >= minX + columns * CellSize || lowZ >= minZ + rows * CellSize)
        {
            area = new Area(lowX, lowZ, highX, highZ, 0, 0, -1, -1);
            return true;
        }
        int x0 = Math.Max(0, Column(lowX)), x1 = Math.Min(columns - 1, Column(highX));
        int z0 = Math.Max(0, Row(lowZ)), z1 = Math.Min(rows - 1, Row(highZ));
        if ((x1 - x0 + 1) * (z1 - z0 + 1) > MaxCells) return false;
        area = new Area(lowX, lowZ, highX, highZ, x0, z0, x1, z1);
        return true;
    }

    /// <summary>
    /// Tests the shapes of the cells of <paramref name="area"/> as the tree tests its leaves: a shape whose
    /// box the ray enters beyond the nearest hit so far is skipped, <paramref name="accept"/> sees it before
    /// its exact test, and only a hit nearer than <paramref name="nearest"/> and beyond the origin counts.
    /// A box beside the ray's rectangle is passed over first, without the cost of the ray's entry into it.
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
        for (int z = area.z0; z <= area.z1; z++)
            for (int x = area.x0; x <= area.x1; x++)
            {
                int cell = z * columns + x;
                for (int k = starts[cell], end = starts[cell + 1]; k < end; k++)
                {
                    int i = items[k];
                    ref readonly var box = ref boxes[i];
                    if (box.Max.X < area.lowX || box.Min.X > area.highX || box.Max.Z < area.lowZ || box.Min.Z > area.highZ) continue;
                    if (!single)
                    {
                        if (tested[i] == stamp) continue;
                        tested[i] = stamp;
                    }
                    if (!box.RayIntersect(in origin, in direction, out float enter) || enter > nearest) continue;
                    var shape = shapes[i];
                    if (!accept(shape)) continue;
                    if (shape.RayCast(in origin, in direction, out var n, out float lambda) && lambda > 0f)
                        Nearer(shape, lambda, n, ref nearest, ref hit, ref normal, ref tie);
                }
            }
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
