using System.Diagnostics;

namespace Loopdrive.Tests;

/// <summary>Runs the built program as another user ("nobody", through setpriv), to see what it does
/// with files of someone else's; only root can do that.</summary>
public static class OtherUser
{
    const string Setpriv = "/usr/bin/setpriv";

    static readonly Lazy<bool> allowed = new(() =>
        OperatingSystem.IsLinux() && Environment.IsPrivilegedProcess && File.Exists(Setpriv) && OthersCanRun(AppContext.BaseDirectory));

    public static bool Allowed => allowed.Value;

    /// <summary>Whether every folder down to <paramref name="folder"/> lets others in, and the program's files let them read.</summary>
    static bool OthersCanRun(string folder)
    {
        for (var d = new DirectoryInfo(folder); d != null; d = d.Parent)
            if (!d.UnixFileMode.HasFlag(UnixFileMode.OtherExecute)) return false;
        return new FileInfo(Path.Combine(folder, "Loopdrive.dll")).UnixFileMode.HasFlag(UnixFileMode.OtherRead);
    }

    public static (int code, string output, string error) RunGame(string home, params string[] args)
    {
        var start = new ProcessStartInfo(Setpriv) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", "dotnet", Path.Combine(AppContext.BaseDirectory, "Loopdrive.dll") }.Concat(args))
            start.ArgumentList.Add(a);
        start.Environment["HOME"] = home;
        start.Environment["DOTNET_CLI_HOME"] = home;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the program run as another user did not end");
        }
        return (process.ExitCode, output.Result, error.Result);
    }
}

/// <summary>A test that runs the program as another user; skips where that cannot be done.</summary>
public sealed class OtherUserFactAttribute : FactAttribute
{
    public OtherUserFactAttribute()
    {
        if (!OtherUser.Allowed) Skip = "needs root, setpriv, and the built program readable by others";
    }
}
