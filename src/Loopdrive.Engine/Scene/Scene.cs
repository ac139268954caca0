namespace Loopdrive.Engine;

/// <summary>
/// A loaded scene: root objects in order, the behaviours that get engine calls, its physics world.
/// Everything in it goes when it is unloaded.
/// </summary>
public sealed class Scene
{
    readonly List<GameObject> roots = new();
    readonly List<Behaviour> behaviours = new();
    // Those of them with a frame step and with a physics step, in the same order: most have neither.
    readonly List<Behaviour> updating = new(), stepping = new();
    readonly List<Behaviour> pendingStart = new();
    Behaviour[] snapshot = new Behaviour[64];
    bool behavioursDirty;
    // Counts whatever could make a waiting creation step due: a behaviour added, an object shown or
    // hidden or moved in the hierarchy, a behaviour enabled; and the count when every one due last ran.
    int startChanges, startsSettledAt = -1;

    /// <summary>Counts changes to which objects and components the scene holds and where they hang:
    /// what is worked out from the hierarchy (the interface's canvases) is worked out again after one.</summary>
    internal int hierarchyChanges { get; private set; }

    public string name { get; }
    public PhysicsWorld physics { get; }
    public RenderSettings renderSettings { get; } = new();
    /// <summary>Its renderers, cameras, lights, effects and shadows, for whatever draws it.</summary>
    public SceneRenderables renderables { get; } = new();
    internal Runtime runtime { get; }
    /// <summary>Whether the creation steps of what the scene was built with have run: until then no key,
    /// button or focus acts on it, since its behaviours have not found their objects yet.</summary>
    public bool startedUp { get; private set; }

    internal Scene(string name, Runtime runtime)
    {
        this.name = name;
        this.runtime = runtime;
        physics = new PhysicsWorld(this);
    }

    public IReadOnlyList<GameObject> rootObjects => roots;

    /// <summary>Puts a loose object tree (and everything below it) into the scene as a root.</summary>
    public GameObject Add(GameObject obj)
    {
        if (obj.transform.parent != null) throw new InvalidOperationException("only a root object can be added");
        Adopt(obj);
        return obj;
    }

    internal int RootIndex(GameObject obj) => roots.IndexOf(obj);

    internal void Adopt(GameObject obj)
    {
        if (obj.scene == this) return;
        if (obj.transform.parent == null) roots.Add(obj);
        AdoptTree(obj);
    }

    void AdoptTree(GameObject obj)
    {
        obj.scene = this;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++) OnComponentAdded(components[i]);
        var t = obj.transform;
        for (int i = 0; i < t.childCount; i++) AdoptTree(t.GetChild(i).gameObject);
    }

    internal void Detach(GameObject obj)
    {
        roots.Remove(obj);
        DetachTree(obj);
    }

    void DetachTree(GameObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++) OnComponentRemoved(components[i]);
        obj.scene = null;
        var t = obj.transform;
        for (int i = 0; i < t.childCount; i++) DetachTree(t.GetChild(i).gameObject);
    }

    internal void OnComponentAdded(Component c)
    {
        hierarchyChanges++;
        if (c is Behaviour b)
        {
            behaviours.Add(b);
            pendingStart.Add(b);
            behavioursDirty = true;
            startChanges++;
        }
        physics.Register(c);
        renderables.Add(c);
        runtime.OnComponentAdded(c);
    }

    void OnComponentRemoved(Component c)
    {
        hierarchyChanges++;
        if (c is Behaviour b)
        {
            behaviours.Remove(b);
            pendingStart.Remove(b);
            behavioursDirty = true;
        }
        physics.Unregister(c);
        renderables.Remove(c);
        runtime.OnComponentRemoved(c);
        c.OnRemoved();
    }

    internal void MarkActivationChanged()
    {
        startChanges++;
        runtime.OnActivationChanged(this);
    }

    /// <summary>Something may have made a creation step due that was waiting (see <see cref="RunPendingStarts"/>).</summary>
    internal void StartsMayBeDue() => startChanges++;

    /// <summary>An object of the scene was hung elsewhere in it.</summary>
    internal void Rehung()
    {
        hierarchyChanges++;
        startChanges++;   // under an active parent now, or an inactive one no longer
    }

    /// <summary>Runs the creation steps that are due, in scene order; ones created meanwhile run too.
    /// Behaviours waiting on an inactive object are looked at again only once something changed that
    /// could make them due.</summary>
    internal void RunPendingStarts()
    {
        if (startsSettledAt == startChanges) return;
        int changes = startChanges;
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            if (b.destroyed) { pendingStart.RemoveAt(i--); continue; }
            if (!b.isActiveAndEnabled) continue;     // waits until its object is active
            pendingStart.RemoveAt(i--);
            b.started = true;
            b.Start();
        }
        startedUp = true;
        // A change made by a creation step may concern one looked at before it: the next call looks again.
        if (startChanges == changes) startsSettledAt = changes;
    }

    /// <summary>Calls <paramref name="step"/> on every active, created behaviour, in scene order,
    /// over a snapshot so behaviours may add or destroy objects meanwhile.</summary>
    internal void ForEachBehaviour(BehaviourSteps which, Action<Behaviour> step)
    {
        int n = TakeSnapshot(which);
        for (int i = 0; i < n; i++)
        {
            var b = snapshot[i];
            if ((b.steps & which) != 0 && b.started && b.isActiveAndEnabled) step(b);
        }
    }

    int TakeSnapshot(BehaviourSteps which)
    {
        if (behavioursDirty)
        {
            // Scene order: parents before children, roots in their order.
            behaviours.Clear();
            foreach (var r in roots) Collect(r);
            updating.Clear();
            stepping.Clear();
            foreach (var b in behaviours)
            {
                if ((b.steps & BehaviourSteps.Update) != 0) updating.Add(b);
                if ((b.steps & BehaviourSteps.FixedUpdate) != 0) stepping.Add(b);
            }
            behavioursDirty = false;
        }
        var list = which switch { BehaviourSteps.Update => updating, BehaviourSteps.FixedUpdate => stepping, _ => behaviours };
        if (snapshot.Length < list.Count) snapshot = new Behaviour[list.Count * 2];
        list.CopyTo(snapshot);
        return list.Count;
    }

    void Collect(GameObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++) if (components[i] is Behaviour b) behaviours.Add(b);
        var t = obj.transform;
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i).gameObject);
    }

    /// <summary>First active object of that name, depth-first in scene order.</summary>
    public GameObject? Find(string objectName)
    {
        foreach (var r in roots)
        {
            var found = FindIn(r, objectName);
            if (found != null) return found;
        }
        return null;
    }

    static GameObject? FindIn(GameObject obj, string objectName)
    {
        if (obj.destroyed || !obj.activeSelf) return null;
        if (obj.name == objectName) return obj;
        var t = obj.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var found = FindIn(t.GetChild(i).gameObject, objectName);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>An object by its path from a root, "Canvas/GameOver/Score"; inactive ones included.</summary>
    public GameObject? FindPath(string path)
    {
        int slash = path.IndexOf('/');
        string first = slash < 0 ? path : path[..slash];
        foreach (var r in roots)
        {
            if (r.destroyed || r.name != first) continue;
            if (slash < 0) return r;
            var t = r.transform.Find(path[(slash + 1)..]);
            if (t != null) return t.gameObject;
        }
        return null;
    }

    /// <summary>Every component of the type in the scene, in scene order (active objects only unless asked).</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in roots) CollectAll(r, list, includeInactive);
        return list;
    }

    static void CollectAll<T>(GameObject obj, List<T> list, bool includeInactive) where T : class
    {
        if (obj.destroyed || (!includeInactive && !obj.activeSelf)) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++) if (components[i] is T found && !components[i].destroyed) list.Add(found);
        var t = obj.transform;
        for (int i = 0; i < t.childCount; i++) CollectAll(t.GetChild(i).gameObject, list, includeInactive);
    }

    public int ObjectCount()
    {
        int n = 0;
        foreach (var r in roots) n += Count(r);
        return n;
    }

    static int Count(GameObject obj)
    {
        int n = 1;
        var t = obj.transform;
        for (int i = 0; i < t.childCount; i++) n += Count(t.GetChild(i).gameObject);
        return n;
    }

    /// <summary>Removes an object tree from the scene now.</summary>
    internal void DestroyNow(GameObject obj)
    {
        if (obj.scene != this) { obj.MarkDestroyed(); return; }
        var parent = obj.transform.parent;
        if (parent == null) roots.Remove(obj);
        DetachTree(obj);
        obj.MarkDestroyed();
        if (parent != null) parent.RemoveChildInternal(obj.transform);
        behavioursDirty = true;
    }

    internal void Unload()
    {
        physics.BeginUnload();
        foreach (var r in roots.ToArray()) DestroyNow(r);
        physics.Dispose();
    }
}
