namespace Loopdrive.Engine;

/// <summary>Scenes are registered by name with a builder; a load takes effect at the end of the frame.</summary>
public sealed class SceneManager
{
    readonly Dictionary<string, Action<Scene>> builders = new();
    string? queued;

    public IEnumerable<string> Names => builders.Keys;

    public void Register(string name, Action<Scene> build) => builders[name] = build;
    public bool Has(string name) => builders.ContainsKey(name);

    /// <summary>Whether a load was asked for in this frame; the current scene is on its way out.</summary>
    public bool loadQueued => queued != null;

    /// <summary>Asks for a scene; the current one ends at the end of this frame.</summary>
    public void LoadScene(string name)
    {
        if (!builders.ContainsKey(name)) throw new ArgumentException($"no scene named \"{name}\"", nameof(name));
        queued = name;
    }

    internal bool TakeQueued(out string name, out Action<Scene> build)
    {
        name = queued ?? "";
        build = null!;
        if (queued == null) return false;
        build = builders[queued];
        queued = null;
        return true;
    }
}
