namespace Loopdrive.Engine;

/// <summary>
/// Game time. Frame time is scaled by <see cref="timeScale"/> and capped; inside a physics step
/// <see cref="deltaTime"/> reads as the physics step length.
/// </summary>
public static class Time
{
    static Clock C => Runtime.Current.Clock;

    public static float deltaTime
    {
        get
        {
            var c = C;   // one look-up of the current runtime: the game asks many times a frame
            return c.inPhysicsStep ? c.fixedDeltaTime : c.deltaTime;
        }
    }
    public static float unscaledDeltaTime => C.unscaledDeltaTime;
    public static float fixedDeltaTime => C.fixedDeltaTime;
    public static float timeScale { get => C.timeScale; set => C.timeScale = Math.Max(0f, value); }
    /// <summary>Scaled seconds since the runtime started.</summary>
    public static float time => (float)C.time;
    public static float unscaledTime => (float)C.unscaledTime;
    public static long frameCount => C.frameCount;
}

/// <summary>The clock a runtime owns; <see cref="Time"/> reads the current one.</summary>
public sealed class Clock
{
    /// <summary>Longest frame the simulation accepts: a long stall never reaches it as one huge step.</summary>
    public float maximumDeltaTime = 0.1f;
    public float fixedDeltaTime = 1f / 60f;
    public float timeScale = 1f;
    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    public double time { get; private set; }
    public double unscaledTime { get; private set; }
    public long frameCount { get; private set; }
    internal bool inPhysicsStep;
    double physicsDebt;

    /// <summary>A new scene owes no physics steps to the time of the last one, so its frames depend on its own alone.</summary>
    internal void BeginScene() => physicsDebt = 0;

    /// <summary>Advances by one frame and returns how many physics steps scaled time now owes.</summary>
    internal int Advance(float realDelta)
    {
        unscaledDeltaTime = Math.Clamp(realDelta, 0f, maximumDeltaTime);
        deltaTime = unscaledDeltaTime * timeScale;
        time += deltaTime;
        unscaledTime += unscaledDeltaTime;
        frameCount++;
        physicsDebt += deltaTime;
        // A small tolerance keeps a frame of exactly one step from drifting into zero or two steps.
        int steps = (int)Math.Floor(physicsDebt / fixedDeltaTime + 1e-6);
        physicsDebt -= steps * fixedDeltaTime;
        if (physicsDebt < 0) physicsDebt = 0;
        return steps;
    }
}
