using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// The game on a runtime: its scenes and its keys, and the start every run makes, in the window,
/// headless, in the benchmarks and in the tests.
/// </summary>
public sealed class LoopdriveGame
{
    /// <summary>The scene every run begins with.</summary>
    public const string FirstScene = MenuScene.Name;

    public Runtime runtime { get; }
    public GameKeys keys { get; }

    /// <summary>Registers the game's scenes and keys on <paramref name="runtime"/>; nothing is loaded yet.
    /// The game's shared state is the runtime's own, so a new runtime starts it fresh.</summary>
    public LoopdriveGame(Runtime runtime)
    {
        this.runtime = runtime;
        GameScenes.Register(runtime.Scenes);
        keys = new GameKeys(runtime);
        runtime.RealTime.Add(keys);
        runtime.Audio.gain = Sounds.MixGain;
    }

    /// <summary>
    /// Loads the starting scene. Every other scene relies on the menu's start-up work (stored progress
    /// loaded, advertising started), so the menu always comes first and runs one frame.
    /// </summary>
    public void Begin(string scene, float frameTime)
    {
        runtime.LoadSceneNow(FirstScene);
        if (scene == FirstScene) return;
        runtime.RunFrame(frameTime);
        runtime.LoadSceneNow(scene);
    }

    /// <summary>Begins with the menu's start-up work, as every run does, then plays <paramref name="replay"/>.</summary>
    public void BeginReplay(Replay replay, float frameTime)
    {
        runtime.LoadSceneNow(FirstScene);
        runtime.RunFrame(frameTime);
        Replays.Watch(replay, FirstScene);
        runtime.LoadSceneNow(replay.Scene);
    }
}
