namespace Loopdrive.Engine;

/// <summary>What the game asks of the device beyond the engine: a browser and short messages.</summary>
public interface IPlatformServices
{
    /// <summary>Opens an http or https address in the system's browser; anything else is refused (false).</summary>
    bool OpenUrl(string url);
    void ShowToast(string message);
}

/// <summary>The platform services of a runtime. Headless, addresses are only recorded.</summary>
public sealed class Platform
{
    public IPlatformServices Services = new RecordingPlatformServices();
}

/// <summary>Keeps what was asked, so tests and headless runs can see it.</summary>
public sealed class RecordingPlatformServices : IPlatformServices
{
    public readonly List<string> openedUrls = new();
    public readonly List<string> toasts = new();

    public bool OpenUrl(string url)
    {
        if (!WebAddress.IsHttp(url)) return false;
        openedUrls.Add(url);
        return true;
    }

    public void ShowToast(string message) => toasts.Add(message);
}

public static class WebAddress
{
    /// <summary>True only for an absolute http or https address.</summary>
    public static bool IsHttp(string url)
        => Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);
}
