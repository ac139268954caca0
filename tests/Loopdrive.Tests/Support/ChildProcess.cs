using System.Diagnostics;

namespace Loopdrive.Tests;

/// <summary>Starts a built program of the solution (copied next to the tests) as a child process.</summary>
public static class ChildProcess
{
    public static Process Start(string assemblyName, params string[] args) => Start(assemblyName, args, defaultSignal: null);

    /// <summary>Starts it with <paramref name="defaultSignal"/> (a name such as "INT") handled in the default
    /// way, as from a terminal, whatever this process inherited (see <see cref="Signals.CanStartDefault()"/>).</summary>
    public static Process Start(string assemblyName, string[] args, string? defaultSignal)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, assemblyName + ".dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("child program not built next to the tests", dll);
        var psi = new ProcessStartInfo(defaultSignal == null ? "dotnet" : "env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (defaultSignal != null)
        {
            psi.ArgumentList.Add($"--default-signal={defaultSignal}");
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }
}
