namespace Loopdrive.Engine;

/// <summary>The device's store of named integers.</summary>
public interface IKeyValueStore
{
    int GetInt(string key, int defaultValue = 0);
    bool HasKey(string key);
    void SetInt(string key, int value);
    /// <summary>Makes every write so far durable.</summary>
    void Flush();
}

/// <summary>The store the game uses; the host sets it (a file store, or a memory store in tests).</summary>
public static class Prefs
{
    public static IKeyValueStore Store { get; set; } = new MemoryStore();
}
