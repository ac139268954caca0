/*
 * Plays recorded races through the --replay option and compares the report of the replay with that
 * of the race. Run calls the program in this process and hands back its exit code and error text.
 * The first test records with a normal headless run, the second takes its recording out of a crash
 * report, and the last feeds in files that must be refused. Reports are compared as whole JSON
 * texts, so a difference in any field fails the test.
 */
using Loopdrive.Desktop;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Desktop;

/// <summary>--replay from the command line: a recorded race played again gives its report again; a bad file gets one line and exit 2.</summary>
[Collection(WholeProcessCollection.Name)]
public class ReplayCommandTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("loopdrive-replaycmd-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    (int code, string error) Run(string arguments)
    {
        var error = new StringWriter();
        int code = Program.Run(arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries), new StringWriter(), error);
        return (code, error.ToString());
    }

    [Theory]
    [InlineData("00", 8, null)]
    [InlineData("02", -3, "hold right 3\nhold left 40\nwait 1")]
    public void A_race_played_again_from_its_file_writes_the_same_report_and_leaves_the_data_folder_as_it_was(string stage, int seed, string? script)
    {
        string data = Path.Combine(folder, "data");
        // The race starts from a store that already holds 300 coins, so the replay has to
        // reproduce a start that is not empty.
        var start = new FileStore(Path.Combine(data, "prefs.json"), () => "t");
        start.SetInt(Constants.TotalCoins, 300);
        start.Flush();
        // Copied before the race can change the preferences; the second run of a scripted race
        // needs this same start.
        File.Copy(Path.Combine(data, "prefs.json"), Path.Combine(folder, "start.json"));
        string steering = "--autopilot --frames 1200";
        if (script != null)
        {
            File.WriteAllText(Path.Combine(folder, "race.txt"), script.Replace("\\n", "\n"));
            steering = $"--script {folder}/race.txt";
        }
        var race = Run($"--headless --scene {stage} {steering} --seed {seed} --data-dir {data} --report {folder}/raced.json");
        Assert.True(race.code == 0, race.error);
        // The autopilot is still driving after its 1200 frames, while the script steers the car
        // into a game over. That decides below whether the two reports can be compared directly.
        Assert.Equal(script == null ? "running" : "gameOver", RunReport.FromJson(File.ReadAllText($"{folder}/raced.json"))!.Status);
        string file = Path.Combine(data, "replays", $"{stage}-last.replay");
        // Both files are read after the race and before the replay, so the last two assertions
        // show that watching changed neither the preferences nor the kept race.
        var prefs = File.ReadAllBytes(Path.Combine(data, "prefs.json"));
        var kept = File.ReadAllBytes(file);

        // Neither stage nor seed is given here; both have to come from the replay file.
        var watched = Run($"--headless --replay {file} --data-dir {data} --report {folder}/watched.json");
        Assert.True(watched.code == 0, watched.error);

        if (script != null)
        {
            // The replay is the race up to its game over; the script went on a second past it. The race run
            // again from the same start, stopped at the replay's last frame, is what the replay must match.
            int count = Replay.ReadFile(file, GameVersion.Current).FrameCount;
            // A new folder with the saved starting preferences, since the first race has already
            // written to its own.
            string again = Path.Combine(folder, "again");
            Directory.CreateDirectory(again);
            File.Copy(Path.Combine(folder, "start.json"), Path.Combine(again, "prefs.json"));
            // Stops at the replay's frame count and overwrites raced.json, so the comparison below
            // sees two reports that end on the same frame.
            Run($"--headless --scene {stage} {steering} --frames {count} --seed {seed} --data-dir {again} --report {folder}/raced.json");
        }
        Assert.Equal(File.ReadAllText($"{folder}/raced.json"), File.ReadAllText($"{folder}/watched.json"));
        Assert.Equal(prefs, File.ReadAllBytes(Path.Combine(data, "prefs.json")));
        Assert.Equal(kept, File.ReadAllBytes(file));
    }

    [Fact]
    public void A_crash_file_written_during_a_race_carries_the_race_and_plays_with_replay()
    {
        string played;
        using (var host = new HeadlessHost(seed: 12))
        {
            var game = new LoopdriveGame(host.Runtime);
            Replays.Start(host.Runtime, null);
            game.Begin("01", host.FrameTime);
            _ = new Loopdrive.Game.Autopilot(host.Runtime, host.Input);
            // Taken before the frames run, so the report's simSeconds covers just those 400
            // frames.
            double since = host.Runtime.Clock.time;
            host.Frames(400);
            // Captured while the host is still alive. Seed 12 and 400 frames are passed in by hand
            // and must match the host's seed and the frames run, or the replay's report would
            // differ.
            played = RunReport.Capture(host.Runtime, 12, 400, host.Runtime.Clock.time - since).ToJson();
        }
        Exception thrown;
        try { throw new InvalidOperationException("wheel fell off"); }
        catch (InvalidOperationException e) { thrown = e; }
        // CrashReport.Write is given no race; it finds the one that Replays still holds after the
        // host is gone. Forget therefore comes after this call, and before the next run in this
        // process.
        string crash = CrashReport.Write(DataFolders.Resolve(folder), thrown)!;
        Replays.Forget();

        Assert.Contains("InvalidOperationException: wheel fell off", File.ReadAllText(crash));
        var watched = Run($"--headless --replay {crash} --data-dir {folder}/data --report {folder}/watched.json");
        Assert.True(watched.code == 0, watched.error);
        Assert.Equal(played, File.ReadAllText($"{folder}/watched.json"));
    }

    /// <summary>
    /// Builds a well-formed replay without playing a race: the same untouched input, recorded frame
    /// after frame at 1/60 s, so 300 frames make 5 seconds.
    /// </summary>
    static byte[] Recorded(string version, int frames)
    {
        var recorder = new InputRecorder();
        var input = new InputFrame();
        for (int i = 0; i < frames; i++) recorder.Record(1f / 60f, new System.Numerics.Vector2(1280, 720), true, input);
        var (bytes, count) = recorder.Take(beforeLastPress: false);
        return new Loopdrive.Engine.Replay { Version = version, Scene = "00", Seed = 1, FrameCount = count, Frames = bytes }.ToBytes();
    }

    [Theory]
    [InlineData("empty", "not a replay file")]
    [InlineData("truncated", "damaged or cut short")]
    [InlineData("another version", "was made by version 0.0.1")]
    [InlineData("garbage", "not a replay file")]
    [InlineData("huge", "too large")]
    [InlineData("a stage there is not", "a stage this game does not have")]
    [InlineData("missing", "there is no file")]
    public void A_bad_replay_file_is_said_in_one_line_and_exits_2(string kind, string says)
    {
        string file = Path.Combine(folder, "bad.replay");
        var good = Recorded(GameVersion.Current, 300);
        switch (kind)
        {
            case "empty": File.WriteAllBytes(file, Array.Empty<byte>()); break;
            // Loses only its last 5 bytes, so the start is still that of a good replay.
            case "truncated": File.WriteAllBytes(file, good[..(good.Length - 5)]); break;
            case "another version": File.WriteAllBytes(file, Recorded("0.0.1", 300)); break;
            case "garbage": File.WriteAllText(file, "{\"score\": 12}\n"); break;
            // Sets the length to one byte over the limit without writing any content, the smallest
            // size that must be refused.
            case "huge": using (var f = File.Create(file)) f.SetLength(Loopdrive.Engine.Replay.MaxFileBytes + 1L); break;
            case "a stage there is not":
                // Reads the good file and packs it again with only the scene changed, so
                // everything else about it is valid and the stage alone can be the reason for
                // refusal. The kind "missing" has no case, so no file is made for it.
                var other = Loopdrive.Engine.Replay.Read(good, GameVersion.Current);
                File.WriteAllBytes(file, new Loopdrive.Engine.Replay
                {
                    Version = other.Version, Scene = "Menu", Seed = 1, FrameCount = other.FrameCount, Frames = other.Frames,
                }.ToBytes());
                break;
        }

        var (code, error) = Run($"--headless --replay {file} --data-dir {folder}/data");

        Assert.Equal(2, code);
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(says, lines[0]);
        // A second line is allowed only as a hint that begins with "Try ".
        Assert.True(lines.Length == 1 || lines[1].StartsWith("Try ", StringComparison.Ordinal), error);
    }
}
