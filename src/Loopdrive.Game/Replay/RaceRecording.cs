using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// Records every race: from the first frame of a stage scene until its game over, or until the stage
/// is left or the program ends before it. Nothing after the game over is recorded: a replay is the
/// race, never the game-over screen or a press on it. The race's seed is taken when the stage is
/// loaded, before anything in it draws.
/// </summary>
public sealed class RaceRecording
{
    readonly Runtime runtime;
    InputRecorder? recorder;
    PoseRecorder poses = new();
    string scene = "";
    int seed;
    Dictionary<string, int> start = new();
    // The race's counters as the last frame left them: leaving resets them before the stage goes.
    int score, coins;
    bool over;
    // The game over made this race its stage's best, or today's best daily race.
    bool best, dailyBest;

    public RaceRecording(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.FrameStarted += OnFrameStarted;
    }

    public bool Recording => recorder != null;

    internal void Detach()
    {
        Finish(left: false);
        runtime.FrameStarted -= OnFrameStarted;
    }

    /// <summary>Called for every scene loaded: ends the race of the last stage and, unless a replay is
    /// being watched, begins recording the new one.</summary>
    internal Replay? OnSceneLoaded(Scene loaded, bool watching)
    {
        var finished = Finish(left: true);
        if (watching || !StageLayouts.Has(loaded.name)) return finished;
        scene = loaded.name;
        // The day's race starts from the day's seed; any other from a fresh one.
        if (DailyRun.SeedFor(loaded.name) is int daily) Rng.Reset(seed = daily);
        else seed = Rng.Restart();
        start = RaceState.Capture(loaded.name);
        (score, coins, over, best, dailyBest) = (0, 0, false, false, false);
        recorder = new InputRecorder(PlayerKeys.OwnKeys());
        poses = new PoseRecorder();
        runtime.Recorder = recorder;
        return finished;
    }

    /// <summary>
    /// Ends the recording and gives the replay (null when no race was being recorded). A race that was
    /// <paramref name="left"/> ends before the press that left it.
    /// </summary>
    public Replay? Finish(bool left)
    {
        if (recorder == null) return null;
        var replay = Build(left);
        if (runtime.Recorder == recorder) runtime.Recorder = null;
        recorder = null;
        return replay;
    }

    /// <summary>The race being recorded set its stage's best score.</summary>
    internal void MarkBest()
    {
        if (recorder != null) best = true;
    }

    /// <summary>The daily race being recorded set today's best score.</summary>
    internal void MarkDailyBest()
    {
        if (recorder != null) dailyBest = true;
    }

    /// <summary>The player's car at <paramref name="time"/> seconds into the race, for the race's ghost; none
    /// after the game over.</summary>
    internal void TakePose(float time, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        if (recorder != null && !over) poses.Take(time, position, rotation);
    }

    /// <summary>The race so far, for a fault report; recording goes on.</summary>
    public Replay? Snapshot() => recorder == null ? null : Build(left: false);

    Replay Build(bool left)
    {
        var (frames, count) = recorder!.Take(left);
        if (!left) (score, coins, over) = (Constants.SCORE, Constants.COINS, Constants.GAME_STATUS == Constants._GAME_OVER);
        return new Replay
        {
            Version = GameVersion.Current, Scene = scene, Seed = seed, Start = start,
            Result = RaceState.Result(score, coins, over, best, dailyBest), FrameCount = count, Frames = frames, Poses = poses.Track(),
        };
    }

    void OnFrameStarted()
    {
        if (recorder == null) return;
        (score, coins, over) = (Constants.SCORE, Constants.COINS, Constants.GAME_STATUS == Constants._GAME_OVER);
    }
}
