using System.Text.Json;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Desktop;

/// <summary>What a run ended with, written as JSON for scripts and tests (--report).</summary>
public sealed record RunReport(
    string Scene, int Seed, long Frames, double SimSeconds, int Score, int Coins, int TotalCoins, int Record, string Status, string? Cause)
{
    static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase, WriteIndented = true };

    public static RunReport Capture(Runtime runtime, int seed, long frames, double simSeconds) => new(
        runtime.Scene.name, seed, frames, Math.Round(simSeconds, 4), Constants.SCORE, Constants.COINS, Constants.TOTAL_COINS,
        Constants.RECORD, StatusName(Constants.GAME_STATUS), DeathCause(runtime.Scene));

    /// <summary>Why the player's car died, or null while it lives or where there is none. A wreck that fell
    /// off the world is deactivated, so inactive objects are searched too.</summary>
    static string? DeathCause(Scene scene)
    {
        foreach (var car in scene.FindAll<Controller>(includeInactive: true)) return car.deathCause;
        return null;
    }

    public static string StatusName(int status) => status switch
    {
        Constants._PAUSE => "paused",
        Constants._GAME_OVER => "gameOver",
        _ => "running",
    };

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    public static RunReport? FromJson(string json) => JsonSerializer.Deserialize<RunReport>(json, Json);

    /// <summary>Writes the report; false (and a line on <paramref name="error"/>) when the file cannot be written.</summary>
    public bool WriteTo(string path, TextWriter error)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.WriteAllText(path, ToJson());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"loopdrive: could not write the report to {path}: {e.Message}");
            return false;
        }
    }
}
