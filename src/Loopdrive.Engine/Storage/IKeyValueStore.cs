namespace Loopdrive.Engine;

/// <summary>The device's store of named integers.</summary>
public interface IKeyValueStore
{
    int GetInt(string key, int defaultValue = 0);
    bool HasKey(string key);
    void SetInt(string key, int value);
    /// <summary>Makes every write so far durable (inside a group: when the group ends).</summary>
    void Flush();
    /// <summary>Opens a group of writes that land together: flushes inside it are made once, as it is disposed.</summary>
    IDisposable Group();
}

/// <summary>The current runtime's store, which its host sets (a file store, or a memory store in tests).</summary>
public static class Prefs
{
    public static IKeyValueStore Store => Runtime.Current.Store;
}
