using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>A tree to plant: which of the stage's tree meshes, where, turned and scaled how.</summary>
public readonly record struct TreeSpot(int style, Vector3 position, float yawDegrees, float scale)
{
    public Matrix4x4 pose => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yawDegrees * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(position);
}

/// <summary>
/// Everything a stage builds from its layout: the road's centre line, the road surface (drawn and
/// collided), the ground that follows the hills with no gap under the road, the barrier along both
/// sides, the trees behind it, the sea, and the path points the cars follow. Built once per layout;
/// meshes are shared read-only.
/// </summary>
public sealed class StageGeometry
{
    /// <summary>How far the ground next to the road lies below the road surface.</summary>
    public const float GroundDrop = 0.45f;
    public const float RowSpacing = 2.5f;
    /// <summary>
    /// Path points every this many rows of the road (about 15 units). A car counts a point as passed
    /// once it is as near the point after it as the point itself is, so a leg must be longer than the
    /// road is wide from the centre line: a car driving along the very edge still passes every point.
    /// </summary>
    public const int RowsPerPathPoint = 6;
    /// <summary>Trees keep at least this far from the road's centre line: behind the barrier, clear of it.</summary>
    public const float TreeClearance = Roadside.Offset + 2.5f;
    const float GroundCell = 12f;
    const float GroundMargin = 340f;
    /// <summary>Past this far from the road the ground is drawn coarser: from the road it is only seen from afar.</summary>
    const float CoarseGroundFromRoad = 100f;
    /// <summary>
    /// The drawn ground is culled in patches about this wide: its big triangles cost the renderer
    /// the most to send, and at the fog's edge a wider patch sends many that lie wholly in the fog.
    /// </summary>
    const float DrawnGroundPatch = 200f;
    const float FlatBand = RoadMeshes.HalfWidth + RoadMeshes.ShoulderWidth + GroundCell * 1.5f;

    public RoadCentreline centre { get; }
    public Mesh road { get; }
    public Mesh roadCollider { get; }
    public Mesh ground { get; }
    /// <summary>
    /// The ground as drawn: the same vertices, but away from the road and the trees, where it is only
    /// seen from afar, every two by two cells are one coarser block, and none under the asphalt
    /// (<see cref="GroundUnderRoad"/>).
    /// </summary>
    public Mesh groundDrawn { get; }
    public Mesh? water { get; }
    public Roadside roadside { get; }
    public Vector3[] pathPoints { get; }
    public Mesh[] treeMeshes { get; }
    public List<TreeSpot> trees { get; } = new();
    /// <summary>All the trees in place, as one mesh to draw.</summary>
    public Mesh woods { get; }
    public Vector3[] rockPoints { get; }
    public Mesh rock { get; }

    readonly NearestIndex nearest;
    readonly Vector2 groundOrigin;
    readonly int groundColumns, groundRows;
    readonly float[] groundHeights;

    StageGeometry(StageLayout layout, bool asFirstBuilt)
    {
        var pal = layout.palette;
        centre = RoadCentreline.Build(layout.controls, RowSpacing, 60f);
        nearest = new NearestIndex(centre, 24f);
        var rights = new Vector3[centre.Count];
        for (int i = 0; i < rights.Length; i++) rights[i] = centre.Right(i);
        road = RoadMeshes.Surface(centre.points, rights, closed: true, pal);
        roadCollider = RoadMeshes.Collider(centre.points, rights);
        pathPoints = BuildPath(centre);

        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var p in centre.points)
        {
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }
        groundOrigin = min - new Vector2(GroundMargin);
        groundColumns = (int)MathF.Ceiling((max.X - min.X + 2 * GroundMargin) / GroundCell) + 1;
        groundRows = (int)MathF.Ceiling((max.Y - min.Y + 2 * GroundMargin) / GroundCell) + 1;
        groundHeights = new float[groundColumns * groundRows];
        ground = BuildGround(layout, out var roadDistance);
        if (layout.sea is { } sea) water = BuildWater(sea.level, pal.water, dropHidden: !asFirstBuilt);
        roadside = Roadside.Build(centre, GroundHeight, pal.barrier);

        treeMeshes = Array.ConvertAll(pal.trees, t => t.kind.mesh(t.crown, t.shade));
        PlantTrees(layout);
        groundDrawn = BuildDrawnGround(roadDistance);
        if (!asFirstBuilt) groundDrawn = GroundUnderRoad.CutOut(groundDrawn, roadDistance);
        woods = MeshBuilder.Merge("woods", trees.Select(t => (treeMeshes[t.style], t.pose)));
        rockPoints = PropModels.RockPoints(layout.seed);
        rock = PropModels.Rock(rockPoints, pal.rock, pal.rockShade);
    }

    /// <param name="asFirstBuilt">Draw the ground under the road and every tile of the sea, hidden or not (to compare).</param>
    internal static StageGeometry Build(StageLayout layout, bool asFirstBuilt = false) => new(layout, asFirstBuilt);

    static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Horizontal distance from (x, z) to the road's centre line, and the road's height there.</summary>
    public (float distance, float height) RoadNear(float x, float z)
    {
        var (d, h, _) = centre.Nearest(x, z, nearest);
        return (d, h);
    }

    // ---------------------------------------------------------------- path

    static Vector3[] BuildPath(RoadCentreline c)
    {
        // Rounded down, so that no leg is shorter than its rows: a leg of one row fewer is too short to pass.
        int count = Math.Max(4, c.Count / RowsPerPathPoint);
        var pts = new Vector3[count];
        for (int k = 0; k < count; k++)
            pts[k] = c.points[(int)MathF.Round(k * c.Count / (float)count) % c.Count] + new Vector3(0, CarModels.RideHeight, 0);
        return pts;
    }

    // ---------------------------------------------------------------- ground

    /// <summary>Height of the ground mesh at (x, z): the same triangles the mesh is drawn and collided with.</summary>
    public float GroundHeight(float x, float z)
    {
        float gx = Math.Clamp((x - groundOrigin.X) / GroundCell, 0, groundColumns - 1.001f);
        float gz = Math.Clamp((z - groundOrigin.Y) / GroundCell, 0, groundRows - 1.001f);
        int i = (int)gx, j = (int)gz;
        float fx = gx - i, fz = gz - j;
        float h00 = H(i, j), h10 = H(i + 1, j), h01 = H(i, j + 1), h11 = H(i + 1, j + 1);
        // Cells are split along the diagonal from (i+1, j) to (i, j+1).
        return fx + fz <= 1 ? h00 + (h10 - h00) * fx + (h01 - h00) * fz
            : h11 + (h01 - h11) * (1 - fx) + (h10 - h11) * (1 - fz);
    }

    float H(int i, int j) => groundHeights[j * groundColumns + i];

    float FarHeight(StageLayout layout, float x, float z, float d, float smoothRoad)
    {
        float hills = layout.hillHeight * ContentNoise.Fractal(x / 190f, z / 190f, layout.seed) * Smooth(FlatBand, 170, d);
        float bumps = 1.6f * ContentNoise.Fractal(x / 35f, z / 35f, layout.seed + 5, 2) * Smooth(FlatBand, FlatBand + 30, d);
        float h = smoothRoad + hills + bumps;
        if (layout.sea is { } sea)
        {
            float s = Vector2.Dot(new Vector2(x, z) - SeaCentre(), sea.towards) - sea.shoreDistance;
            h = MathUtil.LerpUnclamped(h, sea.level - 10, Smooth(-30, 70, s) * Smooth(FlatBand, FlatBand + 50, d));
        }
        return h;
    }

    Vector2 SeaCentre()
    {
        Vector2 sum = Vector2.Zero;
        foreach (var p in centre.points) sum += new Vector2(p.X, p.Z);
        return sum / centre.Count;
    }

    /// <summary>Road height averaged over the whole loop with weights falling off steeply with distance,
    /// so the ground between two stretches of road blends their heights without a step.</summary>
    float SmoothRoadHeight(float x, float z)
    {
        double sum = 0, weight = 0;
        for (int i = 0; i < centre.Count; i += 8)
        {
            var p = centre.points[i];
            float d2 = (p.X - x) * (p.X - x) + (p.Z - z) * (p.Z - z) + 400f;
            double w = 1.0 / ((double)d2 * d2);
            sum += w * p.Y;
            weight += w;
        }
        return (float)(sum / weight);
    }

    /// <param name="roadDistance">How far each ground vertex lies from the road.</param>
    Mesh BuildGround(StageLayout layout, out float[] roadDistance)
    {
        var pal = layout.palette;
        var verts = new Vector3[groundColumns * groundRows];
        roadDistance = new float[verts.Length];
        var colors = new Vector4[verts.Length];
        for (int j = 0; j < groundRows; j++)
            for (int i = 0; i < groundColumns; i++)
            {
                float x = groundOrigin.X + i * GroundCell, z = groundOrigin.Y + j * GroundCell;
                var (d, roadH, _) = centre.Nearest(x, z, nearest);
                float smoothRoad = SmoothRoadHeight(x, z);
                // Near the road the ground lies just under it, so it never shows through and leaves no gap.
                float h = MathUtil.LerpUnclamped(roadH - GroundDrop, FarHeight(layout, x, z, d, smoothRoad), Smooth(FlatBand, FlatBand + 45, d));
                groundHeights[j * groundColumns + i] = h;
                verts[j * groundColumns + i] = new Vector3(x, h, z);
                colors[j * groundColumns + i] = GroundColor(layout, x, z, d, h - smoothRoad, h);
                roadDistance[j * groundColumns + i] = d;
            }
        var tris = new List<int>((groundColumns - 1) * (groundRows - 1) * 6);
        for (int j = 0; j < groundRows - 1; j++)
            for (int i = 0; i < groundColumns - 1; i++) Cell(tris, i, j);
        var mesh = new Mesh { name = "ground", vertices = verts, colors = colors, triangles = tris.ToArray() };
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>The two triangles of one cell, split along the diagonal from (i+1, j) to (i, j+1).</summary>
    void Cell(List<int> tris, int i, int j)
    {
        int v00 = V(i, j), v10 = v00 + 1, v01 = v00 + groundColumns, v11 = v01 + 1;
        tris.Add(v00); tris.Add(v01); tris.Add(v10);
        tris.Add(v10); tris.Add(v01); tris.Add(v11);
    }

    int V(int i, int j) => j * groundColumns + i;

    Mesh BuildDrawnGround(float[] roadDistance)
    {
        int blockColumns = (groundColumns - 1) / 2, blockRows = (groundRows - 1) / 2;
        var coarse = new bool[blockColumns * blockRows];
        for (int bj = 0; bj < blockRows; bj++)
            for (int bi = 0; bi < blockColumns; bi++)
            {
                bool far = true;
                for (int dj = 0; dj <= 2; dj++)
                    for (int di = 0; di <= 2; di++) far &= roadDistance[V(2 * bi + di, 2 * bj + dj)] > CoarseGroundFromRoad;
                coarse[bj * blockColumns + bi] = far;
            }
        // A tree stands on the fine ground it was planted on.
        foreach (var t in trees)
        {
            int bi = (int)((t.position.X - groundOrigin.X) / (2 * GroundCell)), bj = (int)((t.position.Z - groundOrigin.Y) / (2 * GroundCell));
            for (int dj = -1; dj <= 1; dj++)
                for (int di = -1; di <= 1; di++)
                    if ((uint)(bi + di) < (uint)blockColumns && (uint)(bj + dj) < (uint)blockRows) coarse[(bj + dj) * blockColumns + bi + di] = false;
        }
        // Past the grid's edge there is nothing to meet; the odd cells left over at the far edges stay fine.
        bool Coarse(int bi, int bj)
        {
            if (bi < 0 || bj < 0 || 2 * bi >= groundColumns - 1 || 2 * bj >= groundRows - 1) return true;
            return bi < blockColumns && bj < blockRows && coarse[bj * blockColumns + bi];
        }

        var tris = new List<int>();
        var ring = new List<int>(8);
        for (int j = 0; j < groundRows - 1; j++)
            for (int i = 0; i < groundColumns - 1; i++)
            {
                int bi = i / 2, bj = j / 2;
                if (!Coarse(bi, bj)) { Cell(tris, i, j); continue; }
                if (i % 2 != 0 || j % 2 != 0) continue;
                // The block's rim, with the middle of each side a fine neighbour shares, so no crack opens
                // between them; a fan from one corner (those along its own sides have no area).
                ring.Clear();
                ring.Add(V(i, j));
                if (!Coarse(bi - 1, bj)) ring.Add(V(i, j + 1));
                ring.Add(V(i, j + 2));
                if (!Coarse(bi, bj + 1)) ring.Add(V(i + 1, j + 2));
                ring.Add(V(i + 2, j + 2));
                if (!Coarse(bi + 1, bj)) ring.Add(V(i + 2, j + 1));
                ring.Add(V(i + 2, j));
                if (!Coarse(bi, bj - 1)) ring.Add(V(i + 1, j));
                for (int k = 1; k + 1 < ring.Count; k++)
                {
                    tris.Add(ring[0]); tris.Add(ring[k]); tris.Add(ring[k + 1]);
                }
            }
        var mesh = new Mesh { name = "ground", vertices = ground.vertices, colors = ground.colors, triangles = tris.ToArray(), patchSize = DrawnGroundPatch };
        mesh.RecalculateNormals();
        return mesh;
    }

    static Vector4 GroundColor(StageLayout layout, float x, float z, float d, float aboveRoad, float h)
    {
        var pal = layout.palette;
        var c = Vector4.Lerp(pal.grass, pal.grassShade, ContentNoise.Value(x / 28f, z / 28f, layout.seed + 9));
        c = Vector4.Lerp(c, pal.highGround, Smooth(6, 22, aboveRoad) * 0.8f);
        c = Vector4.Lerp(pal.shoulder, c, Smooth(RoadMeshes.HalfWidth + RoadMeshes.ShoulderWidth, RoadMeshes.HalfWidth + 8f, d));
        if (layout.sea is { } sea) c = Vector4.Lerp(pal.sand, c, Smooth(sea.level + 0.5f, sea.level + 3f, h));
        return c;
    }

    /// <summary>How far above the sea the ground must lie to hide it, depth buffer and all.</summary>
    const float SeaHiddenAbove = 1f;

    /// <summary>The sea's tiles, but those the ground lies over everywhere: from above they cannot be seen.</summary>
    Mesh BuildWater(float level, Vector4 color, bool dropHidden)
    {
        var b = new MeshBuilder();
        float x0 = groundOrigin.X, z0 = groundOrigin.Y;
        float x1 = x0 + (groundColumns - 1) * GroundCell, z1 = z0 + (groundRows - 1) * GroundCell;
        // Split into a few tiles so the fog and the lights have vertices to work with.
        const int tiles = 8;
        for (int j = 0; j < tiles; j++)
            for (int i = 0; i < tiles; i++)
            {
                float ax = x0 + (x1 - x0) * i / tiles, bx = x0 + (x1 - x0) * (i + 1) / tiles;
                float az = z0 + (z1 - z0) * j / tiles, bz = z0 + (z1 - z0) * (j + 1) / tiles;
                if (dropHidden && GroundAbove(ax, az, bx, bz, level + SeaHiddenAbove)) continue;
                b.FlatQuad(new Vector3(ax, level, az), new Vector3(ax, level, bz), new Vector3(bx, level, bz), new Vector3(bx, level, az), color);
            }
        return b.ToMesh("sea");
    }

    /// <summary>
    /// True when every ground vertex over the rectangle, and a coarse block around it, lies above
    /// <paramref name="height"/>: the ground is flat between its vertices, so all of it does.
    /// </summary>
    bool GroundAbove(float x0, float z0, float x1, float z1, float height)
    {
        int i0 = Math.Max(0, (int)MathF.Floor((x0 - groundOrigin.X) / GroundCell) - 2), i1 = Math.Min(groundColumns - 1, (int)MathF.Ceiling((x1 - groundOrigin.X) / GroundCell) + 2);
        int j0 = Math.Max(0, (int)MathF.Floor((z0 - groundOrigin.Y) / GroundCell) - 2), j1 = Math.Min(groundRows - 1, (int)MathF.Ceiling((z1 - groundOrigin.Y) / GroundCell) + 2);
        for (int j = j0; j <= j1; j++)
            for (int i = i0; i <= i1; i++)
                if (H(i, j) <= height) return false;
        return true;
    }

    // ---------------------------------------------------------------- trees

    void PlantTrees(StageLayout layout)
    {
        PlantTreeLines(layout);
        PlantWoods(layout);
    }

    /// <summary>A line of trees behind the barrier on each side, about one every <c>treeLineSpacing</c>, with gaps here and there.</summary>
    void PlantTreeLines(StageLayout layout)
    {
        int rows = Math.Max(1, (int)MathF.Round(layout.treeLineSpacing / RowSpacing));
        for (int side = -1; side <= 1; side += 2)
            for (int i = 0; i < centre.Count; i += rows)
            {
                int seed = layout.seed + 20 + side;
                if (ContentNoise.Hash(i, 0, seed) < 0.15f) continue;
                float d = TreeClearance + 0.3f + 5f * ContentNoise.Hash(i, 1, seed);
                float shift = (ContentNoise.Hash(i, 2, seed) - 0.5f) * layout.treeLineSpacing * 0.6f;
                var p = centre.points[i] + centre.Right(i) * (side * d) + centre.tangents[i] * shift;
                // Where another stretch of road comes near, its own barrier is nearer still.
                if (RoadNear(p.X, p.Z).distance < TreeClearance) continue;
                float h = GroundHeight(p.X, p.Z);
                if (layout.sea is { } sea && h < sea.level + 1.5f) continue;
                int style = (int)(ContentNoise.Hash(i, 3, seed) * treeMeshes.Length) % treeMeshes.Length;
                float yaw = ContentNoise.Hash(i, 4, seed) * 360f;
                float scale = 0.85f + 0.45f * ContentNoise.Hash(i, 5, seed);
                trees.Add(new TreeSpot(style, new Vector3(p.X, h - 0.1f, p.Z), yaw, scale));
            }
    }

    /// <summary>Woods farther out that come and go in clumps, most of them near the road.</summary>
    void PlantWoods(StageLayout layout)
    {
        const float cell = 15f;
        var candidates = new List<(float priority, TreeSpot spot)>();
        float x0 = groundOrigin.X + 20, z0 = groundOrigin.Y + 20;
        int nx = (int)(((groundColumns - 1) * GroundCell - 40) / cell), nz = (int)(((groundRows - 1) * GroundCell - 40) / cell);
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                float x = x0 + (i + ContentNoise.Hash(i, j, layout.seed)) * cell;
                float z = z0 + (j + ContentNoise.Hash(i, j, layout.seed + 1)) * cell;
                var (d, _) = RoadNear(x, z);
                if (d < TreeClearance) continue;
                float h = GroundHeight(x, z);
                if (layout.sea is { } sea && h < sea.level + 1.5f) continue;
                // Woods come and go in clumps; close to the road there are more trees to see.
                float clump = ContentNoise.Value(x / 60f, z / 60f, layout.seed + 3);
                float chance = (d < 45 ? 0.55f : d < 110 ? 0.35f : 0.15f) * (0.4f + clump);
                float roll = ContentNoise.Hash(i, j, layout.seed + 2);
                if (roll > chance) continue;
                int style = (int)(ContentNoise.Hash(i, j, layout.seed + 4) * treeMeshes.Length) % treeMeshes.Length;
                float yaw = ContentNoise.Hash(i, j, layout.seed + 6) * 360f;
                float scale = 0.8f + 0.5f * ContentNoise.Hash(i, j, layout.seed + 7);
                candidates.Add((d + roll * 40, new TreeSpot(style, new Vector3(x, h - 0.1f, z), yaw, scale)));
            }
        candidates.Sort((a, b) => a.priority.CompareTo(b.priority));
        for (int k = 0; k < candidates.Count && k < layout.treeCount; k++) trees.Add(candidates[k].spot);
    }
}
