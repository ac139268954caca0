using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// The game's replays: every race recorded, the last and best of each stage kept, and watching one
/// again. The hosts start it once per run; the race screen and the stage selection ask it to play.
/// </summary>
public static class Replays
{
    // One set per runtime: nothing recorded or watched until a host starts it.
    sealed class State
    {
        public Runtime? runtime;
        public RaceRecording? recording;
        public ReplayLibrary? library;
        public ReplayPlayback? playback;
        // The race that ended last in a game over, to watch again from its game-over screen.
        public Replay? lastRace;
    }
    static State state => Runtime.Current.Shared<State>();

    static Runtime? runtime => state.runtime;
    public static RaceRecording? recording { get => state.recording; private set => state.recording = value; }
    public static ReplayLibrary? library { get => state.library; private set => state.library = value; }
    /// <summary>The replay being watched, from its load until its stage is left.</summary>
    public static ReplayPlayback? playback { get => state.playback; private set => state.playback = value; }
    public static bool Watching => playback != null;
    static Replay? lastRace { get => state.lastRace; set => state.lastRace = value; }

    /// <summary>Starts recording the races of <paramref name="host"/>; without a library they are recorded but not kept.</summary>
    public static void Start(Runtime host, ReplayLibrary? keepIn)
    {
        var s = host.Shared<State>();
        Forget(s);
        (s.runtime, s.library, s.recording) = (host, keepIn, new RaceRecording(host));
        host.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>Keeps the race still being recorded (the program is ending) and lets go of the runtime.</summary>
    public static void Stop()
    {
        Keep(recording?.Finish(left: false));
        playback?.End();
        Forget();
    }

    /// <summary>Lets go of the runtime, keeping nothing.</summary>
    public static void Forget() => Forget(state);

    static void Forget(State s)
    {
        if (s.runtime != null) s.runtime.SceneLoaded -= OnSceneLoaded;
        s.recording?.Detach();
        (s.runtime, s.recording, s.library, s.playback, s.lastRace) = (null, null, null, null, null);
    }

    /// <summary>Whether <paramref name="replay"/> is of a stage this game has.</summary>
    public static bool CanPlay(Runtime host, Replay replay)
        => StageLayouts.Has(replay.Scene) && host.Scenes.Has(replay.Scene);

    /// <summary>Watches <paramref name="replay"/> from its start; the stage is loaded at the end of this frame.</summary>
    public static void Watch(Replay replay, string returnTo)
    {
        if (runtime == null) return;
        playback?.End();
        Keep(recording?.Finish(left: true));
        playback = new ReplayPlayback(runtime, replay, returnTo);
        runtime.Scenes.LoadScene(replay.Scene);
    }

    /// <summary>From a race's game-over screen: the replay being watched again, or else the race just run.</summary>
    public static void WatchAgain(string stage)
    {
        if (playback != null) { Watch(playback.replay, playback.returnTo); return; }
        var race = recording?.Finish(left: true);
        Keep(race);
        race ??= lastRace?.Scene == stage ? lastRace : library?.Last(stage);
        if (race != null) Watch(race, SSScene.Name);
    }

    /// <summary>The race screen has shown its game over: the race ends there. A race being recorded is kept
    /// (nothing after its game over is recorded); a replay being watched is played to here and no further.</summary>
    public static void RaceOver()
    {
        if (playback != null) { playback.OnRaceOver(); return; }
        var race = recording?.Finish(left: false);
        if (race == null) return;
        lastRace = race;
        Keep(race);
    }

    /// <summary>The race being recorded set its stage's best score: it becomes the stage's best race.</summary>
    public static void MarkBest() => recording?.MarkBest();

    /// <summary>The daily race being recorded set today's best: it becomes today's best daily race.</summary>
    public static void MarkDailyBest() => recording?.MarkDailyBest();

    /// <summary>The car's pose at race time <paramref name="time"/>, for the race's ghost (kept only while a race is recorded).</summary>
    public static void TakePose(float time, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
        => recording?.TakePose(time, position, rotation);

    /// <summary>
    /// The race a ghost drives on <paramref name="stage"/>: its best race (in the day's race, today's best
    /// daily race), when it has poses and is not the race being watched.
    /// </summary>
    public static Replay? GhostOf(string stage)
    {
        var best = DailyRun.isDaily(stage) ? library?.Daily(DailyRun.today!.Value) : library?.Best(stage);
        if (best == null || best.Poses.Count == 0) return null;
        if (playback != null && SameRace(playback.replay, best)) return null;
        return best;
    }

    static bool SameRace(Replay a, Replay b) => a.Scene == b.Scene && a.Seed == b.Seed && a.FrameCount == b.FrameCount;

    public static bool HasBest(string stage) => library?.Best(stage) != null;

    /// <summary>The best race of a stage, if one is kept.</summary>
    public static bool WatchBest(string stage)
    {
        var best = library?.Best(stage);
        if (best == null) return false;
        Watch(best, SSScene.Name);
        return true;
    }

    internal static void Keep(Replay? race)
    {
        if (race != null && race.FrameCount > 0) library?.Keep(race);
    }

    static void OnSceneLoaded(Scene scene)
    {
        if (playback != null && !playback.OnSceneLoaded(scene)) playback = null;
        Keep(recording?.OnSceneLoaded(scene, Watching));
    }
}
