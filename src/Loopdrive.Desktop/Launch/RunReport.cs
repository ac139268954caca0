using System.Text.Json;
using System.Text.Json.Serialization;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Desktop;

/// <summary>What a run ended with, written as JSON for scripts and tests (--report).</summary>
public sealed record RunReport(
    string Scene, int Seed, long Frames, double SimSeconds, int Score, int Coins, int TotalCoins, int Record, string Status, string? Cause,
    float[]? CarPosition)
{
    public static RunReport Capture(Runtime runtime, int seed, long frames, double simSeconds) => new(
        runtime.Scene.name, seed, frames, Math.Round(simSeconds, 4), Constants.SCORE, Constants.COINS, Constants.TOTAL_COINS,
        Constants.RECORD, StatusName(Constants.GAME_STATUS), PlayerCar(runtime.Scene)?.deathCause, PositionOf(PlayerCar(runtime.Scene)));

    /// <summary>The player's car, if the scene has one. A wreck that fell off the world is deactivated,
    /// so inactive objects are searched too.</summary>
    static Controller? PlayerCar(Scene scene)
    {
        foreach (var car in scene.FindAll<Controller>(includeInactive: true)) return car;
        return null;
    }

    /// <summary>Where the car ended, to the millimetre: two runs that differ anywhere almost surely differ here.</summary>
    static float[]? PositionOf(Controller? car)
    {
        if (car == null) return null;
        var p = car.transform.position;
        return new[] { MathF.Round(p.X, 3), MathF.Round(p.Y, 3), MathF.Round(p.Z, 3) };
    }

    // Records compare arrays by reference; a report is the same when every value is.
    public bool Equals(RunReport? other) => other != null && ToJson() == other.ToJson();

    public override int GetHashCode() => ToJson().GetHashCode(StringComparison.Ordinal);

    public static string StatusName(int status) => status switch
    {
        Constants._PAUSE => "paused",
        Constants._GAME_OVER => "gameOver",
        _ => "running",
    };

    public string ToJson() => JsonSerializer.Serialize(this, RunReportJson.Default.RunReport);

    public static RunReport? FromJson(string json) => JsonSerializer.Deserialize(json, RunReportJson.Default.RunReport);

    /// <summary>Why <paramref name="bytes"/> are no stored progress: a report of a run (written over the
    /// progress by an older version's --report), which names a scene, a seed, frames and a status.</summary>
    public static string? NotProgress(byte[] bytes)
    {
        try
        {
            using var json = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = json.RootElement;
            bool report = root.ValueKind == JsonValueKind.Object
                && new[] { "scene", "seed", "frames", "status" }.All(name => root.TryGetProperty(name, out _));
            return report ? "it is the report of a run, not progress" : null;
        }
        catch (JsonException)
        {
            return null;   // the store says what is wrong with it
        }
    }

    /// <summary>Writes the report (<see cref="OutputFile"/>); false (and a line on <paramref name="error"/>) when it cannot be written.</summary>
    public bool WriteTo(string path, TextWriter error)
    {
        if (OutputFile.Write(path, System.Text.Encoding.UTF8.GetBytes(ToJson()), named: true, out string why)) return true;
        error.WriteLine(Printable.Escape($"loopdrive: could not write the report to {path}: {why}"));
        return false;
    }
}

/// <summary>The report, written and read by code made at build time (no reflection: the published program is trimmed whole).</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = true)]
[JsonSerializable(typeof(RunReport))]
partial class RunReportJson : JsonSerializerContext;
