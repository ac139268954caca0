namespace Loopdrive.Engine;

/// <summary>The engine log: plain lines, no levels. Sinks are set by the host (console, file, tests).</summary>
public static class Log
{
    static readonly List<Action<string>> sinks = new();
    static readonly object gate = new();

    public static void Write(string line)
    {
        lock (gate)
            foreach (var s in sinks) s(line);
    }

    public static IDisposable AddSink(Action<string> sink)
    {
        lock (gate) sinks.Add(sink);
        return new Removal(sink);
    }

    sealed class Removal(Action<string> sink) : IDisposable
    {
        public void Dispose() { lock (gate) sinks.Remove(sink); }
    }
}
