/*
 * Defines the set of colours and light settings a stage is drawn with, and builds three ready-made
 * sets: meadow, autumn and coast. Each set is created once, when the type is initialised, and is
 * then one shared instance for all its users. Its colours go through the helper C, while
 * intensities and fog distances are plain floats. Because the properties are required, adding one
 * breaks the build until each of the three sets gives it a value.
 */
using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>A tree kind with its crown colours.</summary>
public readonly record struct TreeStyle(TreeKind kind, Vector4 crown, Vector4 shade);

/// <summary>The colours of a stage: road, ground, trees, rocks, water, and the lighting of day and night.</summary>
public sealed record Palette
{
    public required Vector4 asphalt { get; init; }
    public required Vector4 line { get; init; }
    public required Vector4 kerbA { get; init; }
    public required Vector4 kerbB { get; init; }
    public required Vector4 shoulder { get; init; }
    public required Vector4 grass { get; init; }
    /// <summary>
    /// In the three sets here the shade is darker than its base colour in each channel, for example
    /// grass 104, 168, 72 against 78, 140, 60 in Meadow.
    /// </summary>
    public required Vector4 grassShade { get; init; }
    public required Vector4 highGround { get; init; }
    public required Vector4 sand { get; init; }
    public required Vector4 water { get; init; }
    public required Vector4 rock { get; init; }
    public required Vector4 rockShade { get; init; }
    /// <summary>
    /// A kind may appear more than once with different crowns, as Round does in Autumn. Init-only
    /// protects the reference but not the elements, so writing to one would change the shared set
    /// for all its users.
    /// </summary>
    public required TreeStyle[] trees { get; init; }

    /// <summary>
    /// The sun has a single colour and intensity, whereas ambient light and fog each come as a day
    /// and night pair.
    /// </summary>
    public required Vector4 sun { get; init; }
    public required float sunIntensity { get; init; }
    public required Vector4 ambientDay { get; init; }
    public required Vector4 ambientNight { get; init; }
    public required Vector4 fogDay { get; init; }
    public required Vector4 fogNight { get; init; }
    /// <summary>
    /// Kept below fogEnd in each set, for example 90 to 430 in Meadow; one range serves both day
    /// and night fog colours.
    /// </summary>
    public required float fogStart { get; init; }
    public required float fogEnd { get; init; }

    /// <summary>
    /// Takes channels as bytes, so a constant outside 0 to 255 is a compile error. Being static, it
    /// can be called from the static field initialisers below.
    /// </summary>
    static Vector4 C(byte r, byte g, byte b) => Colors.Rgb(r, g, b);

    /// <summary>Green meadows under a clear sky.</summary>
    public static readonly Palette Meadow = new()
    {
        asphalt = C(88, 90, 96), line = C(240, 236, 220), kerbA = C(214, 52, 44), kerbB = C(240, 240, 236),
        shoulder = C(150, 132, 100), grass = C(104, 168, 72), grassShade = C(78, 140, 60), highGround = C(140, 170, 90),
        sand = C(214, 200, 150), water = C(60, 120, 170), rock = C(150, 146, 138), rockShade = C(110, 106, 100),
        trees = new[]
        {
            new TreeStyle(TreeKind.Round, C(86, 150, 58), C(62, 120, 46)),
            new TreeStyle(TreeKind.Pine, C(48, 112, 64), C(36, 88, 52)),
            new TreeStyle(TreeKind.Poplar, C(110, 170, 70), C(84, 140, 56)),
        },
        sun = C(255, 246, 226), sunIntensity = 1.0f,
        ambientDay = C(150, 160, 175), ambientNight = C(30, 34, 58),
        fogDay = C(168, 206, 236), fogNight = C(14, 18, 38), fogStart = 90, fogEnd = 430,
    };

    /// <summary>Autumn hills in low, warm light.</summary>
    public static readonly Palette Autumn = new()
    {
        asphalt = C(78, 76, 80), line = C(245, 210, 90), kerbA = C(236, 236, 230), kerbB = C(60, 60, 66),
        shoulder = C(140, 104, 70), grass = C(168, 150, 74), grassShade = C(140, 118, 60), highGround = C(176, 120, 70),
        sand = C(200, 170, 120), water = C(70, 100, 120), rock = C(140, 118, 100), rockShade = C(100, 84, 72),
        trees = new[]
        {
            new TreeStyle(TreeKind.Round, C(214, 110, 40), C(180, 80, 30)),
            new TreeStyle(TreeKind.Round, C(230, 176, 50), C(196, 140, 40)),
            new TreeStyle(TreeKind.Poplar, C(200, 70, 40), C(160, 52, 32)),
            new TreeStyle(TreeKind.Pine, C(70, 96, 56), C(52, 76, 44)),
        },
        sun = C(255, 214, 170), sunIntensity = 0.95f,
        ambientDay = C(170, 146, 130), ambientNight = C(40, 30, 50),
        fogDay = C(236, 190, 150), fogNight = C(30, 20, 36), fogStart = 70, fogEnd = 380,
    };

    /// <summary>A coast under a blue night, palms along the shore.</summary>
    public static readonly Palette Coast = new()
    {
        asphalt = C(70, 74, 84), line = C(236, 236, 236), kerbA = C(30, 110, 200), kerbB = C(236, 236, 236),
        shoulder = C(190, 176, 140), grass = C(96, 150, 96), grassShade = C(72, 124, 84), highGround = C(120, 140, 110),
        sand = C(226, 210, 160), water = C(40, 96, 150), rock = C(120, 124, 130), rockShade = C(84, 88, 96),
        trees = new[]
        {
            new TreeStyle(TreeKind.Palm, C(70, 150, 70), C(50, 120, 58)),
            new TreeStyle(TreeKind.Pine, C(40, 96, 70), C(30, 76, 58)),
            new TreeStyle(TreeKind.Round, C(70, 136, 80), C(52, 110, 66)),
        },
        sun = C(220, 230, 255), sunIntensity = 0.9f,
        ambientDay = C(140, 156, 180), ambientNight = C(26, 36, 70),
        fogDay = C(150, 196, 230), fogNight = C(10, 20, 48), fogStart = 60, fogEnd = 360,
    };
}
