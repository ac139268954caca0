namespace Loopdrive.Engine;

/// <summary>
/// The host without window, sound or clock: a fixed frame time, input from code. Tests, benchmarks
/// and the desktop program's --headless run the engine through it.
/// </summary>
public sealed class HeadlessHost : IHost
{
    public Runtime Runtime { get; }
    public VirtualInput Input { get; } = new();
    public float FrameTime { get; set; } = 1f / 60f;

    public HeadlessHost(int seed = 1) : this(new Runtime(seed)) { }

    /// <summary>Hosts a runtime made elsewhere (with the seed already set).</summary>
    public HeadlessHost(Runtime runtime)
    {
        Runtime = runtime;
        Runtime.Input.sources.Add(Input);
    }

    /// <summary>Runs one frame; a headless host never closes.</summary>
    public bool Frame()
    {
        Runtime.Advance(FrameTime);
        return true;
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    /// <summary>Runs frames until that many seconds of real (unscaled) time have passed.</summary>
    public void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    public Scene Scene => Runtime.Scene;

    public void Dispose() => Runtime.Input.sources.Remove(Input);
}
