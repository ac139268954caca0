using System.Numerics;
using System.Runtime.CompilerServices;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>The sea beside a coastal stage: the ground falls away below the water past a line.</summary>
public readonly record struct Sea(float level, Vector2 towards, float shoreDistance);

/// <summary>Where the sun stands: degrees above the horizon, and its heading (degrees clockwise from +z).</summary>
public readonly record struct Sun(float height, float heading);

/// <summary>
/// One stage's design, all of it: its scene name, its card and price in the stage selection, the
/// closed road's control points (x, height, z), its look (palette with its props and roadside, sun),
/// its day and night and its music. Its place in <see cref="StageLayouts.All"/> is its stage number.
/// The built geometry (road, ground, trees, path points) is made once and shared while it is in use.
/// </summary>
public sealed record StageLayout
{
    /// <summary>The scene's name: "0" followed by the stage number.</summary>
    public required string name { get; init; }
    /// <summary>The caption of the stage's card in the stage selection.</summary>
    public required string title { get; init; }
    /// <summary>What the stage costs in the stage selection, in coins.</summary>
    public required int price { get; init; }
    /// <summary>The scores of its bronze, silver and gold medals, as the medals benchmark's rule gives them.</summary>
    public required Medals medals { get; init; }
    /// <summary>The colour the card wears: one of its landscape.</summary>
    public required Vector4 card { get; init; }
    /// <summary>The race's music loop, synthesized on first use.</summary>
    public required Func<AudioClip> music { get; init; }
    public required Vector3[] controls { get; init; }
    public required Palette palette { get; init; }
    public required Sun sun { get; init; }
    /// <summary>Length of one day and night, in seconds of game time.</summary>
    public required float timeCycle { get; init; }
    /// <summary>Daylight (0 night .. 1 day) over the cycle fraction 0..1, as (fraction, level) keys.</summary>
    public required (float time, float value)[] daylight { get; init; }
    /// <summary>How high the hills away from the road rise and fall.</summary>
    public required float hillHeight { get; init; }
    /// <summary>Seeds the shapes of the ground and where trees stand.</summary>
    public required int seed { get; init; }
    /// <summary>How many trees stand in the woods away from the road.</summary>
    public required int treeCount { get; init; }
    /// <summary>About how far apart the trees of the lines along the road stand.</summary>
    public required float treeLineSpacing { get; init; }
    public Sea? sea { get; init; }

    // Keyed by the record itself, so that a copy made with changes builds its own. A stage left behind
    // is let go with its scene, but for the last one built.
    static readonly ConditionalWeakTable<StageLayout, KeptWhileUsed<StageGeometry>> Built = new();
    static readonly KeptWhileUsed<StageGeometry>.Group LastBuilt = new();

    /// <summary>The road, ground, trees and path of this stage, built on first use (and again once let go).</summary>
    public StageGeometry geometry => Built.GetValue(this, layout => new(LastBuilt, () => StageGeometry.Build(layout))).Value;
}

/// <summary>The stages of the game, by scene name.</summary>
public static class StageLayouts
{
    static Vector4 C(byte r, byte g, byte b) => Colors.Rgb(r, g, b);

    static Vector3[] Points(params float[] xzh)
    {
        var pts = new Vector3[xzh.Length / 3];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector3(xzh[3 * i], xzh[3 * i + 2], xzh[3 * i + 1]);
        return pts;
    }

    /// <summary>A flowing loop through gentle meadows, in long daylight.</summary>
    public static readonly StageLayout Meadow = new()
    {
        name = "00", title = "MEADOW", price = 400, medals = new(120, 220, 690), card = C(104, 168, 72), music = () => Sounds.MusicBright,
        seed = 11, hillHeight = 14, treeCount = 150, treeLineSpacing = 12,
        timeCycle = 300, sun = new Sun(48, 35),
        daylight = new[] { (0f, 1f), (0.6f, 1f), (0.72f, 0.3f), (0.8f, 0f), (0.9f, 0f), (0.96f, 0.5f), (1f, 1f) },
        palette = new()
        {
            asphalt = C(88, 90, 96), line = C(240, 236, 220), kerbA = C(214, 52, 44), kerbB = C(240, 240, 236),
            shoulder = C(150, 132, 100), grass = C(104, 168, 72), grassShade = C(78, 140, 60), highGround = C(140, 170, 90),
            sand = C(214, 200, 150), water = C(60, 120, 170), rock = C(150, 146, 138), rockShade = C(110, 106, 100),
            trees = new[]
            {
                new PropStyle(Trees.Round, C(86, 150, 58), C(62, 120, 46)),
                new PropStyle(Trees.Pine, C(48, 112, 64), C(36, 88, 52)),
                new PropStyle(Trees.Poplar, C(110, 170, 70), C(84, 140, 56)),
            },
            barrier = new BarrierStyle(Barriers.Fence, C(238, 234, 222), C(206, 198, 182)),
            sun = C(255, 246, 226), sunIntensity = 1.0f,
            ambientDay = C(150, 160, 175), ambientNight = C(30, 34, 58),
            fogDay = C(168, 206, 236), fogNight = C(14, 18, 38), fogStart = 90, fogEnd = 430,
        },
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
        name = "01", title = "AUTUMN", price = 400, medals = new(120, 220, 690), card = C(176, 120, 70), music = () => Sounds.MusicDriving,
        seed = 23, hillHeight = 30, treeCount = 160, treeLineSpacing = 10,
        timeCycle = 200, sun = new Sun(48, 75),
        daylight = new[] { (0f, 0.75f), (0.2f, 0.6f), (0.32f, 0.25f), (0.42f, 0f), (0.62f, 0f), (0.78f, 0.5f), (0.9f, 0.85f), (1f, 0.75f) },
        palette = new()
        {
            asphalt = C(78, 76, 80), line = C(245, 210, 90), kerbA = C(236, 236, 230), kerbB = C(60, 60, 66),
            shoulder = C(140, 104, 70), grass = C(168, 150, 74), grassShade = C(140, 118, 60), highGround = C(176, 120, 70),
            sand = C(200, 170, 120), water = C(70, 100, 120), rock = C(140, 118, 100), rockShade = C(100, 84, 72),
            trees = new[]
            {
                new PropStyle(Trees.Round, C(214, 110, 40), C(180, 80, 30)),
                new PropStyle(Trees.Round, C(230, 176, 50), C(196, 140, 40)),
                new PropStyle(Trees.Poplar, C(200, 70, 40), C(160, 52, 32)),
                new PropStyle(Trees.Pine, C(70, 96, 56), C(52, 76, 44)),
            },
            barrier = new BarrierStyle(Barriers.StoneWall, C(140, 124, 108), C(186, 172, 152)),
            sun = C(255, 214, 170), sunIntensity = 0.95f,
            ambientDay = C(170, 146, 130), ambientNight = C(40, 30, 50),
            fogDay = C(236, 190, 150), fogNight = C(30, 20, 36), fogStart = 70, fogEnd = 380,
        },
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
        name = "02", title = "COAST", price = 400, medals = new(110, 180, 640), card = C(40, 96, 150), music = () => Sounds.MusicNight,
        seed = 37, hillHeight = 22, treeCount = 150, treeLineSpacing = 16,
        timeCycle = 160, sun = new Sun(48, 115),
        daylight = new[] { (0f, 0f), (0.4f, 0f), (0.52f, 0.45f), (0.66f, 0.95f), (0.82f, 0.6f), (0.92f, 0.1f), (1f, 0f) },
        sea = new Sea(0f, new Vector2(1, 0), 250f),
        palette = new()
        {
            asphalt = C(70, 74, 84), line = C(236, 236, 236), kerbA = C(30, 110, 200), kerbB = C(236, 236, 236),
            shoulder = C(190, 176, 140), grass = C(96, 150, 96), grassShade = C(72, 124, 84), highGround = C(120, 140, 110),
            sand = C(226, 210, 160), water = C(40, 96, 150), rock = C(120, 124, 130), rockShade = C(84, 88, 96),
            trees = new[]
            {
                new PropStyle(Trees.Palm, C(70, 150, 70), C(50, 120, 58)),
                new PropStyle(Trees.Pine, C(40, 96, 70), C(30, 76, 58)),
                new PropStyle(Trees.Round, C(70, 136, 80), C(52, 110, 66)),
            },
            barrier = new BarrierStyle(Barriers.GuardRail, C(182, 190, 200), C(255, 168, 40)),
            sun = C(220, 230, 255), sunIntensity = 0.9f,
            ambientDay = C(140, 156, 180), ambientNight = C(26, 36, 70),
            fogDay = C(150, 196, 230), fogNight = C(10, 20, 48), fogStart = 60, fogEnd = 360,
        },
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

    /// <summary>A desert canyon at dusk, between walls of red rock, past cacti and boulders.</summary>
    public static readonly StageLayout Canyon = new()
    {
        name = "03", title = "CANYON", price = 600, medals = new(60, 120, 640), card = C(196, 92, 60), music = () => Sounds.MusicCanyon,
        seed = 53, hillHeight = 34, treeCount = 120, treeLineSpacing = 17,
        timeCycle = 220, sun = new Sun(14, 250),
        daylight = new[] { (0f, 0.55f), (0.12f, 0.3f), (0.24f, 0f), (0.52f, 0f), (0.66f, 0.5f), (0.8f, 0.9f), (0.9f, 0.8f), (1f, 0.55f) },
        palette = new()
        {
            asphalt = C(84, 74, 72), line = C(240, 226, 196), kerbA = C(236, 226, 206), kerbB = C(168, 70, 44),
            shoulder = C(196, 150, 104), grass = C(206, 150, 96), grassShade = C(184, 128, 82), highGround = C(176, 84, 56),
            sand = C(220, 180, 130), water = C(70, 110, 130), rock = C(170, 96, 66), rockShade = C(122, 66, 48),
            trees = new[]
            {
                new PropStyle(DesertProps.Cactus, C(92, 132, 70), C(70, 106, 58)),
                new PropStyle(DesertProps.Boulder, C(182, 96, 64), C(128, 66, 46)),
                new PropStyle(DesertProps.Cactus, C(110, 140, 78), C(84, 114, 62)),
            },
            barrier = new BarrierStyle(DesertProps.RockWall, C(172, 82, 54), C(214, 160, 120)),
            sun = C(255, 176, 120), sunIntensity = 0.9f,
            ambientDay = C(186, 140, 128), ambientNight = C(44, 30, 58),
            fogDay = C(236, 164, 120), fogNight = C(34, 22, 48), fogStart = 80, fogEnd = 400,
        },
        controls = Points(
            0, -470, 0,
            150, -490, 3,
            290, -440, 8,
            360, -320, 14,
            350, -180, 18,
            390, -40, 16,
            380, 110, 12,
            300, 230, 10,
            280, 370, 14,
            200, 500, 20,
            50, 540, 26,
            -90, 490, 28,
            -150, 370, 24,
            -250, 280, 18,
            -350, 160, 12,
            -360, 10, 8,
            -300, -120, 6,
            -290, -260, 4,
            -180, -400, 2),
    };

    static readonly StageLayout[] Standard = { Meadow, Autumn, Coast, Canyon };
    static readonly AsyncLocal<IReadOnlyList<StageLayout>?> Extended = new();

    /// <summary>
    /// Every stage, in the order of the stage selection: a stage's place here is its stage number.
    /// The stage count, the cards, the unlock table and the scenes all come from this list.
    /// </summary>
    public static IReadOnlyList<StageLayout> All => Extended.Value ?? Standard;

    /// <summary>
    /// Adds <paramref name="stage"/> after the others for the calling flow of work only (a test's own
    /// game), until the result is disposed; other games running beside it keep the list as it was.
    /// </summary>
    internal static IDisposable With(StageLayout stage)
    {
        var before = Extended.Value;
        Extended.Value = All.Append(stage).ToArray();
        return new Restore(() => Extended.Value = before);
    }

    sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    public static StageLayout Get(string name)
        => Find(name) ?? throw new ArgumentException($"no stage named \"{name}\"", nameof(name));

    /// <summary>Whether <paramref name="name"/> is the scene name of one of the stages.</summary>
    public static bool Has(string name) => Find(name) != null;

    /// <summary>The stage number of the stage named <paramref name="name"/>, or -1 when no stage has that name.</summary>
    public static int IndexOf(string name)
    {
        var all = All;
        for (int k = 0; k < all.Count; k++) if (all[k].name == name) return k;
        return -1;
    }

    static StageLayout? Find(string name) => IndexOf(name) is var k && k >= 0 ? All[k] : null;
}
