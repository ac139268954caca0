using System.Numerics;

namespace Loopdrive.Engine;

/// <summary>What a host draws with; the headless host has none.</summary>
public interface IFrameRenderer
{
    void Render(Runtime runtime);
}

/// <summary>Runs a host's frame in place of the plain one frame (see <see cref="Runtime.Advance"/>).</summary>
public interface IFrameDriver
{
    void Advance(Runtime runtime, float realDelta);
}

/// <summary>The phases of one frame, in the order <see cref="Runtime.RunFrame"/> runs them.</summary>
public enum FramePhase { Input, Physics, Update, Render, Done }

/// <summary>Told when each phase of a frame begins, so a host can time them (the engine reads no clock).</summary>
public interface IFrameTimer
{
    void Mark(FramePhase phase);
}

/// <summary>
/// One engine and all of its state: clock, input, random source, store, scenes, routines and the frame
/// loop. Both hosts (window and headless) drive the same loop through <see cref="RunFrame"/>. Static
/// facades (<see cref="Time"/>, <see cref="Input"/>, <see cref="Physics"/>, <see cref="Rng"/>,
/// <see cref="Prefs"/>) read the current runtime, and so do the game's, through <see cref="Shared{T}"/>.
/// </summary>
public sealed class Runtime
{
    // Per thread: the game runs on one, and tests run side by side on several, each with its own runtime.
    [ThreadStatic] static Runtime? current;
    readonly List<(GameObject obj, float left)> delayed = new();
    readonly List<GameObject> endOfFrame = new();
    object?[] shared = new object?[8];

    /// <summary>The runtime made or run last on this thread.</summary>
    public static Runtime Current => current ?? throw new InvalidOperationException("no engine runtime is running");
    public static bool HasCurrent => current != null;

    public Clock Clock { get; } = new();
    /// <summary>Every random draw of the game; <see cref="Rng"/> reads it.</summary>
    public RandomSource Random { get; }
    /// <summary>The store of named integers; <see cref="Prefs"/> reads it. In memory until the host gives it a file.</summary>
    public IKeyValueStore Store { get; set; } = new MemoryStore();
    public RoutineRunner Routines { get; }
    public SceneManager Scenes { get; } = new();
    public InputState Input { get; } = new();
    public Interface Interface { get; }
    public AudioMixer Audio { get; } = new();
    public Platform Platform { get; }
    public IFrameRenderer? Renderer { get; set; }
    public IFrameTimer? Timer { get; set; }
    /// <summary>Handed each frame's time step, screen, focus and input once the frame has read them.</summary>
    public InputRecorder? Recorder { get; set; }
    /// <summary>Decides what a host's frame runs (a replay plays its own frames); without one, <see cref="Advance"/> runs one frame.</summary>
    public IFrameDriver? Driver { get; set; }

    /// <summary>Services moved on by real time each frame, in the order they were added: the sound, the
    /// toasts and the advertising network first.</summary>
    public List<IRealTimeService> RealTime { get; } = new();

    /// <summary>What is shown over the interface and takes presses before it, the topmost last.</summary>
    public List<IPointerOverlay> Overlays { get; } = new();

    /// <summary>Screen size in pixels; the headless host keeps a fixed one.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Whether the game's window has the focus and is on screen; the headless host is always focused.</summary>
    public bool Focused { get; set; } = true;

    public Scene Scene { get; private set; }

    /// <summary>Set once the game has asked to end; the host stops after the frame.</summary>
    public bool quitRequested => quit;
    volatile bool quit;   // a desktop's request to close arrives on a thread of its own

    /// <summary>Asks the host to end the program after this frame (stored progress is flushed at every
    /// save). Safe from any thread.</summary>
    public void Quit() => quit = true;

    /// <summary>Called after the scene loaded at the end of a frame was built.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Called first in each frame, before input is read: the autopilot sets its
    /// virtual input here, and it is read in this same frame. What it sees of the game is the state
    /// the previous frame left.</summary>
    public event Action? FrameStarted;

    /// <summary>Called once per host frame with its real time, before <see cref="Advance"/> runs anything:
    /// a script acts here like a player at the keyboard, once however many frames a driver runs (a replay
    /// at speed, or none while paused). Virtual input set here is read by the frames run next.</summary>
    public event Action<float>? HostFrameStarted;

    public Runtime(int seed = 1)
    {
        Random = new RandomSource(seed);
        Routines = new RoutineRunner(Clock);
        Interface = new Interface(this);
        RealTime.Add(Audio);
        Platform = new Platform(this);
        current = this;
        Scene = new Scene("", this);
    }

    /// <summary>This runtime's one <typeparamref name="T"/>, made at the first ask. A game keeps the state
    /// its static classes share here, so every runtime starts it afresh and runtimes side by side never see
    /// each other's.</summary>
    public T Shared<T>() where T : class, new()
    {
        // The game reads its shared state many times a frame: a slot a type, not a dictionary lookup.
        int slot = SharedSlot<T>.index;
        if (slot < shared.Length && shared[slot] is T made) return made;
        if (slot >= shared.Length) Array.Resize(ref shared, Math.Max(slot + 1, shared.Length * 2));
        var state = new T();
        shared[slot] = state;
        return state;
    }

    static int sharedTypes;

    static class SharedSlot<T>
    {
        public static readonly int index = Interlocked.Increment(ref sharedTypes) - 1;
    }

    /// <summary>Makes this runtime the one the static facades read.</summary>
    public void MakeCurrent() => current = this;

    /// <summary>Loads a scene at once (used by hosts to start); inside the game use <see cref="SceneManager.LoadScene"/>.</summary>
    public void LoadSceneNow(string name)
    {
        Scenes.LoadScene(name);
        ApplyQueuedLoad();
    }

    /// <summary>What a host calls once per frame of its own: one frame of the game, or what the driver makes of it.</summary>
    public void Advance(float realDelta)
    {
        current = this;
        HostFrameStarted?.Invoke(realDelta);
        if (Driver != null) Driver.Advance(this, realDelta);
        else RunFrame(realDelta);
    }

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds of real time.</summary>
    public void RunFrame(float realDelta, bool render = true)
    {
        current = this;
        var scene = Scene;
        Routines.BeginFrame();
        Interface.Invalidate();   // the host and code between frames may have moved things

        // Virtual input is set first, so that it is read with the host's in this very frame;
        // then input, and the pointer calls it causes.
        Timer?.Mark(FramePhase.Input);
        FrameStarted?.Invoke();
        Input.BeginFrame(ScreenSize);
        Recorder?.Record(realDelta, ScreenSize, Focused, Input.Frame);
        Interface.DispatchPointers(scene);

        // Time, then the physics steps scaled time owes.
        int steps = Clock.Advance(realDelta);
        Timer?.Mark(FramePhase.Physics);
        for (int i = 0; i < steps; i++)
        {
            scene.RunPendingStarts();
            Clock.inPhysicsStep = true;
            scene.ForEachBehaviour(BehaviourSteps.FixedUpdate, static b => b.FixedUpdate());
            scene.physics.Step(Clock.fixedDeltaTime);
            scene.physics.DispatchEvents();
            Clock.inPhysicsStep = false;
        }

        Timer?.Mark(FramePhase.Update);
        scene.RunPendingStarts();
        scene.ForEachBehaviour(BehaviourSteps.Update, static b => b.Update());
        Routines.ResumeAll();
        for (int i = 0; i < RealTime.Count; i++) RealTime[i].Advance(Clock.unscaledDeltaTime);

        ApplyDestruction(Clock.deltaTime);
        ApplyQueuedLoad();

        // The frame's steps may have moved the interface; it is laid out again for drawing, and headless,
        // where nothing draws, when something asks where an element is.
        Interface.Invalidate();
        if (render) Render();
    }

    /// <summary>Draws the current state without advancing it (a paused replay still shows its frame).</summary>
    public void Render()
    {
        Timer?.Mark(FramePhase.Render);
        if (Renderer != null)
        {
            Interface.Layout(Scene);
            Renderer.Render(this);
        }
        Timer?.Mark(FramePhase.Done);
    }

    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation)
    {
        var obj = template.Build();
        obj.transform.SetPositionAndRotation(position, rotation);
        Scene.Add(obj);
        return obj;
    }

    /// <summary>Destroys at the end of this frame.</summary>
    public void Destroy(GameObject obj)
    {
        if (!endOfFrame.Contains(obj)) endOfFrame.Add(obj);
    }

    /// <summary>Destroys after that many seconds of scaled time.</summary>
    public void Destroy(GameObject obj, float delaySeconds) => delayed.Add((obj, delaySeconds));

    public void DestroyImmediate(GameObject obj)
    {
        if (obj.destroyed) return;
        (obj.scene ?? Scene).DestroyNow(obj);
    }

    void ApplyDestruction(float scaledDelta)
    {
        for (int i = delayed.Count - 1; i >= 0; i--)
        {
            var (obj, left) = delayed[i];
            left -= scaledDelta;
            if (left <= 0f || obj.destroyed) { delayed.RemoveAt(i); if (!obj.destroyed) endOfFrame.Add(obj); }
            else delayed[i] = (obj, left);
        }
        for (int i = 0; i < endOfFrame.Count; i++) DestroyImmediate(endOfFrame[i]);
        endOfFrame.Clear();
    }

    void ApplyQueuedLoad()
    {
        if (!Scenes.TakeQueued(out var name, out var build)) return;
        Audio.Leaving();
        Routines.Clear();
        delayed.Clear();
        endOfFrame.Clear();
        Scene.Unload();
        Interface.SceneLeft();
        Audio.StopAll();
        Scene = new Scene(name, this);
        Clock.BeginScene();
        build(Scene);
        SceneLoaded?.Invoke(Scene);
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is AudioSource a) Audio.Add(a);
    }

    internal void OnComponentRemoved(Component c)
    {
        if (c is AudioSource a) Audio.Remove(a);
    }

    internal void OnActivationChanged(Scene scene) => scene.physics.OnActivationChanged();
}
