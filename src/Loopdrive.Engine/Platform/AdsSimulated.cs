using System.Numerics;

namespace Loopdrive.Engine;

/// <summary>
/// The desktop's advertising network, simulated and driven by the frame loop's real time: loads
/// take a moment, and with <see cref="offline"/> set every load fails, so the game's retry paths
/// run. It serves house adverts: a banner strip and a full-screen interstitial with two buttons,
/// PLAY AGAIN and a close button, both closing it. While it shows it owns every input: pointer,
/// keys and gamepad. Its buttons take the focus as the interface's do (the first key shows the ring
/// on PLAY AGAIN, arrows, Tab and the d-pad move it, Enter, Space or A press it), and Esc or B close
/// it. The drawing is the host's; the state and the geometry are here.
/// </summary>
public sealed class SimulatedAdNetwork : IAdNetwork, IPointerOverlay, IRealTimeService
{
    /// <summary>Banner height as a share of the interface canvas's width (the screen's, up to 16:9).</summary>
    public const float BannerHeightPerWidth = 0.05f;

    readonly Random random;
    readonly List<SimulatedBanner> banners = new();
    readonly List<SimulatedInterstitial> interstitials = new();
    Action? pendingReady;
    // The button a press went down on, closed when it is let go over the same one.
    AdButton armed;
    // The keyboard focus on the advert showing: which button, and whether its ring is shown yet.
    SimulatedInterstitial? focusOn;
    AdButton focused;
    bool ringShown;

    /// <summary>The buttons of a full-screen advert.</summary>
    public enum AdButton { None, PlayAgain, Close }

    /// <summary>No network: every load fails once its load time has passed.</summary>
    public bool offline;
    public float minLoadSeconds = 0.5f;
    public float maxLoadSeconds = 1.5f;

    /// <param name="seed">Seeds the load times; the network keeps its own draws so adverts never change a race.</param>
    public SimulatedAdNetwork(int seed = 7) { random = new Random(seed); }

    public bool initialized { get; private set; }
    public IReadOnlyList<SimulatedBanner> Banners => banners;
    public IReadOnlyList<SimulatedInterstitial> Interstitials => interstitials;

    public void Initialize(Action onReady)
    {
        initialized = true;
        pendingReady = onReady;
    }

    public BannerAd CreateBanner(string adUnitId, BannerSize size, BannerPosition position)
    {
        var b = new SimulatedBanner(this, adUnitId, size, position);
        banners.Add(b);
        return b;
    }

    public InterstitialAd CreateInterstitial(string adUnitId)
    {
        var ad = new SimulatedInterstitial(this, adUnitId);
        interstitials.Add(ad);
        return ad;
    }

    /// <summary>The interstitial on screen, if any.</summary>
    public SimulatedInterstitial? Showing
    {
        get
        {
            foreach (var ad in interstitials) if (ad.state == SimulatedInterstitial.State.Showing) return ad;
            return null;
        }
    }

    /// <summary>The banner that is on screen: shown and holding an advert.</summary>
    public SimulatedBanner? VisibleBanner
    {
        get
        {
            foreach (var b in banners) if (b.visible && b.loaded) return b;
            return null;
        }
    }

    internal float DrawLoadSeconds() => minLoadSeconds + (float)random.NextDouble() * MathF.Max(0f, maxLoadSeconds - minLoadSeconds);

    /// <summary>Moves every load on by that much real time; finished loads raise their notifications here.</summary>
    public void Advance(float realSeconds)
    {
        if (pendingReady != null)
        {
            var ready = pendingReady;
            pendingReady = null;
            ready();
        }
        foreach (var b in banners) b.Advance(realSeconds);
        for (int i = 0; i < interstitials.Count; i++) interstitials[i].Advance(realSeconds);
    }

    public static Rect BannerRect(Vector2 screen, BannerPosition position)
    {
        // Sized with the interface, so the room layouts keep for it fits on any window shape.
        float h = MathF.Round(Canvas.width * BannerHeightPerWidth * Canvas.ScaleFor(screen));
        return new Rect(0f, position == BannerPosition.Bottom ? 0f : screen.Y - h, screen.X, h);
    }

    /// <summary>The interstitial's PLAY AGAIN button, below its middle.</summary>
    public static Rect PlayAgainRect(Vector2 screen)
    {
        float unit = MathF.Min(screen.X, screen.Y) / 100f;
        return new Rect(screen.X / 2f - unit * 22, screen.Y * 0.58f - unit * 37, unit * 44, unit * 11);
    }

    /// <summary>The interstitial's close button, in the top-right corner.</summary>
    public static Rect CloseButtonRect(Vector2 screen)
    {
        float s = MathF.Max(28f, MathF.Min(screen.X, screen.Y) * 0.08f);
        float margin = s * 0.4f;
        return new Rect(screen.X - margin - s, screen.Y - margin - s, s, s);
    }

    public bool CapturesPointer(Vector2 p, Vector2 screen)
    {
        if (Showing != null) return true;
        var b = VisibleBanner;
        return b != null && BannerRect(screen, b.position).Contains(p);
    }

    static AdButton ButtonAt(Vector2 p, Vector2 screen)
        => CloseButtonRect(screen).Contains(p) ? AdButton.Close : PlayAgainRect(screen).Contains(p) ? AdButton.PlayAgain : AdButton.None;

    public void PointerDown(Vector2 p, Vector2 screen)
    {
        armed = Showing != null ? ButtonAt(p, screen) : AdButton.None;
        ringShown = false;
    }

    public void PointerUp(Vector2 p, Vector2 screen)
    {
        bool close = armed != AdButton.None && ButtonAt(p, screen) == armed;
        armed = AdButton.None;
        if (close) Showing?.Close();
    }

    public bool modal => Showing != null;

    /// <summary>The button holding the keyboard focus while its ring shows, else none.</summary>
    public AdButton focusedButton => ringShown && Showing != null && Showing == focusOn ? focused : AdButton.None;

    public void TakeKeys(InputState input)
    {
        var ad = Showing;
        if (ad == null) return;
        if (ad != focusOn) (focusOn, focused, ringShown) = (ad, AdButton.PlayAgain, false);
        if (input.mouseMoved) ringShown = false;
        if (input.GetKeyDown(Key.Escape) || input.GetButtonDown(PadButton.B)) { ad.Close(); return; }
        bool move = input.GetKeyDown(Key.Tab) || input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Right)
            || input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Down) || input.GetButtonDown(PadButton.Left)
            || input.GetButtonDown(PadButton.Right) || input.GetButtonDown(PadButton.Up) || input.GetButtonDown(PadButton.Down);
        bool press = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetButtonDown(PadButton.A);
        if (!move && !press) return;
        // As on every screen, the first key only shows where the focus is.
        if (!ringShown) { ringShown = true; return; }
        if (move) focused = focused == AdButton.PlayAgain ? AdButton.Close : AdButton.PlayAgain;
        else ad.Close();
    }
}

public sealed class SimulatedBanner : BannerAd
{
    readonly SimulatedAdNetwork network;
    float loadLeft;

    internal SimulatedBanner(SimulatedAdNetwork network, string adUnitId, BannerSize size, BannerPosition position)
        : base(adUnitId, size, position) { this.network = network; }

    bool loading;

    public bool visible { get; private set; }
    public bool loaded { get; private set; }
    public int loadRequests { get; private set; }

    public override void Load(AdRequest request)
    {
        loadRequests++;
        if (loading) return;
        loading = true;
        loadLeft = network.DrawLoadSeconds();
    }

    public override void Show() => visible = true;
    public override void Hide() => visible = false;

    internal void Advance(float dt)
    {
        if (!loading) return;
        loadLeft -= dt;
        if (loadLeft > 0f) return;
        loading = false;
        // A failed banner load is not reported; the strip just stays empty.
        loaded = !network.offline;
    }
}

public sealed class SimulatedInterstitial : InterstitialAd
{
    public enum State { Empty, Loading, Loaded, Showing }

    readonly SimulatedAdNetwork network;
    float loadLeft;

    internal SimulatedInterstitial(SimulatedAdNetwork network, string adUnitId) : base(adUnitId) { this.network = network; }

    public State state { get; private set; }
    public int loadRequests { get; private set; }
    public int timesShown { get; private set; }

    public override void Load(AdRequest request)
    {
        loadRequests++;
        if (state != State.Empty) return;   // one advert at a time: a load in flight or a ready advert stands
        state = State.Loading;
        loadLeft = network.DrawLoadSeconds();
    }

    public override bool IsLoaded() => state == State.Loaded;

    public override void Show()
    {
        if (state != State.Loaded) return;
        state = State.Showing;
        timesShown++;
    }

    /// <summary>What the close button does; tests and scripts call it directly.</summary>
    public void Close()
    {
        if (state != State.Showing) return;
        state = State.Empty;
        RaiseClosed();
    }

    internal void Advance(float dt)
    {
        if (state != State.Loading) return;
        loadLeft -= dt;
        if (loadLeft > 0f) return;
        if (network.offline)
        {
            state = State.Empty;
            RaiseLoadFailed(new AdLoadError("no network"));
        }
        else state = State.Loaded;
    }
}
