using System.Numerics;

namespace Loopdrive.Game;

/// <summary>The sea beside a coastal stage: the ground falls away below the water past a line.</summary>
public readonly record struct Sea(float level, Vector2 towards, float shoreDistance);

/// <summary>
/// One stage's design: the closed road's control points (x, height, z), its look, its day and night
/// and its music. The built geometry (road, ground, trees, path points) is made once and shared.
/// </summary>
public sealed class StageLayout
{
    public required string name { get; init; }
    /// <summary>Stage number 0..2: the music loop and the stage-selection entry.</summary>
    public required int stage { get; init; }
    public required Vector3[] controls { get; init; }
    public required Palette palette { get; init; }
    /// <summary>Length of one day and night, in seconds of game time.</summary>
    public required float timeCycle { get; init; }
    /// <summary>Daylight (0 night .. 1 day) over the cycle fraction 0..1, as (fraction, level) keys.</summary>
    public required (float time, float value)[] daylight { get; init; }
    /// <summary>How high the hills away from the road rise and fall.</summary>
    public required float hillHeight { get; init; }
    /// <summary>Seeds the shapes of the ground and where trees stand.</summary>
    public required int seed { get; init; }
    public required int treeCount { get; init; }
    public Sea? sea { get; init; }

    StageGeometry? built;

    /// <summary>The road, ground, trees and path of this stage, built on first use.</summary>
    public StageGeometry geometry => built ??= StageGeometry.Build(this);
}

/// <summary>The three stages of the game, by scene name.</summary>
public static class StageLayouts
{
    static Vector3[] Points(params float[] xzh)
    {
        var pts = new Vector3[xzh.Length / 3];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector3(xzh[3 * i], xzh[3 * i + 2], xzh[3 * i + 1]);
        return pts;
    }

    /// <summary>A flowing loop through gentle meadows, in long daylight.</summary>
    public static readonly StageLayout Meadow = new()
    {
        name = "00", stage = 0, palette = Palette.Meadow, seed = 11, hillHeight = 14, treeCount = 320,
        timeCycle = 300,
        daylight = new[] { (0f, 1f), (0.6f, 1f), (0.72f, 0.3f), (0.8f, 0f), (0.9f, 0f), (0.96f, 0.5f), (1f, 1f) },
        // x, z, height
        controls = Points(
            0, -300, 0,
            150, -320, 4,
            280, -270, 8,
            345, -150, 12,
            335, 0, 10,
            300, 130, 6,
            220, 250, 2,
            90, 300, 0,
            -40, 265, 3,
            -125, 195, 8,
            -230, 160, 13,
            -320, 90, 15,
            -345, -40, 12,
            -290, -180, 6,
            -170, -270, 2),
    };

    /// <summary>A winding climb through autumn hills, starting late in the afternoon.</summary>
    public static readonly StageLayout Autumn = new()
    {
        name = "01", stage = 1, palette = Palette.Autumn, seed = 23, hillHeight = 30, treeCount = 360,
        timeCycle = 200,
        daylight = new[] { (0f, 0.75f), (0.2f, 0.6f), (0.32f, 0.25f), (0.42f, 0f), (0.62f, 0f), (0.78f, 0.5f), (0.9f, 0.85f), (1f, 0.75f) },
        controls = Points(
            0, -250, 0,
            140, -262, 6,
            262, -200, 14,
            322, -90, 20,
            302, 30, 22,
            220, 108, 18,
            110, 122, 10,
            30, 172, 6,
            20, 272, 8,
            90, 350, 14,
            190, 372, 20,
            258, 402, 24,
            292, 462, 27,
            280, 540, 30,
            200, 588, 29,
            80, 580, 26,
            -30, 522, 22,
            -130, 432, 14,
            -180, 310, 10,
            -192, 170, 8,
            -232, 40, 4,
            -250, -100, 2,
            -180, -212, 0,
            -90, -252, -2),
    };

    /// <summary>A long road along a night-time coast, the sea off to the east.</summary>
    public static readonly StageLayout Coast = new()
    {
        name = "02", stage = 2, palette = Palette.Coast, seed = 37, hillHeight = 22, treeCount = 300,
        timeCycle = 160,
        daylight = new[] { (0f, 0f), (0.4f, 0f), (0.52f, 0.45f), (0.66f, 0.95f), (0.82f, 0.6f), (0.92f, 0.1f), (1f, 0f) },
        sea = new Sea(0f, new Vector2(1, 0), 250f),
        controls = Points(
            0, -450, 10,
            90, -430, 8,
            150, -350, 6,
            172, -240, 5,
            210, -140, 4,
            250, -30, 4,
            240, 90, 5,
            200, 200, 7,
            230, 320, 5,
            200, 430, 6,
            110, 490, 10,
            0, 480, 14,
            -80, 400, 18,
            -110, 280, 22,
            -90, 160, 24,
            -130, 50, 22,
            -170, -70, 20,
            -160, -200, 18,
            -130, -330, 15,
            -80, -420, 12),
    };

    public static IReadOnlyList<StageLayout> All { get; } = new[] { Meadow, Autumn, Coast };

    public static StageLayout Get(string name)
    {
        foreach (var l in All) if (l.name == name) return l;
        throw new ArgumentException($"no stage named \"{name}\"", nameof(name));
    }
}
