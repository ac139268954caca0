namespace Loopdrive.Engine;

/// <summary>A store that lives in memory only; <see cref="flushed"/> is what a flush would have made durable.</summary>
public sealed class MemoryStore : IKeyValueStore
{
    readonly Dictionary<string, int> values = new();
    public readonly Dictionary<string, int> flushed = new();
    readonly FlushGroups groups = new();
    public int flushCount { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) ? v : defaultValue;
    public bool HasKey(string key) => values.ContainsKey(key);
    public void SetInt(string key, int value) => values[key] = value;

    public void Flush()
    {
        if (!groups.Defer()) FlushNow();
    }

    public IDisposable Group() => groups.Begin(FlushNow);

    void FlushNow()
    {
        flushed.Clear();
        foreach (var kv in values) flushed[kv.Key] = kv.Value;
        flushCount++;
    }
}
