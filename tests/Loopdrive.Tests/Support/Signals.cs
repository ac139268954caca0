using System.Diagnostics;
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
}
