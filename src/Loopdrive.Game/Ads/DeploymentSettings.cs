using System.Text.Json;
using System.Text.Json.Serialization;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// What a deployment of the game names: its advertising identifiers and the maker's page. The
/// defaults serve the desktop's simulated network; a deployment overrides them in a JSON file.
/// </summary>
public sealed class DeploymentSettings
{
    /// <summary>The ad network's identifier of this app.</summary>
    public string appId { get; set; } = "loopdrive-house-app";
    /// <summary>The ad unit the bottom banner is loaded from.</summary>
    public string bannerAdUnit { get; set; } = "loopdrive-house-banner";
    /// <summary>The ad unit the interstitial is loaded from.</summary>
    public string interstitialAdUnit { get; set; } = "loopdrive-house-interstitial";
    /// <summary>The maker's page on a social network, opened from the menu (http or https only).</summary>
    public string makerPage { get; set; } = "https://www.facebook.com/";
    /// <summary>Runs the simulated network without a connection: every advert load fails.</summary>
    public bool adsOffline { get; set; }

    /// <summary>The settings in force in the current runtime (the defaults until the host sets them, before the game starts).</summary>
    public static DeploymentSettings Current { get => Runtime.Current.Shared<InForce>().settings; set => Runtime.Current.Shared<InForce>().settings = value; }

    sealed class InForce { public DeploymentSettings settings = new(); }

    public const string FileName = "deployment.json";

    /// <summary>Reads the settings from a file; a missing file gives the defaults, and so does a broken
    /// one, with a log line. Values the file leaves out keep their defaults.</summary>
    public static DeploymentSettings Load(string path)
    {
        if (!File.Exists(path)) return new DeploymentSettings();
        try
        {
            var read = JsonSerializer.Deserialize(SafeFile.ReadAllBytes(path), DeploymentJson.Default.DeploymentSettings);
            if (read == null) throw new JsonException("empty settings");
            return read.WithBlanksDefaulted();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Notice($"Settings: could not read {path} ({e.Message}); using the default deployment settings");
            return new DeploymentSettings();
        }
    }

    /// <summary>A value written as null or blank in the file falls back to its default.</summary>
    DeploymentSettings WithBlanksDefaulted()
    {
        var d = new DeploymentSettings();
        if (string.IsNullOrWhiteSpace(appId)) appId = d.appId;
        if (string.IsNullOrWhiteSpace(bannerAdUnit)) bannerAdUnit = d.bannerAdUnit;
        if (string.IsNullOrWhiteSpace(interstitialAdUnit)) interstitialAdUnit = d.interstitialAdUnit;
        if (string.IsNullOrWhiteSpace(makerPage)) makerPage = d.makerPage;
        return this;
    }

    public string ToJson() => JsonSerializer.Serialize(this, DeploymentJson.Default.DeploymentSettings);
}

/// <summary>The deployment file, read and written by code made at build time (no reflection: the
/// published program is trimmed whole). Deployments write it by hand: any case, comments, trailing commas.</summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
    WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.Never)]
[JsonSerializable(typeof(DeploymentSettings))]
partial class DeploymentJson : JsonSerializerContext;
