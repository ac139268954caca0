/*
 * Checks the simulated ad network: how long loads take, which presses an ad takes, and what closes
 * it. The constructor puts one network in place with Platform.UseAds, and the host's frames then
 * drive it. An interstitial has to be loaded and shown before a tap can close it;
 * LoadedInterstitial does the waiting and Tap the pressing. The last two tests bring in a second
 * network, first in place of the other and then on top of it.
 */
using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Tests.Engine.Platform;

public sealed class SimulatedAdNetworkTests
{
    readonly HeadlessHost host = new();
    readonly SimulatedAdNetwork Ads = new();
    Vector2 Screen => host.Runtime.ScreenSize;

    /// <summary>
    /// xUnit makes a new instance for each test, so each one starts with its own host and network.
    /// </summary>
    public SimulatedAdNetworkTests() { host.Runtime.Platform.UseAds(Ads); }

    /// <summary>
    /// The load is only started here; the caller has to let time pass before the ad is ready.
    /// </summary>
    static InterstitialAd Loading(SimulatedAdNetwork network)
    {
        var ad = network.CreateInterstitial("inter");
        ad.Load(new AdRequest.Builder().Build());
        return ad;
    }

    SimulatedInterstitial LoadedInterstitial()
    {
        var ad = (SimulatedInterstitial)Loading(Ads);
        // A load may take as long as maxLoadSeconds, so waiting a little beyond that covers
        // whatever time it was given.
        host.Seconds(Ads.maxLoadSeconds + 0.1f);
        Assert.True(ad.IsLoaded());
        return ad;
    }

    [Fact]
    public void A_load_takes_a_moment_of_real_time_even_while_the_game_is_paused()
    {
        host.Runtime.Clock.timeScale = 0f;
        var ad = Ads.CreateInterstitial("inter");
        ad.Load(new AdRequest.Builder().Build());
        host.Seconds(Ads.minLoadSeconds - 0.05f);
        Assert.False(ad.IsLoaded());
        // The two waits add up to maxLoadSeconds + 0.05, just past the longest load, while the
        // first alone ends just before the shortest.
        host.Seconds(Ads.maxLoadSeconds - Ads.minLoadSeconds + 0.1f);
        Assert.True(ad.IsLoaded());
    }

    [Fact]
    public void Offline_every_load_fails_once_after_its_load_time_and_a_banner_stays_empty()
    {
        Ads.offline = true;
        var banner = (SimulatedBanner)Ads.CreateBanner("banner", BannerSize.FullWidth, BannerPosition.Bottom);
        banner.Load(new AdRequest.Builder().Build());
        // Show comes before the load has ended, so the banner is wanted on screen and still must
        // not appear once the load fails.
        banner.Show();
        var ad = Ads.CreateInterstitial("inter");
        int failures = 0;
        // Counting, not just noting, the failures shows that one request reports only once.
        ad.LoadFailed += (_, _) => failures++;
        ad.Load(new AdRequest.Builder().Build());
        host.Frame();
        Assert.Equal(0, failures);   // never reported inside the request itself
        host.Seconds(Ads.maxLoadSeconds + 0.1f);
        Assert.Equal(1, failures);
        Assert.False(ad.IsLoaded());
        Assert.Null(Ads.VisibleBanner);
    }

    [Fact]
    public void A_shown_interstitial_takes_every_press_and_only_its_close_button_closes_it()
    {
        var ad = LoadedInterstitial();
        int closed = 0;
        ad.Closed += (_, _) => closed++;
        ad.Show();
        Assert.Same(ad, Ads.Showing);

        Assert.True(Ads.CapturesPointer(Screen / 2, Screen));
        // A press in the middle is taken by the ad yet leaves it open.
        Tap(Screen / 2);
        Assert.Same(ad, Ads.Showing);

        Tap(SimulatedAdNetwork.CloseButtonRect(Screen).center);
        Assert.Null(Ads.Showing);
        Assert.Equal(1, closed);
        Assert.False(ad.IsLoaded());   // it was used up
    }

    [Fact]
    public void The_back_key_closes_a_shown_interstitial()
    {
        var ad = LoadedInterstitial();
        ad.Show();
        host.Input.state.keysDown.Add(Key.Escape);
        host.Frame();
        Assert.Null(Ads.Showing);
    }

    [Fact]
    public void A_shown_banner_takes_the_presses_on_its_strip_and_no_others()
    {
        var banner = Ads.CreateBanner("banner", BannerSize.FullWidth, BannerPosition.Bottom);
        banner.Load(new AdRequest.Builder().Build());
        host.Seconds(Ads.maxLoadSeconds + 0.1f);
        // Two pixels from the y = 0 edge, which is where a Bottom banner lies.
        var onStrip = new Vector2(Screen.X / 2, 2);
        Assert.False(Ads.CapturesPointer(onStrip, Screen));   // loaded but not shown
        banner.Show();
        Assert.True(Ads.CapturesPointer(onStrip, Screen));
        Assert.False(Ads.CapturesPointer(Screen / 2, Screen));
        Assert.Equal(Screen.X * SimulatedAdNetwork.BannerHeightPerWidth, SimulatedAdNetwork.BannerRect(Screen, BannerPosition.Bottom).height, 0);
    }

    /// <summary>
    /// Presses for one frame and lets go for the next. The second frame is needed so that the press
    /// has ended before a test goes on.
    /// </summary>
    void Tap(Vector2 at)
    {
        host.Input.SetTouch(at);
        host.Frame();
        host.Input.SetTouch(null);
        host.Frame();
    }

    [Fact]
    public void The_network_put_in_place_takes_the_frames_time_and_the_presses_and_the_one_before_it_neither()
    {
        var ad = LoadedInterstitial();
        ad.Show();
        var next = new SimulatedAdNetwork();
        host.Runtime.Platform.UseAds(next);
        var nextAd = Loading(next);

        // The old ad is still showing, so this press would close it if its network still heard the
        // pointer.
        Tap(SimulatedAdNetwork.CloseButtonRect(Screen).center);
        host.Seconds(next.maxLoadSeconds + 0.1f);

        Assert.Same(next, host.Runtime.Platform.Ads);
        Assert.Same(ad, Ads.Showing);   // the old one heard no press
        Assert.True(nextAd.IsLoaded());
        Assert.Equal(new IPointerOverlay[] { next }, host.Runtime.Overlays);
        Assert.DoesNotContain(Ads, host.Runtime.RealTime);
    }

    [Fact]
    public void Of_two_overlays_the_one_on_top_takes_the_press()
    {
        var below = LoadedInterstitial();
        below.Show();
        var top = new SimulatedAdNetwork();
        // UseAds would take the first network out, so the second is added by hand: to Overlays for
        // its presses and to RealTime for its loading time. The one added last lies on top.
        host.Runtime.Overlays.Add(top);
        host.Runtime.RealTime.Add(top);
        var topAd = Loading(top);
        host.Seconds(top.maxLoadSeconds + 0.1f);
        topAd.Show();

        Assert.Same(top, host.Runtime.Interface.OverlayAt(Screen / 2));
        // CloseButtonRect depends only on the screen, so both ads have their button at this very
        // spot and one tap could close either.
        Tap(SimulatedAdNetwork.CloseButtonRect(Screen).center);

        Assert.Null(top.Showing);
        Assert.Same(below, Ads.Showing);
    }
}
