namespace Loopdrive.Engine;

/// <summary>
/// An object template: a named builder that makes a fresh copy of an object tree each time it is
/// instantiated. Building in code replaces copying a stored object, so every copy owns its materials.
/// </summary>
public sealed class Template
{
    readonly Func<GameObject> build;
    public string name { get; }

    public Template(string name, Func<GameObject> build)
    {
        this.name = name;
        this.build = build;
    }

    internal GameObject Build() => build();
}
