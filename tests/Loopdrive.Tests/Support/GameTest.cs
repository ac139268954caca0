using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests;

/// <summary>
/// Base of tests of the game: a fresh memory store, a headless host whose runtime holds the game's state
/// from its start (the advertising manager not yet started), and a log capture. Tests side by side each
/// have a runtime, and so a game state, of their own.
/// </summary>
public abstract class GameTest : IDisposable
{
    protected readonly MemoryStore store = new();
    protected readonly LogCapture log = new();
    readonly int seed;

    protected GameTest(int seed = 1)
    {
        this.seed = seed;
        host = new HeadlessHost(seed);
        runtime.Store = store;
    }

    protected HeadlessHost host { get; private set; }
    protected Runtime runtime => host.Runtime;

    /// <summary>The game starts again as in a new process: a new runtime, so the game's state from its
    /// start, on <paramref name="kept"/>. What a test put on the first runtime it puts on this one again.</summary>
    protected void Restart(IKeyValueStore kept)
    {
        host.Dispose();
        host = new HeadlessHost(seed);
        runtime.Store = kept;
    }

    /// <summary>Registers a scene built by <paramref name="build"/> and loads it now.</summary>
    protected Scene LoadScene(Action<Scene> build, string name = "test")
    {
        runtime.Scenes.Register(name, build);
        runtime.LoadSceneNow(name);
        return runtime.Scene;
    }

    public virtual void Dispose() => log.Dispose();
}
