using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests;

/// <summary>
/// Base of tests that touch the game state: a fresh memory store, the state at its start-of-process
/// values, the advertising manager not yet started, a headless host and a log capture.
/// </summary>
[Collection(GameStateCollection.Name)]
public abstract class GameTest : IDisposable
{
    protected readonly MemoryStore store = new();
    protected readonly LogCapture log = new();
    protected readonly HeadlessHost host;

    protected GameTest(int seed = 1)
    {
        GameState.Reset();
        host = new HeadlessHost(seed);
        runtime.Store = store;
    }

    protected Runtime runtime => host.Runtime;

    /// <summary>Registers a scene built by <paramref name="build"/> and loads it now.</summary>
    protected Scene LoadScene(Action<Scene> build, string name = "test")
    {
        runtime.Scenes.Register(name, build);
        runtime.LoadSceneNow(name);
        return runtime.Scene;
    }

    public virtual void Dispose() => log.Dispose();
}
