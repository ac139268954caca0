/*
 * Checks how deployment settings are read from and written to JSON: defaults for a missing or
 * broken file, overrides from a partial one, and the exact text written. Each test gets its own
 * temporary folder, writes a settings file there if it needs one, and passes its path to Load.
 * Dispose removes the folder before the base class cleans up.
 */
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.Ads;

public sealed class DeploymentSettingsTests : GameTest
{
    readonly string folder = Directory.CreateTempSubdirectory("loopdrive-deploy-").FullName;
    /// <summary>
    /// This property hides the System.IO.File class inside the tests, which is why they write that
    /// name in full.
    /// </summary>
    string File => Path.Combine(folder, DeploymentSettings.FileName);

    public override void Dispose()
    {
        Directory.Delete(folder, recursive: true);
        base.Dispose();
    }

    [Fact]
    public void Without_a_file_the_defaults_serve_the_simulated_network_and_a_web_page()
    {
        // Nothing has been written to the new folder, so the path leads to no file.
        var s = DeploymentSettings.Load(File);
        Assert.False(string.IsNullOrWhiteSpace(s.appId + s.bannerAdUnit + s.interstitialAdUnit));
        Assert.StartsWith("https://", s.makerPage);
        Assert.False(s.adsOffline);
    }

    [Fact]
    public void A_file_overrides_what_it_names_and_leaves_the_rest_at_their_defaults()
    {
        System.IO.File.WriteAllText(File, "{ \"makerPage\": \"https://example.org/maker\", \"adsOffline\": true, \"bannerAdUnit\": \"\" }");
        var s = DeploymentSettings.Load(File);
        var d = new DeploymentSettings();
        Assert.Equal("https://example.org/maker", s.makerPage);
        Assert.True(s.adsOffline);
        // The file does name bannerAdUnit, but as an empty string, which counts as not set and
        // gives the default, just like the missing interstitialAdUnit.
        Assert.Equal(d.bannerAdUnit, s.bannerAdUnit);
        Assert.Equal(d.interstitialAdUnit, s.interstitialAdUnit);
    }

    [Fact]
    public void The_settings_are_written_as_they_always_were_and_a_hand_written_file_is_read_as_before()
    {
        // Fixes the names, their order and the indentation of the written text. Line endings are
        // made equal on both sides, so the check holds on any platform.
        Assert.Equal("""
            {
              "appId": "loopdrive-house-app",
              "bannerAdUnit": "loopdrive-house-banner",
              "interstitialAdUnit": "loopdrive-house-interstitial",
              "makerPage": "https://www.facebook.com/",
              "adsOffline": false
            }
            """.ReplaceLineEndings("\n"), new DeploymentSettings().ToJson().ReplaceLineEndings("\n"));

        // Names in any case, comments and a trailing comma, as deployments have written it by hand.
        System.IO.File.WriteAllText(File, """
            {
              // the house network, offline
              "AppId": "app-1",
              "BANNERADUNIT": "b-1",
              "adsoffline": true,
            }
            """);
        var s = DeploymentSettings.Load(File);
        Assert.Equal(("app-1", "b-1", true, new DeploymentSettings().interstitialAdUnit), (s.appId, s.bannerAdUnit, s.adsOffline, s.interstitialAdUnit));
        Assert.Equal(s.ToJson(), DeploymentSettings.Load(File).ToJson());
    }

    [Fact]
    public void A_broken_file_gives_the_defaults_and_says_so()
    {
        // The text stops in the middle of a value, so it cannot be parsed. Load must not throw,
        // but return defaults and log a line with the file's path.
        System.IO.File.WriteAllText(File, "{ \"makerPage\": ");
        var s = DeploymentSettings.Load(File);
        Assert.Equal(new DeploymentSettings().makerPage, s.makerPage);
        Assert.Contains(log.Lines, l => l.Contains(File) && l.Contains("default"));
    }
}
