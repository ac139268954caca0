/*
 * Checks how deployment settings load when their JSON file is absent, partial or cut short. Each
 * test gets a temporary folder of its own, deleted on disposal, and the file exists only if the
 * test writes it.
 */
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.Ads;

public sealed class DeploymentSettingsTests : GameTest
{
    readonly string folder = Directory.CreateTempSubdirectory("loopdrive-deploy-").FullName;
    /// <summary>
    /// Hides System.IO.File inside this class, which is why the writes below spell out the full
    /// name.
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
        var s = DeploymentSettings.Load(File);
        Assert.False(string.IsNullOrWhiteSpace(s.appId + s.bannerAdUnit + s.interstitialAdUnit));
        Assert.StartsWith("https://", s.makerPage);
        Assert.False(s.adsOffline);
    }

    [Fact]
    public void A_file_overrides_what_it_names_and_leaves_the_rest_at_their_defaults()
    {
        // The empty bannerAdUnit counts as not given: it must come back as the default, just like
        // interstitialAdUnit, which the file does not name.
        System.IO.File.WriteAllText(File, "{ \"makerPage\": \"https://example.org/maker\", \"adsOffline\": true, \"bannerAdUnit\": \"\" }");
        var s = DeploymentSettings.Load(File);
        var d = new DeploymentSettings();
        Assert.Equal("https://example.org/maker", s.makerPage);
        Assert.True(s.adsOffline);
        Assert.Equal(d.bannerAdUnit, s.bannerAdUnit);
        Assert.Equal(d.interstitialAdUnit, s.interstitialAdUnit);
    }

    [Fact]
    public void A_broken_file_gives_the_defaults_and_says_so()
    {
        System.IO.File.WriteAllText(File, "{ \"makerPage\": ");
        var s = DeploymentSettings.Load(File);
        Assert.Equal(new DeploymentSettings().makerPage, s.makerPage);
        Assert.Contains(log.Lines, l => l.Contains(File) && l.Contains("default"));
    }
}
