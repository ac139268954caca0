namespace Loopdrive.Desktop;

/// <summary>What the command line asked for. Absent values stay null and fall back to the settings or defaults.</summary>
public sealed record LaunchOptions
{
    public string? Scene { get; init; }
    public bool Autopilot { get; init; }
    /// <summary>Frames to run in the starting scene before the program ends by itself.</summary>
    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool Headless { get; init; }
    public string? Report { get; init; }
    public int? Seed { get; init; }
    public string? DataDir { get; init; }
    public int? Width { get; init; }
    public int? Height { get; init; }
    public bool Fullscreen { get; init; }
    public bool Mute { get; init; }
    /// <summary>A script of steps to play; the run ends when it does.</summary>
    public string? Script { get; init; }
    /// <summary>A replay file to play; the run ends when it has played through.</summary>
    public string? Replay { get; init; }
    /// <summary>Every log line on the console, not only the notices.</summary>
    public bool Verbose { get; init; }
}
