using Loopdrive.Engine;

namespace Loopdrive.Tests;

/// <summary>Collects engine log lines while alive.</summary>
public sealed class LogCapture : IDisposable
{
    readonly IDisposable sink;
    readonly List<string> lines = new();

    public LogCapture() { sink = Log.AddSink(l => { lock (lines) lines.Add(l); }); }

    public IReadOnlyList<string> Lines { get { lock (lines) return lines.ToArray(); } }

    public int Count(string line) => Lines.Count(l => l == line);

    public void Dispose() => sink.Dispose();
}
