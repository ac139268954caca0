using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// The replays kept in the data folder: the last race and the best race (highest score) of each
/// stage, each file replaced whole. A file that cannot be played is set aside under a name of its
/// own, said in one line of the log, and treated as absent.
/// </summary>
public sealed class ReplayLibrary
{
    public const string FolderName = "replays";
    public const string Extension = ".replay";

    readonly Func<string> stamp;

    /// <param name="folder">The replays folder.</param>
    /// <param name="stamp">Names a set-aside file (the time, from the host: the game reads no clock).</param>
    public ReplayLibrary(string folder, Func<string> stamp)
    {
        Folder = folder;
        this.stamp = stamp;
    }

    public string Folder { get; }

    public string LastPath(string stage) => Path.Combine(Folder, stage + "-last" + Extension);
    public string BestPath(string stage) => Path.Combine(Folder, stage + "-best" + Extension);

    public string DailyPath => Path.Combine(Folder, "daily-best" + Extension);

    public Replay? Last(string stage) => Load(LastPath(stage), stage);

    /// <summary>The best daily race kept, when it was the race of <paramref name="day"/> (on its stage).</summary>
    public Replay? Daily(int day)
        => Load(DailyPath, DailyRun.stageOf(day).name) is { } daily && daily.Start.GetValueOrDefault(DailyRun.Day) == day ? daily : null;
    /// <summary>The stage's best race: a race that ended in a game over (a file kept of an unfinished one is passed over).</summary>
    public Replay? Best(string stage) => Load(BestPath(stage), stage) is { } best && RaceState.Finished(best) ? best : null;

    /// <summary>Keeps a race as its stage's last; a finished one (ended in a game over) also as its best when
    /// its game over made it the stage's best (so the best race is the race of the best score shown), or when
    /// none is kept yet and it is not a day's race. A race cut short by leaving or closing is never the best.</summary>
    public void Keep(Replay race)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            var bytes = race.ToBytes();
            AtomicFile.Write(LastPath(race.Scene), bytes);
            // A day's race is the stage's best only when its game over made it so (not on a stage not owned).
            bool first = !race.Start.ContainsKey(DailyRun.Day) && Best(race.Scene) == null;
            if (RaceState.Finished(race) && (RaceState.SetBest(race) || first)) AtomicFile.Write(BestPath(race.Scene), bytes);
            if (RaceState.Finished(race) && RaceState.SetDailyBest(race)) AtomicFile.Write(DailyPath, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Replays: the race on stage {race.Scene} could not be kept ({e.Message})");
        }
    }

    Replay? Load(string path, string stage)
    {
        if (!File.Exists(path) && !Directory.Exists(path)) return null;
        try
        {
            var replay = Replay.ReadFile(path, GameVersion.Current);
            if (replay.Scene != stage) throw new ReplayFormatException($"a race on stage '{replay.Scene}', not {stage}");
            return replay;
        }
        catch (ReplayFormatException e)
        {
            SetAside(path, e.Message);
            return null;
        }
    }

    void SetAside(string path, string why)
    {
        string aside = $"{path}.{stamp()}.bad";
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{path}.{stamp()}-{n}.bad";
        try
        {
            if (Directory.Exists(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
            Log.Write($"Replays: {Path.GetFileName(path)} cannot be played ({why}); set aside as {Path.GetFileName(aside)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Replays: {Path.GetFileName(path)} cannot be played ({why}) nor set aside ({e.Message})");
        }
    }
}
