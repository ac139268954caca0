using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Loopdrive.Tests;

/// <summary>Sends a child process a Unix signal, as a desktop, a terminal or <c>kill</c> would.</summary>
static class Signals
{
    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    /// <param name="number">The signal's Linux number (SIGHUP 1, SIGINT 2, SIGTERM 15).</param>
    public static void Send(Process process, int number)
    {
        if (kill(process.Id, number) != 0) throw new InvalidOperationException($"kill({process.Id}, {number}) failed: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Whether this process ignores the signal. A background job of a non-interactive shell
    /// ignores SIGINT and SIGQUIT, its children inherit that, and a program keeps such a signal ignored.</summary>
    public static bool IgnoredHere(int number)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line != null && (ulong.Parse(line["SigIgn:".Length..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture) >> (number - 1) & 1) == 1;
    }

    /// <summary>Whether a child can be started with a signal's default handling back (GNU env's --default-signal).</summary>
    public static bool CanStartDefault()
    {
        try
        {
            using var env = Process.Start(new ProcessStartInfo("env", "--default-signal=INT true") { RedirectStandardError = true, UseShellExecute = false })!;
            env.WaitForExit();
            return env.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}

/// <summary>One signal a test sends a child: skipped, with the reason, where this runner ignores it and
/// cannot start the child with it handled as from a terminal.</summary>
public sealed class SignalDataAttribute : Xunit.Sdk.DataAttribute
{
    readonly string name;
    readonly int number;

    public SignalDataAttribute(string name, int number)
    {
        (this.name, this.number) = (name, number);
        if (OperatingSystem.IsLinux() && Signals.IgnoredHere(number) && !Signals.CanStartDefault())
            Skip = $"this runner ignores {name} (a background job?) and env cannot give the child its default handling";
    }

    public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod) => [[name, number]];
}
