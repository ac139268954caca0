using System.Globalization;

namespace Loopdrive.Desktop;

/// <summary>
/// The .NET runtime opens a diagnostics socket and two debugger pipes in the temporary folder at
/// start ("dotnet-diagnostic-PID-KEY-socket", "clr-debug-pipe-PID-KEY-in/-out") and removes them only
/// when it ends cleanly, so every kill left three behind. Only the DOTNET_EnableDiagnostics variable
/// keeps the runtime from making them (no runtimeconfig setting does), and a player's launcher sets
/// none; so the published builds, which nobody attaches a debugger or a tracer to, take their own
/// away at start: nothing can connect to them any more, and nothing is left after a kill.
/// </summary>
static class DiagnosticEndpoints
{
    /// <summary>Set in the published builds' runtimeconfig (see the project file).</summary>
    const string Switch = "Loopdrive.RemoveDiagnosticEndpoints";

    public static void RemoveOwn()
    {
        if (!AppContext.TryGetSwitch(Switch, out bool remove) || !remove || OperatingSystem.IsWindows()) return;
        try
        {
            foreach (var file in Own(Path.GetTempPath(), Environment.ProcessId)) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }   // the game runs the same with them
    }

    /// <summary>
    /// This process's three. On Linux the runtime names them by the process's start time in clock
    /// ticks, so they are named outright: looking through the folder cost a start 10 ms with 4000
    /// entries in it, and grew with every file anyone left there. Elsewhere they are looked for.
    /// </summary>
    static IEnumerable<string> Own(string temp, int pid)
    {
        if (OperatingSystem.IsLinux() && StartTicks() is { } key)
            return new[] { $"dotnet-diagnostic-{pid}-{key}-socket", $"clr-debug-pipe-{pid}-{key}-in", $"clr-debug-pipe-{pid}-{key}-out" }
                .Select(name => Path.Combine(temp, name));
        return new[] { $"dotnet-diagnostic-{pid}-*-socket", $"clr-debug-pipe-{pid}-*-in", $"clr-debug-pipe-{pid}-*-out" }
            .SelectMany(pattern => Directory.EnumerateFiles(temp, pattern));
    }

    /// <summary>The 22nd field of /proc/self/stat, counted after the command name (which may hold spaces and brackets).</summary>
    static string? StartTicks()
    {
        string stat = File.ReadAllText("/proc/self/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return fields.Length > 19 && ulong.TryParse(fields[19], NumberStyles.None, CultureInfo.InvariantCulture, out _) ? fields[19] : null;
    }
}
