using Loopdrive.Engine;

namespace Loopdrive.Tests;

/// <summary>Collects the engine log lines its test writes while alive: those written on the thread that
/// made it, as tests running beside it write theirs on other threads.</summary>
public sealed class LogCapture : IDisposable
{
    readonly IDisposable sink;
    readonly List<string> lines = new();

    public LogCapture()
    {
        int thread = Environment.CurrentManagedThreadId;
        sink = Log.AddSink(l =>
        {
            if (Environment.CurrentManagedThreadId != thread) return;
            lock (lines) lines.Add(l);
        });
    }

    public IReadOnlyList<string> Lines { get { lock (lines) return lines.ToArray(); } }

    public int Count(string line) => Lines.Count(l => l == line);

    public void Dispose() => sink.Dispose();
}
