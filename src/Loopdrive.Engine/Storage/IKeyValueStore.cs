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

/// <summary>The current runtime's store, which its host sets (a file store, or a memory store in tests).</summary>
public static class Prefs
{
    public static IKeyValueStore Store => Runtime.Current.Store;
}
