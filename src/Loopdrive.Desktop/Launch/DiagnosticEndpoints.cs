namespace Loopdrive.Desktop;

/// <summary>
/// The .NET runtime opens a diagnostics socket and two debugger pipes in the temporary folder at
/// start ("dotnet-diagnostic-PID-...-socket", "clr-debug-pipe-PID-...-in/-out") and removes them only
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
        int pid = Environment.ProcessId;
        try
        {
            var temp = Path.GetTempPath();
            foreach (var pattern in new[] { $"dotnet-diagnostic-{pid}-*-socket", $"clr-debug-pipe-{pid}-*-in", $"clr-debug-pipe-{pid}-*-out" })
                foreach (var file in Directory.EnumerateFiles(temp, pattern)) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }   // the game runs the same with them
    }
}
