namespace Loopdrive.Engine;

/// <summary>
/// The engine log: plain lines, no levels. Sinks are set by the host (console, file, tests).
/// A notice is a line for the person at the console as well (a problem with the player's files,
/// where things are, how a run ended); sinks added for notices only see those and nothing else.
/// A sink that throws loses that line, never the caller. Control characters are escaped (<see cref="Printable"/>).
/// </summary>
public static class Log
{
    static readonly List<(Action<string> write, bool noticesOnly)> sinks = new();
    static readonly object gate = new();
    // Read without the lock: with no sink at all a line costs nothing (the headless game logs every touch).
    static volatile int sinkCount;

    public static void Write(string line) => Send(line, notice: false);

    public static void Notice(string line) => Send(line, notice: true);

    static void Send(string line, bool notice)
    {
        if (sinkCount == 0) return;
        // Lines carry names and text from files: none of it may act on a terminal.
        line = Printable.Escape(line);
        lock (gate)
            foreach (var (write, noticesOnly) in sinks)
            {
                if (noticesOnly && !notice) continue;
                try { write(line); }
                catch (Exception) { }
            }
    }

    public static IDisposable AddSink(Action<string> sink, bool noticesOnly = false)
    {
        var entry = (sink, noticesOnly);
        lock (gate) { sinks.Add(entry); sinkCount = sinks.Count; }
        return new Removal(entry);
    }

    sealed class Removal((Action<string>, bool) entry) : IDisposable
    {
        public void Dispose() { lock (gate) { sinks.Remove(entry); sinkCount = sinks.Count; } }
    }
}
