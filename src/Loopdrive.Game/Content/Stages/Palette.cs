/*
 * Holds the colours and light settings of one stage as init-only data, with no logic of its own.
 * Each property is required, so an object initializer that leaves one out does not compile. A
 * variant can be made with a `with` expression, which copies the values but shares the trees
 * array.
 */
using System.Numerics;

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
    public required Vector4 grassShade { get; init; }
    public required Vector4 highGround { get; init; }
    public required Vector4 sand { get; init; }
    public required Vector4 water { get; init; }
    public required Vector4 rock { get; init; }
    public required Vector4 rockShade { get; init; }
    /// <summary>
    /// Record equality compares this array by reference, so two palettes with equal tree lists in
    /// separate arrays are unequal.
    /// </summary>
    public required TreeStyle[] trees { get; init; }
    public required BarrierStyle barrier { get; init; }

    public required Vector4 sun { get; init; }
    public required float sunIntensity { get; init; }
    public required Vector4 ambientDay { get; init; }
    public required Vector4 ambientNight { get; init; }
    public required Vector4 fogDay { get; init; }
    public required Vector4 fogNight { get; init; }
    public required float fogStart { get; init; }
    public required float fogEnd { get; init; }
}
