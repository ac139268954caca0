using System.ComponentModel;
using System.Diagnostics;
using Loopdrive.Engine;

namespace Loopdrive.Desktop;

/// <summary>The desktop's browser and toasts: addresses open in the system's browser, toasts go to the board the interface draws.</summary>
sealed class DesktopServices : IPlatformServices
{
    readonly ToastBoard toasts;

    public DesktopServices(ToastBoard toasts) { this.toasts = toasts; }

    public bool OpenUrl(string url)
    {
        if (!WebAddress.IsHttp(url)) return false;
        try
        {
            // The address is passed as one argument, never through a shell.
            var start = OperatingSystem.IsWindows() ? new ProcessStartInfo(url) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!start.UseShellExecute) start.ArgumentList.Add(url);
            using var opener = Process.Start(start);
            return opener != null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Notice($"Browser: could not open {url} ({e.Message})");
            return false;
        }
    }

    public void ShowToast(string message) => toasts.Show(message);
}
