namespace Loopdrive.Engine;

/// <summary>What the game asks of the device beyond the engine: a browser and short messages.</summary>
public interface IPlatformServices
{
    /// <summary>Opens an http or https address in the system's browser; anything else is refused (false).</summary>
    bool OpenUrl(string url);

    /// <summary>Shows a short message on screen for a few seconds. Implementations post it on
    /// <see cref="Platform.toasts"/>, which the interface drawing shows.</summary>
    void ShowToast(string message);
}

/// <summary>The platform services of a runtime: browser and toasts, and the advertising network.
/// Headless, addresses are only recorded.</summary>
public sealed class Platform
{
    readonly Runtime runtime;
    public readonly ToastBoard toasts = new();
    public IPlatformServices Services;

    /// <summary>The advertising network: a simulated one until <see cref="UseAds"/> puts another in place.</summary>
    public IAdNetwork Ads { get; private set; }

    internal Platform(Runtime runtime)
    {
        this.runtime = runtime;
        Services = new RecordingPlatformServices(toasts);
        runtime.RealTime.Add(toasts);
        Ads = new SimulatedAdNetwork();
        Register(Ads);
    }

    /// <summary>
    /// Puts an advertising network in place of the one before. A network that works on the frame
    /// loop's time moves on with the runtime's real-time services; one that shows over the game takes
    /// presses first, as an overlay.
    /// </summary>
    public void UseAds(IAdNetwork network)
    {
        if (Ads is IRealTimeService service) runtime.RealTime.Remove(service);
        if (Ads is IPointerOverlay overlay) runtime.Overlays.Remove(overlay);
        Ads = network;
        Register(network);
    }

    void Register(IAdNetwork network)
    {
        if (network is IRealTimeService service) runtime.RealTime.Add(service);
        if (network is IPointerOverlay overlay) runtime.Overlays.Add(overlay);
    }
}

/// <summary>Keeps what was asked, so tests and headless runs can see it.</summary>
public sealed class RecordingPlatformServices : IPlatformServices
{
    readonly ToastBoard? board;
    public readonly List<string> openedUrls = new();
    public readonly List<string> toasts = new();

    public RecordingPlatformServices(ToastBoard? board = null) { this.board = board; }

    public bool OpenUrl(string url)
    {
        if (!WebAddress.IsHttp(url)) return false;
        openedUrls.Add(url);
        return true;
    }

    public void ShowToast(string message)
    {
        toasts.Add(message);
        board?.Show(message);
    }
}

/// <summary>The toast on screen, if any: one message at a time, a newer one replaces it.</summary>
public sealed class ToastBoard : IRealTimeService
{
    /// <summary>How long a toast stays, in seconds of real time.</summary>
    public const float Seconds = 3.5f;

    public string? message { get; private set; }
    public float secondsLeft { get; private set; }

    public void Show(string text)
    {
        message = text;
        secondsLeft = Seconds;
    }

    void IRealTimeService.Advance(float realSeconds)
    {
        if (message == null) return;
        secondsLeft -= realSeconds;
        if (secondsLeft <= 0f) { message = null; secondsLeft = 0f; }
    }
}

public static class WebAddress
{
    /// <summary>True only for an absolute http or https address.</summary>
    public static bool IsHttp(string url)
        => Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);
}
