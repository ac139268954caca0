using System.Runtime.InteropServices;
using Loopdrive.Engine;

namespace Loopdrive.Desktop;

/// <summary>
/// The desktop's ways of asking a program to close (a logout or shutdown, <c>kill</c>, Ctrl+C or a
/// closed terminal) quit the game as its own Quit button does: the frame in hand finishes, then the
/// settings, the race being recorded and the report are kept, instead of the runtime stopping mid-frame.
/// </summary>
sealed class QuitSignals : IDisposable
{
    readonly List<PosixSignalRegistration> registrations = new();

    public QuitSignals(Runtime runtime)
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;   // the game loop ends the program, not the runtime
                    Log.Notice($"Asked to quit by {context.Signal}");
                    runtime.Quit();
                }));
            }
            catch (PlatformNotSupportedException) { }   // that desktop has no such request; its default stands
        }
    }

    public void Dispose()
    {
        foreach (var registration in registrations) registration.Dispose();
    }
}
