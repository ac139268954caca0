using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Desktop;

/// <summary>What both hosts do before the game begins: the seed, the start scene, the script, stored progress and the deployment's settings.</summary>
static class Startup
{
    /// <summary>The seed asked for, or one from the clock so every unseeded game differs.</summary>
    public static int ChooseSeed(LaunchOptions options) => options.Seed ?? (int)(DateTime.UtcNow.Ticks & 0x7FFFFFFF);

    /// <summary>
    /// What both hosts do before their first frame: the game on the runtime, the start scene, the script,
    /// stored progress and the deployment's settings. Returns 0 to go on, else the exit code (the
    /// reason already written to <paramref name="error"/>).
    /// </summary>
    public static int Prepare(Runtime runtime, LaunchOptions options, DataFolders folders, TextWriter error,
        out LoopdriveGame game, out string scene, out Script? script)
    {
        game = new LoopdriveGame(runtime);
        DailyRun.SetToday(runtime, DateOnly.FromDateTime(DateTime.Now).DayNumber);
        scene = StartScene(runtime.Scenes, options, error) ?? "";
        script = null;
        if (scene == "") return LaunchCommand.UsageError;
        script = ScriptFile.Read(options.Script, error, out int scriptError);
        if (scriptError != 0) return scriptError;
        // Under the folder's lock: no other copy is writing there.
        AtomicFile.DeleteLeftovers(folders.Data);
        AtomicFile.DeleteLeftovers(folders.Replays);
        OpenStore(runtime, folders);
        ReadDeployment(folders);
        Replays.Start(runtime, new ReplayLibrary(folders.Replays, Stamp));
        return 0;
    }

    /// <summary>Names a file set aside, by the time it happened.</summary>
    internal static string Stamp() => DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Loads the starting scene, or the stage of the replay --replay names; false (the reason said) when it cannot be played.</summary>
    public static bool Begin(LoopdriveGame game, LaunchOptions options, string scene, float frameTime, TextWriter error, out Replay? replay)
    {
        replay = null;
        if (options.Replay == null)
        {
            game.Begin(scene, frameTime);
            return true;
        }
        replay = ReadReplay(game.runtime, options.Replay, error);
        if (replay == null) return false;
        game.BeginReplay(replay, frameTime);
        return true;
    }

    /// <summary>The replay --replay names, or null (after one line on <paramref name="error"/>) when it cannot be played.</summary>
    public static Replay? ReadReplay(Runtime runtime, string path, TextWriter error)
    {
        try
        {
            var replay = Replay.ReadFile(path, GameVersion.Current);
            if (Replays.CanPlay(runtime, replay)) return replay;
            error.WriteLine(Printable.Escape($"loopdrive: {path} is a replay of a stage this game does not have ('{replay.Scene}')"));
        }
        catch (ReplayFormatException e)
        {
            error.WriteLine(Printable.Escape($"loopdrive: {path} cannot be played: {e.Message}"));
        }
        return null;
    }

    /// <summary>The scene to start in, or null (after one line on <paramref name="error"/>) when there is no such scene.</summary>
    public static string? StartScene(SceneManager scenes, LaunchOptions options, TextWriter error)
    {
        string name = options.Scene ?? LoopdriveGame.FirstScene;
        if (scenes.Has(name)) return name;
        var known = scenes.Names.ToList();
        error.WriteLine(known.Count == 0
            ? $"loopdrive: no scene named '{name}'; this build has no scenes"
            : $"loopdrive: no scene named '{name}'; the scenes are {string.Join(", ", known)}");
        return null;
    }

    /// <summary>Opens the stored progress. A data folder that cannot be made is said at once, not at the
    /// first save; the game goes on, keeping its progress in memory. What the player should know about
    /// the progress (restored from the backup, not being saved) is shown on screen.</summary>
    public static FileStore OpenStore(Runtime runtime, DataFolders folders)
    {
        try { Directory.CreateDirectory(folders.Data); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Notice($"Store: cannot make the data folder {folders.Data} ({e.Message}); the game goes on, but progress will not be saved");
        }
        var store = new FileStore(folders.Prefs, Stamp, RunReport.NotProgress);
        // Services are looked up at the time: the window host puts in its own after this.
        store.SaveNotice += message => runtime.Platform.Services.ShowToast(message);
        if (store.LoadNotice != null) runtime.Platform.Services.ShowToast(store.LoadNotice);
        runtime.RealTime.Add(store);
        runtime.Store = store;
        return store;
    }

    /// <summary>
    /// The deployment's settings (ad identifiers, the maker's page, ads offline): from the config folder
    /// if the player put a file there, else the one shipped beside the program, else the defaults.
    /// </summary>
    public static void ReadDeployment(DataFolders folders)
    {
        string own = Path.Combine(folders.Config, DeploymentSettings.FileName);
        string shipped = Path.Combine(AppContext.BaseDirectory, DeploymentSettings.FileName);
        string? path = File.Exists(own) ? own : File.Exists(shipped) ? shipped : null;
        var settings = path == null ? new DeploymentSettings() : DeploymentSettings.Load(path);
        if (path != null) Log.Write($"Deployment settings from {path}");
        DeploymentSettings.Current = settings;
    }
}
