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
    public readonly ToastBoard toasts = new();
    public IPlatformServices Services;
    public IAdNetwork Ads = new SimulatedAdNetwork();

    public Platform() { Services = new RecordingPlatformServices(toasts); }

    /// <summary>Once a frame, with the frame's real time: toasts time out, the simulated network works.</summary>
    internal void Advance(float realSeconds)
    {
        toasts.Advance(realSeconds);
        (Ads as SimulatedAdNetwork)?.Advance(realSeconds);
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
public sealed class ToastBoard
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

    internal void Advance(float realSeconds)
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
