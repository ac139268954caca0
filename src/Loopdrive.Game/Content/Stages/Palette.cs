using System.Numerics;

namespace Loopdrive.Game;

/// <summary>The colours of a stage: road, ground, rocks, water, its props and barrier, and the lighting of day and night.</summary>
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
    /// <summary>The kinds of prop the stage plants beside its road, in its colours.</summary>
    public required PropStyle[] trees { get; init; }
    /// <summary>The roadside: the kind of barrier along both sides of the road, in its colours.</summary>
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
