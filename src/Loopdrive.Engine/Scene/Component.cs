/*
 * Base of whatever a GameObject holds: GameObject.Attach sets the owner once, and the shorthands
 * here read through it, so they throw on a component not yet attached.
 */
namespace Loopdrive.Engine;

/// <summary>Anything attached to a scene object.</summary>
public abstract class Component
{
    GameObject? owner;

    public GameObject gameObject
    {
        get => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
        internal set => owner = value;
    }

    public bool attached => owner != null;
    public Transform transform => gameObject.transform;
    public string name => gameObject.name;
    public string tag => gameObject.tag;
    /// <summary>
    /// Set by GameObject.MarkDestroyed, which leaves the owner in place, so isActiveAndEnabled has
    /// to test this as well as attached.
    /// </summary>
    public bool destroyed { get; internal set; }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>() where T : class => gameObject.GetComponentInChildren<T>();
    public bool CompareTag(string t) => gameObject.tag == t;

    /// <summary>Called when the component's object leaves the world (destroyed or its scene unloaded).</summary>
    protected internal virtual void OnRemoved() { }
}
