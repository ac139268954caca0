namespace Loopdrive.Engine;

/// <summary>
/// An advertising network as the game sees it: started once, it makes banner views and
/// full-screen interstitial adverts for ad units named by the deployment. Notifications may
/// arrive on another thread with a real network; the simulated one raises them in the frame loop.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Starts the network; <paramref name="onReady"/> is called once it has started.</summary>
    void Initialize(Action onReady);

    BannerAd CreateBanner(string adUnitId, BannerSize size, BannerPosition position);

    InterstitialAd CreateInterstitial(string adUnitId);
}

public enum BannerSize
{
    /// <summary>As wide as the screen, a strip tall.</summary>
    FullWidth,
}

public enum BannerPosition { Bottom, Top }

/// <summary>A request for one advert. The game asks for plain ones: no keywords, no test devices, no extras.</summary>
public sealed class AdRequest
{
    AdRequest() { }

    public sealed class Builder
    {
        public AdRequest Build() => new();
    }
}

/// <summary>Why an advert did not load.</summary>
public sealed class AdLoadError : EventArgs
{
    public string message { get; }
    public AdLoadError(string message) { this.message = message; }
}

/// <summary>A banner strip: it loads an advert and is shown or hidden on request.</summary>
public abstract class BannerAd
{
    public string adUnitId { get; }
    public BannerSize size { get; }
    public BannerPosition position { get; }

    protected BannerAd(string adUnitId, BannerSize size, BannerPosition position)
    {
        this.adUnitId = adUnitId; this.size = size; this.position = position;
    }

    public abstract void Load(AdRequest request);
    public abstract void Show();
    public abstract void Hide();
}

/// <summary>A full-screen advert: load it, ask whether it is ready, show it; the player closes it.</summary>
public abstract class InterstitialAd
{
    public string adUnitId { get; }

    protected InterstitialAd(string adUnitId) { this.adUnitId = adUnitId; }

    public abstract void Load(AdRequest request);
    public abstract bool IsLoaded();
    public abstract void Show();

    /// <summary>Raised once for every load that failed.</summary>
    public event EventHandler<AdLoadError>? LoadFailed;
    /// <summary>Raised once each time a shown advert has been closed.</summary>
    public event EventHandler<EventArgs>? Closed;

    protected void RaiseLoadFailed(AdLoadError error) => LoadFailed?.Invoke(this, error);
    protected void RaiseClosed() => Closed?.Invoke(this, EventArgs.Empty);
}
