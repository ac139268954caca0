using System.Diagnostics.CodeAnalysis;
using System.Collections;
using System.Numerics;

namespace Loopdrive.Engine;

/// <summary>
/// Game logic attached to a scene object. The engine calls, once a frame, in this order
/// (see <see cref="Runtime.RunFrame"/>):
/// <list type="number">
/// <item><see cref="Runtime.FrameStarted"/> (the autopilot sets virtual input; scripts set theirs once a host frame, in <see cref="Runtime.HostFrameStarted"/>), then input is
/// read, pointer calls are made (the interface laid out first for a new scene or screen size, and for
/// a press), and time advances;</item>
/// <item>for every physics step that scaled time owes: <see cref="FixedUpdate"/> of every behaviour,
/// the physics world's step, then <see cref="OnContactBegin"/> and <see cref="OnTriggerBegin"/>;</item>
/// <item><see cref="Start"/> of behaviours not yet created (also run before the physics steps, so a
/// behaviour is always created before its first step of either kind, and after its creator has set its fields);</item>
/// <item><see cref="Update"/> of every behaviour;</item>
/// <item>timed routines resume (a routine runs up to its first yield when started, and resumes first in
/// the next frame); the services registered in <see cref="Runtime.RealTime"/> (audio, toasts, the
/// advertising network, the game's keys) move on by the frame's real time;</item>
/// <item>destruction and scene loads queued in the frame happen;</item>
/// <item>the interface is laid out and the frame is drawn. Headless nothing draws, and the interface is
/// laid out only when something asks where an element is (see <see cref="UIGeometry"/>).</item>
/// </list>
/// Only behaviours whose object is active in the hierarchy and that are enabled get these calls.
/// </summary>
// Its public methods are kept in every behaviour type of a trimmed build: which steps a type overrides is looked up on it.
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)]
public abstract class Behaviour : Component
{
    bool isEnabled = true;
    public bool enabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value) return;
            isEnabled = value;
            if (attached) gameObject.scene?.StartsMayBeDue();
        }
    }
    internal bool started;
    /// <summary>Which of the per-frame, physics and pointer steps this behaviour's type has its own body for.</summary>
    internal readonly BehaviourSteps steps;

    protected Behaviour() { steps = StepsOf(GetType()); }

    public bool isActiveAndEnabled => isEnabled && attached && !destroyed && gameObject.activeInHierarchy;

    /// <summary>Creation step: once, before the first frame or physics step.</summary>
    public virtual void Start() { }
    /// <summary>Per-frame step.</summary>
    public virtual void Update() { }
    /// <summary>Physics step; <see cref="Time.deltaTime"/> reads as the step length here.</summary>
    public virtual void FixedUpdate() { }
    /// <summary>A contact with another body began (once per pair of bodies while they keep touching).</summary>
    public virtual void OnContactBegin(Collision collision) { }
    /// <summary>An overlap of a trigger began (once per pair of colliders).</summary>
    public virtual void OnTriggerBegin(Collider other) { }
    /// <summary>A pointer went down on this interface element.</summary>
    public virtual void OnPointerDown(PointerEvent e) { }
    /// <summary>The pointer of a press that began on this element went up (wherever it is now).</summary>
    public virtual void OnPointerUp(PointerEvent e) { }

    /// <summary>Starts a timed routine owned by this behaviour: it runs at once up to its first yield,
    /// then resumes once a frame (yield null) or after scaled seconds (yield <see cref="WaitForSeconds"/>).</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Current.Routines.Start(this, routine);

    public void StopRoutine(Routine r) => r.Stop();
    public void StopAllRoutines() => Runtime.Current.Routines.StopAll(this);

    // Shorthands for the object helpers, as game code uses them all the time.
    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation)
        => Runtime.Current.Instantiate(template, position, rotation);
    public static void Destroy(GameObject obj) => Runtime.Current.Destroy(obj);
    public static void Destroy(GameObject obj, float delaySeconds) => Runtime.Current.Destroy(obj, delaySeconds);
    public static void DestroyImmediate(GameObject obj) => Runtime.Current.DestroyImmediate(obj);

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, BehaviourSteps> stepsOfType = new();

    /// <summary>The steps a behaviour type overrides: the frame loop skips the empty ones, and with them
    /// the walk up the hierarchy to see whether the behaviour is active; presses go only to a behaviour
    /// with a pointer step.</summary>
    static BehaviourSteps StepsOf([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type)
    {
        if (stepsOfType.TryGetValue(type, out var known)) return known;
        var steps = (Overrides(type, nameof(Update), Type.EmptyTypes) ? BehaviourSteps.Update : 0)
            | (Overrides(type, nameof(FixedUpdate), Type.EmptyTypes) ? BehaviourSteps.FixedUpdate : 0)
            | (Overrides(type, nameof(OnPointerDown), [typeof(PointerEvent)]) || Overrides(type, nameof(OnPointerUp), [typeof(PointerEvent)]) ? BehaviourSteps.Pointer : 0);
        stepsOfType.TryAdd(type, steps);
        return steps;
    }

    static bool Overrides([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type, string method, Type[] parameters)
        => type.GetMethod(method, parameters)!.DeclaringType != typeof(Behaviour);
}

[Flags]
internal enum BehaviourSteps : byte { Update = 1, FixedUpdate = 2, Pointer = 4 }
