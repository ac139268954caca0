using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Tests.Engine.Platform;

public sealed class SimulatedAdNetworkTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no advert or input is carried
    /// over from one to the next.
    /// </summary>
    readonly HeadlessHost host = new();
    readonly SimulatedAdNetwork Ads = new();
    Vector2 Screen => host.Runtime.ScreenSize;

    public SimulatedAdNetworkTests() { host.Runtime.Platform.UseAds(Ads); }

    static InterstitialAd Loading(SimulatedAdNetwork network)
    {
        var ad = network.CreateInterstitial("inter");
        ad.Load(new AdRequest.Builder().Build());
        return ad;
    }

    SimulatedInterstitial LoadedInterstitial()
    {
        var ad = (SimulatedInterstitial)Loading(Ads);
        // Load times lie between minLoadSeconds and maxLoadSeconds, so waiting a little past the
        // longest makes the result certain.
        host.Seconds(Ads.maxLoadSeconds + 0.1f);
        Assert.True(ad.IsLoaded());
        return ad;
    }

    [Fact]
    public void A_load_takes_a_moment_of_real_time_even_while_the_game_is_paused()
    {
        // With the time scale at 0 game time stands still, so the load can finish only if it
        // counts real time.
        host.Runtime.Clock.timeScale = 0f;
        var ad = Ads.CreateInterstitial("inter");
        ad.Load(new AdRequest.Builder().Build());
        host.Seconds(Ads.minLoadSeconds - 0.05f);
        Assert.False(ad.IsLoaded());
        // Together with the first wait this comes to maxLoadSeconds + 0.05, just past the longest
        // load.
        host.Seconds(Ads.maxLoadSeconds - Ads.minLoadSeconds + 0.1f);
        Assert.True(ad.IsLoaded());
    }

    [Fact]
    public void Offline_every_load_fails_once_after_its_load_time_and_a_banner_stays_empty()
    {
        Ads.offline = true;
        var banner = (SimulatedBanner)Ads.CreateBanner("banner", BannerSize.FullWidth, BannerPosition.Bottom);
        banner.Load(new AdRequest.Builder().Build());
        // Show is called before the load has failed, so the banner is wanted on screen but must
        // still not become visible.
        banner.Show();
        var ad = Ads.CreateInterstitial("inter");
        int failures = 0;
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
    public void A_shown_interstitial_takes_every_press_and_is_closed_by_either_of_its_buttons()
    {
        var ad = LoadedInterstitial();
        int closed = 0;
        ad.Closed += (_, _) => closed++;
        ad.Show();
        Assert.Same(ad, Ads.Showing);
        Assert.True(Ads.modal);

        Assert.True(Ads.CapturesPointer(Screen / 2, Screen));
        // A tap in the middle is captured by the advert but lies on neither button, so it must
        // stay open.
        Tap(Screen / 2);
        Assert.Same(ad, Ads.Showing);

        Tap(SimulatedAdNetwork.CloseButtonRect(Screen).center);
        Assert.Null(Ads.Showing);
        Assert.Equal(1, closed);
        Assert.False(ad.IsLoaded());   // it was used up

        // A closed advert is spent, so a new one has to be loaded to try the other button.
        ad = LoadedInterstitial();
        ad.Show();
        Tap(SimulatedAdNetwork.PlayAgainRect(Screen).center);
        Assert.Null(Ads.Showing);
        Assert.False(Ads.modal);
    }

    /// <summary>Ways of working a shown advert, a step a frame: a key or pad button pressed for a frame
    /// ("Enter", "pad A"), or a pointer pressed on one place and let go on another ("drag PlayAgain Close").</summary>
    public static TheoryData<string, bool, SimulatedAdNetwork.AdButton> Uses() => new()
    {
        { "Escape", true, default },
        { "pad B", true, default },
        { "Enter", false, SimulatedAdNetwork.AdButton.PlayAgain },        // the first key shows the ring
        { "Enter Enter", true, default },
        { "Space Space", true, default },
        { "pad A pad A", true, default },
        { "Tab", false, SimulatedAdNetwork.AdButton.PlayAgain },
        { "Tab Tab", false, SimulatedAdNetwork.AdButton.Close },
        { "Down Right", false, SimulatedAdNetwork.AdButton.Close },
        { "pad Up pad Up pad Up", false, SimulatedAdNetwork.AdButton.PlayAgain },
        { "Tab Tab Enter", true, default },
        { "P R M One", false, default },
        { "drag PlayAgain Close", false, default },
        { "drag Close PlayAgain", false, default },
        { "drag PlayAgain Middle", false, default },
        { "drag Middle PlayAgain", false, default },
        { "drag PlayAgain PlayAgain", true, default },
        { "Tab move", false, default },                                    // the mouse moved: the ring hides
    };

    /// <summary>
    /// The ring is the button marked for keys and pad, and default stands for no ring. The first
    /// key only shows it on PlayAgain, so Enter needs a second press to close, while Escape and pad
    /// B close at once. Moving wraps round: three pad Ups go PlayAgain, Close, PlayAgain.
    /// </summary>
    [Theory]
    [MemberData(nameof(Uses))]
    public void The_advert_is_worked_by_pointer_keys_and_pad_alike(string steps, bool closes, SimulatedAdNetwork.AdButton ring)
    {
        var ad = LoadedInterstitial();
        ad.Show();
        var words = new Queue<string>(steps.Split(' '));
        while (words.Count > 0)
        {
            string word = words.Dequeue();
            // A drag uses up two more words, the places to press and let go. It closes the advert
            // only when both are on the same button.
            if (word == "drag") { Drag(Place(words.Dequeue()), Place(words.Dequeue())); continue; }
            if (word == "move") { host.Input.state.mousePosition = Screen / 3; host.Frame(); continue; }
            if (word == "pad") host.Input.state.buttonsDown.Add(Enum.Parse<PadButton>(words.Dequeue()));
            else host.Input.state.keysDown.Add(Enum.Parse<Key>(word));
            host.Frame();
            // Letting go for a frame makes the next word a new press; without it, the second Enter
            // of "Enter Enter" would be the same key still held.
            host.Input.state.Clear();
            host.Frame();
        }
        Assert.Equal(closes, Ads.Showing == null);
        // A closed advert must leave no ring behind, which is why the closing cases expect
        // default.
        Assert.Equal(ring, Ads.focusedButton);
    }

    Vector2 Place(string name) => name switch
    {
        "PlayAgain" => SimulatedAdNetwork.PlayAgainRect(Screen).center,
        "Close" => SimulatedAdNetwork.CloseButtonRect(Screen).center,
        _ => Screen / 2,
    };

    void Drag(Vector2 from, Vector2 to)
    {
        host.Input.SetTouch(from);
        host.Frame();
        // The pointer moves while still pressed and is let go a frame later, so the press and the
        // release are seen at different places.
        host.Input.SetTouch(to);
        host.Frame();
        host.Input.SetTouch(null);
        host.Frame();
    }

    [Fact]
    public void A_shown_banner_takes_the_presses_on_its_strip_and_no_others()
    {
        var banner = Ads.CreateBanner("banner", BannerSize.FullWidth, BannerPosition.Bottom);
        banner.Load(new AdRequest.Builder().Build());
        host.Seconds(Ads.maxLoadSeconds + 0.1f);
        // Two units from y = 0 is inside a strip at the bottom, since pointer heights are measured
        // upward from the bottom edge.
        var onStrip = new Vector2(Screen.X / 2, 2);
        Assert.False(Ads.CapturesPointer(onStrip, Screen));   // loaded but not shown
        banner.Show();
        Assert.True(Ads.CapturesPointer(onStrip, Screen));
        Assert.False(Ads.CapturesPointer(Screen / 2, Screen));
        Assert.Equal(Screen.X * SimulatedAdNetwork.BannerHeightPerWidth, SimulatedAdNetwork.BannerRect(Screen, BannerPosition.Bottom).height, 0);
    }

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
        // The old network has an open advert when it is replaced, so it would react to the tap on
        // Close if presses still reached it.
        var ad = LoadedInterstitial();
        ad.Show();
        var next = new SimulatedAdNetwork();
        host.Runtime.Platform.UseAds(next);
        var nextAd = Loading(next);

        Tap(SimulatedAdNetwork.CloseButtonRect(Screen).center);
        // Loading finishes only if the new network is being given the frames' time.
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
        // Added by hand because UseAds would put this network in the place of the first. The
        // overlay added last is on top, and the RealTime entry lets its load run.
        host.Runtime.Overlays.Add(top);
        host.Runtime.RealTime.Add(top);
        var topAd = Loading(top);
        host.Seconds(top.maxLoadSeconds + 0.1f);
        topAd.Show();

        Assert.Same(top, host.Runtime.Interface.OverlayAt(Screen / 2));
        Tap(SimulatedAdNetwork.CloseButtonRect(Screen).center);

        Assert.Null(top.Showing);
        // Both adverts have their Close button in the same place, so the lower one staying open
        // shows that the press stopped at the top one.
        Assert.Same(below, Ads.Showing);
    }
}
