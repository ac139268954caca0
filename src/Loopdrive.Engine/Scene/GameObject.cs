namespace Loopdrive.Engine;

/// <summary>
/// A scene object: a name, a tag, a layer, an active flag, a transform, components and ordered children.
/// Objects are built in code; templates are builder functions (see <see cref="Template"/>).
/// </summary>
public sealed class GameObject
{
    readonly List<Component> components = new();
    bool selfActive = true;

    public string name;
    public string tag = "Untagged";
    public int layer = Layers.Default;
    public Transform transform { get; }

    /// <summary>The scene this object lives in, or null while it is a loose template part.</summary>
    public Scene? scene { get; internal set; }

    /// <summary>True once destroyed: it gets no more calls and no longer appears in searches.</summary>
    public bool destroyed { get; internal set; }

    public GameObject(string name = "GameObject")
    {
        this.name = name;
        transform = new Transform(this);
        components.Add(transform);
    }

    /// <summary>Creates an object as a child of <paramref name="parent"/>, keeping local coordinates.</summary>
    public GameObject(string name, Transform? parent) : this(name)
    {
        if (parent != null) transform.SetParent(parent, worldPositionStays: false);
    }

    public bool activeSelf => selfActive;
    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject.selfActive || t.gameObject.destroyed) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (selfActive == value) return;
        selfActive = value;
        scene?.MarkActivationChanged();
    }

    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Attaches a component that was built by the caller, fields already set.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    void Attach(Component c)
    {
        if (c.attached) throw new InvalidOperationException("component is already attached");
        c.gameObject = this;
        components.Add(c);
        scene?.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>This object's component of the type, else the first found depth-first below it.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < transform.childCount; i++)
        {
            var found = transform.GetChild(i).gameObject.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public bool CompareTag(string t) => tag == t;

    public override string ToString() => name;

    internal void MarkDestroyed()
    {
        if (destroyed) return;
        destroyed = true;
        foreach (var c in components) c.destroyed = true;
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.MarkDestroyed();
    }
}
