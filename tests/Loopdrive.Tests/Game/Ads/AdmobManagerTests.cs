/*
 * Checks the game's ad manager against a simulated network: when it creates and loads ads, when an
 * interstitial may show, and how the banner and toasts behave. The constructor hands the network
 * to the platform before any test calls Initialize. Loading takes simulated time, so tests that
 * need a ready interstitial go through StartAndLoad, set interCount by hand and then call
 * showInter. Results are read from the network's record of banners, interstitials and load
 * requests.
 */
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.Ads;

public sealed class AdmobManagerTests : GameTest
{
    readonly SimulatedAdNetwork Network = new();
    /// <summary>
    /// Single throws unless there is exactly one, so each use also checks that no second
    /// interstitial was made.
    /// </summary>
    SimulatedInterstitial Interstitial => Network.Interstitials.Single();

    public AdmobManagerTests() { runtime.Platform.UseAds(Network); }

    void StartAndLoad()
    {
        AdmobManager.Initialize();
        // Runs just past the longest load time, so the ads have loaded whatever time the network
        // picks.
        host.Seconds(Network.maxLoadSeconds + 0.1f);
    }

    [Fact]
    public void Starting_again_makes_no_second_banner_or_interstitial_and_no_second_load()
    {
        AdmobManager.Initialize();
        AdmobManager.Initialize();
        host.Frame();
        // Called twice in one frame and again after a frame, so neither a repeat at once nor a
        // later one may create or load anything more.
        AdmobManager.Initialize();

        Assert.True(Network.initialized);
        var banner = Assert.Single(Network.Banners);
        Assert.Equal(1, banner.loadRequests);
        Assert.Equal((BannerSize.FullWidth, BannerPosition.Bottom), (banner.size, banner.position));
        Assert.Equal(1, Interstitial.loadRequests);
    }

    [Fact]
    public void The_ad_units_come_from_the_deployment_settings()
    {
        // The settings have to be in place before Initialize, which creates the ads with these
        // unit ids.
        DeploymentSettings.Current = new DeploymentSettings { bannerAdUnit = "unit-b", interstitialAdUnit = "unit-i" };
        AdmobManager.Initialize();
        Assert.Equal("unit-b", Network.Banners.Single().adUnitId);
        Assert.Equal("unit-i", Interstitial.adUnitId);
    }

    /// <summary>
    /// The limit is strict: exactly 90 shows nothing and keeps the count at 90, while 90.01 shows
    /// the ad and sets it back to 0.
    /// </summary>
    [Theory]
    [InlineData(90f, false, 90f)]
    [InlineData(90.01f, true, 0f)]
    [InlineData(500f, true, 0f)]
    public void An_interstitial_shows_only_after_more_than_90_seconds_and_resets_the_count(float count, bool shows, float after)
    {
        StartAndLoad();
        AdmobManager.interCount = count;
        AdmobManager.showInter();
        Assert.Equal(shows, Network.Showing != null);
        Assert.Equal(after, AdmobManager.interCount);
    }

    [Fact]
    public void With_no_interstitial_loaded_nothing_shows_and_the_count_is_kept()
    {
        AdmobManager.Initialize();
        // 200 is well over the limit, so the missing load alone stops the ad; no time has run
        // since Initialize.
        AdmobManager.interCount = 200;
        AdmobManager.showInter();
        Assert.Null(Network.Showing);
        Assert.Equal(200f, AdmobManager.interCount);
    }

    [Fact]
    public void A_closed_interstitial_is_replaced_at_once_so_a_later_game_over_can_show_one_again()
    {
        StartAndLoad();
        AdmobManager.interCount = 100;
        AdmobManager.showInter();
        Interstitial.Close();
        // No frame has run since Close, so the second request comes from the closing itself.
        Assert.Equal(2, Interstitial.loadRequests);
        host.Seconds(Network.maxLoadSeconds + 0.1f);

        AdmobManager.interCount = 91;
        AdmobManager.showInter();
        Assert.Equal(2, Interstitial.timesShown);
    }

    [Fact]
    public void Without_a_network_the_interstitial_keeps_asking_and_nothing_is_ever_shown()
    {
        Network.offline = true;
        AdmobManager.Initialize();
        host.Seconds(10);
        // A failed load must lead to another. Each takes at most maxLoadSeconds, so ten seconds
        // hold at least 10 / maxLoadSeconds of them.
        Assert.True(Interstitial.loadRequests >= 10 / Network.maxLoadSeconds, $"{Interstitial.loadRequests} loads in 10 s");
        AdmobManager.interCount = 500;
        AdmobManager.showInter();
        Assert.Null(Network.Showing);
        Assert.Equal(500f, AdmobManager.interCount);
    }

    [Fact]
    public void The_banner_follows_show_and_hide_and_asking_before_the_start_does_nothing()
    {
        AdmobManager.showBanner();
        AdmobManager.hideBanner();
        Assert.Empty(Network.Banners);

        StartAndLoad();
        AdmobManager.showBanner();
        Assert.NotNull(Network.VisibleBanner);
        AdmobManager.hideBanner();
        Assert.Null(Network.VisibleBanner);
    }

    [Fact]
    public void A_toast_shows_its_message_for_a_few_seconds()
    {
        AdmobManager.ToastMessage("Saved");
        Assert.Equal("Saved", runtime.Platform.toasts.message);
        host.Seconds(ToastBoard.Seconds - 0.5f);
        Assert.Equal("Saved", runtime.Platform.toasts.message);
        // Brings the total to half a second past the toast's time, after the check half a second
        // before its end.
        host.Seconds(1f);
        Assert.Null(runtime.Platform.toasts.message);
    }
}
