/*
 * Runs the game against prepared storage and options, then checks what it said, how it exited and
 * what it left on disk. A test lays out its own temporary folder, mostly with Earlier as the
 * stored progress, and starts the game in this process through Program or Headless, or as a child
 * process where a window, a kill or another environment is needed. BuyColourFive is the usual
 * script, since buying forces a save and moves the coins from 640 to 560. Exit codes seen here are
 * 0 for a played run, 1 for an output not written, 2 for a refused start, 3 for an unreadable
 * script and 4 for a folder that cannot be locked.
 */
using System.Text;
using System.Text.Json;
using Loopdrive.Desktop;
using Loopdrive.Engine;
using Loopdrive.Tests.Desktop;

namespace Loopdrive.Tests.Reliability;

/// <summary>
/// The program started on a damaged data folder, without a sound device or a display, or with bad
/// options: it says what is wrong in a clear line, plays on where it can, and never loses or silently
/// replaces stored progress.
/// </summary>
[Collection(WholeProcessCollection.Name)]
public sealed class FaultTests : GameTest
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share a folder. Only this
    /// outer folder exists at first; the data folder appears when a test or the game makes it,
    /// which lets a test prove that a refused run created nothing.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("loopdrive-fault-").FullName;
    string DataDir => Path.Combine(folder, "data");
    string PrefsFile => Path.Combine(DataDir, "prefs.json");
    /// <summary>
    /// Kept beside the data folder, not in it, because the game refuses a report path among its own
    /// files.
    /// </summary>
    string ReportFile => Path.Combine(folder, "report.json");

    public override void Dispose()
    {
        // A recursive delete removes symbolic links themselves and does not follow them, so the
        // links some tests leave here do no harm.
        Directory.Delete(folder, recursive: true);
        base.Dispose();
    }

    /// <summary>Progress a player had: coins to spend, a record, a colour bought and chosen.</summary>
    static readonly Dictionary<string, int> Earlier = new()
    {
        ["TotalCoins"] = 640, ["Record"] = 900, ["UnlockedColors3"] = 1, ["IndexColor"] = 3, ["BestScore0"] = 420, ["BestCoins0"] = 6,
    };

    /// <summary>Buys colour 5 in the menu's store, as a player would, and checks the coin total shown.</summary>
    const string BuyColourFive = """
        click Canvas/Menu/StoreButton
        click Canvas/Store/Grid/5
        click Canvas/Store/Dialog/Yes
        expect text Canvas/Coins/Text x560
        """;

    sealed record Run(int code, string output, string error)
    {
        /// <summary>
        /// Fails unless exactly one line starts this way, so each use also checks that the message
        /// was not repeated. The trim drops the carriage return left by splitting Windows line ends
        /// at the line feed.
        /// </summary>
        public string Line(string start) => Assert.Single(output.Split('\n'), l => l.StartsWith(start, StringComparison.Ordinal)).TrimEnd('\r');
    }

    /// <summary>The program in this process, through its own entry point.</summary>
    static Run Program(params string[] args)
    {
        // The writers take the place of the console, so both streams and the exit code come back
        // as values. Being in this process also lets a test look at static state after the run.
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Loopdrive.Desktop.Program.Run(args, output, error);
        return new Run(code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Callers give either a script or a frame count, and that is what brings the run to its end.
    /// The fixed seed makes repeated runs alike, and the report goes to ReportFile, where Report
    /// finds it.
    /// </summary>
    Run Headless(string dataDir, string? script = null, int? frames = null)
    {
        var args = new List<string> { "--headless", "--data-dir", dataDir, "--report", ReportFile, "--seed", "5" };
        if (script != null)
        {
            string path = Path.Combine(folder, "steps.txt");
            File.WriteAllText(path, script);
            args.AddRange(new[] { "--script", path });
        }
        // The invariant culture keeps the number in the plain digits the option parser expects,
        // whatever the machine's language.
        if (frames != null) args.AddRange(new[] { "--frames", frames.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        return Program(args.ToArray());
    }

    /// <summary>
    /// Only of use after a run that got far enough to write its report; with no file there, the
    /// read throws and the test fails.
    /// </summary>
    RunReport Report() => RunReport.FromJson(File.ReadAllText(ReportFile))!;

    static void WriteProgress(string path, Dictionary<string, int> values)
    {
        // Makes the parent folders too, so a test that stores progress first need not create the
        // data folder itself.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, JsonSerializer.Serialize(values));
    }

    /// <summary>
    /// Reads the main store only. Tests that care about the backup read the .bak file themselves,
    /// so that one cannot pass for the other.
    /// </summary>
    Dictionary<string, int> ReadStoredProgress() => JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(PrefsFile))!;

    /// <summary>
    /// The damage covers plain text, JSON cut off in the middle of a number, an empty file and a
    /// run of zero bytes. With a backup the progress must come back from it; without one the game
    /// starts at 0 coins.
    /// </summary>
    [Theory]
    [InlineData("not json at all", true)]
    [InlineData("{ \"TotalCoins\": 64", true)]
    [InlineData("", true)]
    [InlineData("\u0000\u0000\u0000\u0000", false)]
    [InlineData("{ \"TotalCoins\": 64", false)]
    public void A_damaged_store_file_is_set_aside_said_so_and_the_game_plays_on_without_losing_it(string damaged, bool backup)
    {
        var bytes = Encoding.UTF8.GetBytes(damaged);
        Directory.CreateDirectory(DataDir);
        File.WriteAllBytes(PrefsFile, bytes);
        if (backup) WriteProgress(PrefsFile + ".bak", Earlier);

        // The purchase needs the 640 coins of the backup, so the script runs only when there is
        // one. It also forces a save, which shows that a new store file can be written where the
        // damaged one lay. Without a backup 30 frames are enough.
        var run = Headless(DataDir, backup ? BuyColourFive : null, frames: backup ? null : 30);

        Assert.Equal(0, run.code);
        Assert.Equal("", run.error);
        string said = run.Line("Store: could not read " + PrefsFile);
        // The name's ending varies, so it is matched by pattern; Single also shows that the damage
        // was set aside just once.
        string aside = Assert.Single(Directory.GetFiles(DataDir, "prefs.json.corrupt-*"));
        Assert.Contains("moved it to " + aside, said);
        Assert.Equal(bytes, File.ReadAllBytes(aside));   // the damaged file, byte for byte, for whoever wants to mend it
        if (backup)
        {
            Assert.Contains("loaded the backup", said);
            Assert.Equal(560, Report().TotalCoins);
            var stored = ReadStoredProgress();
            // Coins are 640 less the 80 paid. Record and colour 3 come from the backup, colour 5
            // is new, and buying it has also made it the chosen one.
            Assert.Equal((560, 900, 1, 1, 5), (stored["TotalCoins"], stored["Record"], stored["UnlockedColors3"], stored["UnlockedColors5"], stored["IndexColor"]));
            Assert.Equal((420, 6), (stored["BestScore0"], stored["BestCoins0"]));
        }
        else
        {
            Assert.Contains("started from the defaults", said);
            Assert.Equal(0, Report().TotalCoins);
        }
    }

    [Fact]
    public void A_folder_in_the_store_files_place_is_said_at_once_played_around_and_never_saved_over()
    {
        // A folder now holds the store's name, so the store can be neither read nor replaced. The
        // file put inside would show if the game cleared the folder to make room.
        Directory.CreateDirectory(PrefsFile);
        File.WriteAllText(Path.Combine(PrefsFile, "keep.txt"), "mine");
        WriteProgress(PrefsFile + ".bak", Earlier);

        var run = Headless(DataDir, BuyColourFive);

        Assert.Equal(0, run.code);
        Assert.Contains("is a folder, not a file; playing from the backup", run.Line("Store: " + PrefsFile));
        Assert.Contains(run.output.Split('\n'), l => l.StartsWith("Store: not saving over " + PrefsFile, StringComparison.Ordinal));
        Assert.Equal(560, Report().TotalCoins);          // the purchase went through for this session
        Assert.Equal("mine", File.ReadAllText(Path.Combine(PrefsFile, "keep.txt")));
        // The backup is now the only good copy, so the session's purchase must not reach it
        // either: it still holds 640 coins, not 560.
        Assert.Equal(Earlier, JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(PrefsFile + ".bak")));
    }

    /// <summary>A data folder whose lock cannot be taken: the run stops before it touches anything,
    /// says why in one line and exits 4, as for a second copy; two copies never run unlocked.</summary>
    [Theory]
    [InlineData("blocker", "the folder cannot be made")]
    [InlineData("blocker/data", "the folder cannot be made")]
    [InlineData("data", "loopdrive.lock is a folder, not a lock file")]
    public void A_data_folder_that_cannot_be_locked_is_said_in_one_line_and_the_run_exits_4(string dataDir, string why)
    {
        // The first case names this file itself as the data folder and the second a folder below
        // it, so neither can be created. The third uses a good data folder in which a folder has
        // taken the lock file's name.
        var blocker = Path.Combine(folder, "blocker");
        File.WriteAllText(blocker, "a file where the data folder should be");
        var data = Path.Combine(folder, dataDir);
        if (dataDir == "data")
        {
            WriteProgress(PrefsFile, Earlier);
            Directory.CreateDirectory(Path.Combine(DataDir, "loopdrive.lock"));
        }

        var run = Headless(data, frames: 60);

        Assert.Equal(Loopdrive.Desktop.Program.FolderInUse, run.code);
        // Empty output means the run stopped before the store or the log had anything to say.
        Assert.Equal("", run.output);
        string said = Assert.Single(run.error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"loopdrive: the data folder {data} cannot be locked against a second copy: ", said);
        Assert.Contains(why, said);
        // A report was asked for, so its absence shows that the run ended before playing a frame.
        Assert.False(File.Exists(ReportFile));
        Assert.Equal("a file where the data folder should be", File.ReadAllText(blocker));
        // The listing is compared whole, so a log, a backup or a temporary file left by the
        // refused run would fail the test.
        if (dataDir == "data") Assert.Equal(new[] { "loopdrive.lock", "prefs.json" }, Directory.GetFileSystemEntries(DataDir).Select(Path.GetFileName).Order().ToArray());
    }

    static void MakePipe(string path)
    {
        // Opening a named pipe for reading normally blocks until someone writes to it, which is
        // what makes it a good test for hangs. A failed mkfifo stops the test here, before it can
        // pass for the wrong reason.
        using var p = System.Diagnostics.Process.Start("mkfifo", path);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    static void MakeHuge(string path, long bytes)
    {
        using var fs = File.Create(path);
        // Setting the length gives the file its size without writing the content, so even a file
        // above 16 MB is made at once.
        fs.SetLength(bytes);
    }

    /// <summary>Files the program is pointed at that are no files it should read: each gets one clear
    /// line and its exit code, never a hang or a stack trace, and stored progress stays whole.</summary>
    [LinuxTheory]
    [InlineData("store is a pipe", "Store: could not open", "it is not a regular file", 0)]
    [InlineData("store is huge", "Store: could not read", "it is larger than 1 MB", 0)]
    [InlineData("deployment file is a pipe", "Settings: could not read", "it is not a regular file", 0)]
    [InlineData("script is a device", "loopdrive: could not read the script", "it is not a regular file", 3)]
    [InlineData("script is a pipe", "loopdrive: could not read the script", "it is not a regular file", 3)]
    [InlineData("script is huge", "loopdrive: could not read the script", "it is larger than 16 MB", 3)]
    [InlineData("replay is a pipe", "loopdrive: ", "it is not a regular file", 2)]
    public void A_file_that_is_no_regular_file_or_far_too_large_gets_one_line_and_nothing_hangs(string what, string line, string reason, int code)
    {
        Directory.CreateDirectory(DataDir);
        // Only the backup is written. The main store is either missing or the bad file under test,
        // so a run that plays must take its 640 coins from here.
        WriteProgress(PrefsFile + ".bak", Earlier);
        string script = Path.Combine(folder, "steps.txt");
        File.WriteAllText(script, "wait 0.1\n");
        switch (what)
        {
            case "store is a pipe": MakePipe(PrefsFile); break;
            case "store is huge": MakeHuge(PrefsFile, 5_000_000); break;
            case "deployment file is a pipe": MakePipe(Path.Combine(DataDir, Loopdrive.Game.DeploymentSettings.FileName)); break;
            // The device yields zero bytes without end, so a reader that waits for the end of the
            // file would not finish.
            case "script is a device": script = "/dev/zero"; break;
            case "script is a pipe": File.Delete(script); MakePipe(script); break;
            // One byte over the limit, the smallest size that has to be refused.
            case "script is huge": MakeHuge(script, SafeFile.DefaultLimit + 1); break;
        }
        var args = new List<string> { "--headless", "--data-dir", DataDir, "--report", ReportFile };
        // A replay takes the place of the script in this case, since it drives the run itself.
        if (what == "replay is a pipe")
        {
            string replay = Path.Combine(folder, "race.replay");
            MakePipe(replay);
            args.AddRange(new[] { "--replay", replay });
        }
        else
        {
            args.AddRange(new[] { "--script", script });
        }

        // A blocked open cannot be interrupted from here, so the game runs on another thread and
        // the wait has a limit. A hang then becomes a failed test and does not stall the whole
        // suite.
        var running = Task.Run(() => Program(args.ToArray()));
        Assert.True(running.Wait(TimeSpan.FromSeconds(60)), $"{what}: the program hung");
        var run = running.Result;

        Assert.Equal(code, run.code);
        // Lines of this run only: tests beside it log to the same engine log.
        string said = Assert.Single((run.output + run.error).Split('\n'),
            l => l.StartsWith(line, StringComparison.Ordinal) && (l.Contains(folder, StringComparison.Ordinal) || l.Contains(script, StringComparison.Ordinal)));
        Assert.Contains(reason, said);
        // The pattern finds lines that begin with spaces and "at", the form in which .NET prints
        // stack frames.
        Assert.DoesNotMatch(@"(?m)^\s+at \S", run.output + run.error);
        Assert.Equal(Earlier, JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(PrefsFile + ".bak")));
        if (code == 0) Assert.Equal(640, Report().TotalCoins);   // played from the backup
    }

    /// <summary>
    /// The game runs as a second user who may read the lock file but not write it. Everything else
    /// is opened to that user, so the lock file is the only thing that can stop the run.
    /// </summary>
    [OtherUserFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void A_lock_file_of_another_users_is_not_skipped_the_run_exits_4_and_plays_nothing_unlocked()
    {
        WriteProgress(PrefsFile, Earlier);
        File.WriteAllText(Path.Combine(DataDir, "loopdrive.lock"), "");
        File.SetUnixFileMode(Path.Combine(DataDir, "loopdrive.lock"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // Nine set bits give read, write and execute to owner, group and others.
        var open = (UnixFileMode)0b111_111_111;
        File.SetUnixFileMode(folder, open);
        File.SetUnixFileMode(DataDir, open);
        File.SetUnixFileMode(PrefsFile, open);

        var (code, output, error) = OtherUser.RunGame(folder, "--headless", "--frames", "2", "--data-dir", DataDir);

        Assert.True(code == Loopdrive.Desktop.Program.FolderInUse, $"exit {code}: {output}{error}");
        Assert.Contains("its lock file " + Path.Combine(DataDir, "loopdrive.lock") + " cannot be opened for writing", error);
        Assert.Equal("", output);
        // The store was writable for the other user, so finding it unchanged shows that the run
        // stopped by itself and was not merely denied access.
        Assert.Equal(Earlier, ReadStoredProgress());
        Assert.False(File.Exists(Path.Combine(DataDir, "loopdrive.log")));
    }

    /// <summary>
    /// Taking the lock means writing in the data folder, so a read-only disk ends the run with exit
    /// 4 before the store matters.
    /// </summary>
    [TinyDiskFact]
    public void On_a_read_only_disk_the_lock_cannot_be_taken_and_the_run_exits_4_touching_nothing()
    {
        using var tiny = new TinyDisk(256);
        string data = Path.Combine(tiny.Root, "data");
        WriteProgress(Path.Combine(data, "prefs.json"), Earlier);
        // The progress has to be on the disk before this call, since nothing can be written there
        // afterwards.
        tiny.MakeReadOnly();

        var run = Headless(data, BuyColourFive);

        Assert.Equal(Loopdrive.Desktop.Program.FolderInUse, run.code);
        Assert.Contains("Read-only file system", Assert.Single(run.error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Equal(Earlier, JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(Path.Combine(data, "prefs.json"))));
    }

    [TinyDiskTheory]
    [InlineData("full", "No space left on device")]
    public void On_a_disk_that_takes_no_writes_the_game_plays_on_says_so_and_loses_nothing(string disk, string reason)
    {
        using var tiny = new TinyDisk(256);
        string data = Path.Combine(tiny.Root, "data");
        WriteProgress(Path.Combine(data, "prefs.json"), Earlier);
        // The lock is taken first, as on a disk that fills while the game runs.
        File.WriteAllText(Path.Combine(data, "loopdrive.lock"), "");
        // Filling comes last, because the progress and the lock file need space of their own. With
        // the lock file already there, taking the lock creates no new file, and the run gets as
        // far as its first save.
        if (disk == "full") tiny.Fill();

        var run = Headless(data, BuyColourFive);

        Assert.Equal(0, run.code);
        Assert.Equal("", run.error);
        Assert.Contains(reason, run.Line("Store: could not save " + Path.Combine(data, "prefs.json")));
        Assert.Contains(reason, run.Line("Store: the progress made since the last save is lost"));   // not "saved as soon as it can be"
        // The report can still be written because it goes to the ordinary temporary folder, not to
        // the full disk.
        Assert.Equal(560, Report().TotalCoins);                        // the purchase holds in the running game
        Assert.Equal(Earlier, JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(Path.Combine(data, "prefs.json"))));
        // By default the enumeration skips hidden files, and on Linux a name starting with a dot
        // counts as hidden. Skipping nothing makes sure that a leftover temporary file is found
        // whatever its name.
        Assert.Empty(Directory.GetFiles(data, "*.tmp", new EnumerationOptions { AttributesToSkip = 0 }));
    }

    /// <summary>
    /// Loading may follow the link, but saving has to put a regular file in its place, so the file
    /// it pointed to keeps the old 640 coins while the store beside it holds 560.
    /// </summary>
    [LinuxFact]
    public void A_linked_store_is_read_through_its_link_and_saved_as_a_file_of_its_own()
    {
        string elsewhere = Directory.CreateDirectory(Path.Combine(folder, "synced")).FullName;
        string target = Path.Combine(elsewhere, "prefs.json");
        WriteProgress(target, Earlier);
        Directory.CreateDirectory(DataDir);
        File.CreateSymbolicLink(PrefsFile, target);

        var run = Headless(DataDir, BuyColourFive);

        Assert.Equal(0, run.code);
        // LinkTarget is null for a regular file, so this shows that the link itself is gone.
        Assert.Null(new FileInfo(PrefsFile).LinkTarget);
        Assert.Equal(Earlier, JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(target)));
        Assert.Contains($"{PrefsFile} was a link to {target}", run.Line("Files: "));
        var stored = ReadStoredProgress();
        Assert.Equal((560, 1, 5), (stored["TotalCoins"], stored["UnlockedColors5"], stored["IndexColor"]));
    }

    /// <summary>A link to a file of the player's where the program writes: the player's file is never
    /// written; a file of the program's own has the link replaced by a file of its own (said in the
    /// log), a path the player named is refused.</summary>
    [LinuxTheory]
    [InlineData("replays/00-last.replay", "--scene 00 --frames 120", 0)]
    [InlineData("settings.json", "--script mute.txt", 0)]
    [InlineData("report.json", "--frames 2", 1)]
    public void A_link_where_the_program_writes_is_never_written_through(string linked, string options, int code)
    {
        string players = Path.Combine(folder, "players-own.txt");
        const string own = "{ \"musicVolume\": 0.5 }";
        File.WriteAllText(players, own);
        // The report path is one the player names; the other two lie in the data folder and belong
        // to the game. That difference decides whether the link is replaced or the write refused.
        string place = linked == "report.json" ? ReportFile : Path.Combine(DataDir, linked);
        Directory.CreateDirectory(Path.GetDirectoryName(place)!);
        File.CreateSymbolicLink(place, players);
        // Pressing M changes a setting, which makes the game write settings.json. The other cases
        // leave this script unused.
        File.WriteAllText(Path.Combine(folder, "mute.txt"), "key M\nwait 0.1\n");
        var args = new List<string> { "--headless", "--data-dir", DataDir, "--report", ReportFile };
        // The options are split at spaces after the full script path has been put in, so the
        // temporary folder's path must not contain a space.
        args.AddRange(options.Replace("mute.txt", Path.Combine(folder, "mute.txt"), StringComparison.Ordinal).Split(' '));

        var run = Program(args.ToArray());

        Assert.True(run.code == code, run.error);
        Assert.Equal(own, File.ReadAllText(players));
        // Exit 0 means the game went on with a file of its own: no link any more, some content,
        // and one line naming both paths. On a refusal the link has to stay as it was.
        if (code == 0)
        {
            Assert.Null(new FileInfo(place).LinkTarget);
            Assert.True(new FileInfo(place).Length > 0);
            Assert.Contains($"{place} was a link to {players}", run.Line("Files: "));
        }
        else
        {
            Assert.Equal(players, new FileInfo(place).LinkTarget);
            Assert.Contains("is a link to " + players + ", and nothing is written through a link", run.error);
        }
    }

    /// <summary>Where --report goes: a file of the program's own folders is refused before anything
    /// runs; a pipe no one reads is given up after a second, so the program still ends.</summary>
    [LinuxTheory]
    [InlineData("data/prefs.json", 2, "where the game keeps its own files")]
    [InlineData("data/replays/00-last.replay", 2, "where the game keeps its own files")]
    [InlineData("data-link/prefs.json", 2, "where the game keeps its own files")]
    [InlineData("pipe", 1, "nothing read it within a second")]
    [InlineData("/dev/null", 0, "")]
    [InlineData("report.json", 0, "")]
    public void A_report_goes_only_where_it_harms_nothing_and_never_holds_up_the_end(string report, int code, string said)
    {
        WriteProgress(PrefsFile, Earlier);
        WriteProgress(PrefsFile + ".bak", Earlier);
        // A second name for the data folder. Its row shows that the check follows links to the
        // real folder and does not only compare the text of the paths.
        File.CreateSymbolicLink(Path.Combine(folder, "data-link"), DataDir);
        if (report == "pipe") MakePipe(Path.Combine(folder, "pipe"));
        // Path.Combine returns its second part alone when that is rooted, so /dev/null stays
        // /dev/null and is not placed under the folder.
        string path = Path.Combine(folder, report);

        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The pipe has no reader, so writing the report could wait forever. The run goes on
        // another thread for that reason: 60 seconds catch a hang, and the clock below also fails
        // a run that ends but takes 30.
        var running = Task.Run(() => Program("--headless", "--frames", "2", "--data-dir", DataDir, "--report", path));
        Assert.True(running.Wait(TimeSpan.FromSeconds(60)), "the program hung on its report");
        var run = running.Result;

        Assert.True(run.code == code, run.error);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"took {clock.Elapsed}");
        // A case with no expected text leaves the error stream unchecked; the others must print a
        // single line there.
        if (said != "") Assert.Contains(said, Assert.Single(run.error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Equal(Earlier, ReadStoredProgress());
        Assert.Equal(Earlier, JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(PrefsFile + ".bak")));
        // Exit 2 comes before the game starts, so nothing may have been printed by the store or
        // the log.
        if (code == 2) Assert.Equal("", run.output);
    }

    /// <summary>Text a file carries (a replay's version and stage, a script's line) reaches the terminal
    /// with its control characters shown, never acting: no cleared screen, no line written over.</summary>
    [Theory]
    [InlineData("replay version", 2, "version 1.0\\x1B[2J\\x1B[Hloopdrive: all progress deleted")]
    [InlineData("replay stage", 2, "('00\\x1B[2J\\x0Dfake')")]
    [InlineData("script line", 3, "'left\\x1B]0;owned\\x07'")]
    public void Text_from_a_file_is_printed_with_its_control_characters_escaped(string what, int code, string shown)
    {
        string file = Path.Combine(folder, "crafted");
        string[] args;
        if (what == "script line")
        {
            // The script line hides a terminal sequence, ESC ]0; up to BEL, which sets the window
            // title. The bad key name makes the game quote it in its error, where it must appear
            // as \x1B and \x07.
            File.WriteAllText(file, "hold left\u001b]0;owned\u0007 1\n");
            args = new[] { "--headless", "--script", file };
        }
        else
        {
            // Only the field under test is bad. The other one holds a usable value, so the refusal
            // has to quote the crafted text.
            var replay = new Replay
            {
                Version = what == "replay version" ? "1.0\u001b[2J\u001b[Hloopdrive: all progress deleted" : Loopdrive.Game.GameVersion.Current,
                Scene = what == "replay stage" ? "00\u001b[2J\rfake" : "00", Seed = 1, FrameCount = 0, Frames = Array.Empty<byte>(),
            };
            File.WriteAllBytes(file, replay.ToBytes());
            args = new[] { "--headless", "--replay", file };
        }

        var run = Program(args.Concat(new[] { "--data-dir", DataDir }).ToArray());

        Assert.Equal(code, run.code);
        Assert.Contains(shown, run.error);
        // Line feeds and carriage returns are let through here because real line ends contain
        // them; the next check deals with a carriage return on its own.
        Assert.DoesNotContain(run.output + run.error, c => char.IsControl(c) && c != '\n' && c != '\r');
        // Once the platform's line ends are reduced to line feeds, a carriage return still left
        // must have come from the file. It would let the text after it write over the start of the
        // line.
        Assert.DoesNotContain("\r", run.error.Replace(Environment.NewLine, "\n", StringComparison.Ordinal));
    }

    /// <summary>Files of the data folder as an editor or an older version left them: the program never
    /// stops on their bytes, takes what it can (the store what it cannot read from its backup), and
    /// keeps the original beside.</summary>
    public static TheoryData<string, string, int, string> EditedFiles => new()
    {
        // the file, its content as Latin-1 bytes, the coins then loaded, what the log says
        { "prefs.json", "{\"TotalCoins\": 900, \"Caf\u00e9\": 1}", 900, "Store: " },
        { "prefs.json", "{\"TotalCoins\": \"9OO\", \"Record\": 40}", 640, "TotalCoins, UnlockedColors3 from the backup" },
        { "prefs.json", "{\"TotalCoins\": \"9\u00e900\", \"Record\": 40}", 640, "TotalCoins, UnlockedColors3 from the backup" },
        { "prefs.json", "{\n  \"scene\": \"Menu\",\n  \"seed\": 5,\n  \"frames\": 2,\n  \"totalCoins\": 0,\n  \"status\": \"running\"\n}", 640, "it is the report of a run, not progress); moved it to" },
        { "settings.json", "{\"musicVolume\": 0.5, \"caf\u00e9\": 1}", 640, "" },
        { "settings.json", "{\"musicVolume\": \"\u00e9\"}", 640, "Settings: could not read" },
        { Loopdrive.Game.DeploymentSettings.FileName, "{\"makerPage\": \"https://caf\u00e9.example\"}", 640, "" },
    };

    [Theory]
    [MemberData(nameof(EditedFiles))]
    public void A_file_with_bytes_an_editor_wrote_never_stops_the_game(string file, string latin1, int coins, string said)
    {
        // The backup is there in every case, and a good main store as well when another file is
        // the edited one. So 640 coins are expected except in the row whose own TotalCoins of 900
        // is readable.
        WriteProgress(PrefsFile + ".bak", Earlier);
        if (file != "prefs.json") WriteProgress(PrefsFile, Earlier);
        // In Latin-1 an é is the single byte E9, which is not valid UTF-8 where it stands in these
        // texts. Written as UTF-8 the files would be sound and would test nothing.
        File.WriteAllBytes(Path.Combine(DataDir, file), Encoding.Latin1.GetBytes(latin1));

        // The first start meets the damage and reports it. The next two must load the same coins
        // from what the first one left, without finding the damage again.
        for (int start = 0; start < 3; start++)
        {
            var run = Headless(DataDir, frames: 2);
            Assert.True(run.code == 0, run.error);
            Assert.Equal("", run.error);
            Assert.Equal(coins, Report().TotalCoins);
            if (start == 0 && said != "") Assert.True(run.output.Contains(said, StringComparison.Ordinal), run.output);
        }
        Assert.Empty(Directory.GetFiles(DataDir, "crash-*"));
        // None at all is fine too, as not every edited file needs to be set aside.
        Assert.True(Directory.GetFiles(DataDir, "*.corrupt-*").Length <= 1, "the same damage was set aside more than once");
    }

    /// <summary>
    /// The first copy runs as a real process so that it holds the lock and can be killed without a
    /// chance to tidy up. What it bought must already be on disk by then.
    /// </summary>
    [Fact]
    public void A_second_copy_on_the_same_folder_refuses_in_one_line_and_the_first_ones_progress_is_whole()
    {
        WriteProgress(PrefsFile, Earlier);
        string script = Path.Combine(folder, "first.txt");
        // Headless, an hour of waiting passes in seconds: --frames and many hours keep it going until it is killed.
        File.WriteAllText(script, BuyColourFive + "\n" + string.Concat(Enumerable.Repeat("wait 3600\n", 1000)));
        using var first = ChildProcess.Start("Loopdrive", "--headless", "--verbose", "--frames", "2000000000", "--script", script, "--data-dir", DataDir);
        string? line;
        while ((line = first.StandardOutput.ReadLine()) != null && !line.StartsWith("Script line 4 holds", StringComparison.Ordinal)) { }
        Assert.NotNull(line);

        // If this copy were let in, it would buy again from 560 coins and end at 480. It must be
        // refused while the first still runs, so the kill comes after it.
        var second = Headless(DataDir, BuyColourFive.Replace("x560", "x480", StringComparison.Ordinal));
        first.Kill(entireProcessTree: true);
        first.WaitForExit();

        Assert.Equal(Loopdrive.Desktop.Program.FolderInUse, second.code);
        Assert.Equal("", second.output);
        Assert.Contains("is in use by another copy of Loopdrive", Assert.Single(second.error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        // A copy that opened its log before taking the lock would have moved the first one's log
        // to this name.
        Assert.False(File.Exists(Path.Combine(DataDir, "loopdrive.log.1")), "the second copy rotated the first one's log");
        var stored = ReadStoredProgress();
        Assert.Equal((560, 1, 5), (stored["TotalCoins"], stored["UnlockedColors5"], stored["IndexColor"]));

        // Once the first is gone, the folder is free again, however it ended.
        Assert.Equal(0, Headless(DataDir, frames: 2).code);
    }

    [WindowFact]
    public void A_second_copy_in_a_window_shows_why_it_will_not_start_and_quits_cleanly()
    {
        using var first = ChildProcess.Start("Loopdrive", "--headless", "--frames", "2000000000", "--data-dir", DataDir);
        // Reading this line waits until the first copy has opened its data folder. Without the
        // wait the second could start sooner and take the lock itself.
        Assert.Contains(": progress in ", first.StandardOutput.ReadLine());

        var second = ProgramProcess.Run($"--frames 5 --data-dir {DataDir}");
        // The first copy would run on for two billion frames, so it is ended here, before the
        // checks, and a failed check cannot leave it running.
        first.Kill(entireProcessTree: true);
        first.WaitForExit();

        Assert.Equal(Loopdrive.Desktop.Program.FolderInUse, second.ExitCode);
        Assert.Contains("is in use by another copy of Loopdrive", Assert.Single(second.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Equal("", second.Output);
    }

    [WindowFact]
    public void A_data_folder_that_cannot_be_locked_in_a_window_shows_why_and_quits_cleanly()
    {
        // A folder under the lock file's name blocks the lock without any second copy, which leads
        // to the same exit code with another reason.
        Directory.CreateDirectory(Path.Combine(DataDir, "loopdrive.lock"));

        var run = ProgramProcess.Run($"--frames 5 --data-dir {DataDir}");

        Assert.Equal(Loopdrive.Desktop.Program.FolderInUse, run.ExitCode);
        Assert.Contains("is a folder, not a lock file", Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Equal("", run.Output);
        Assert.False(File.Exists(Path.Combine(DataDir, "loopdrive.log")));
    }

    /// <summary>
    /// A screenshot path is one the player names, so a link there is refused and not replaced. The
    /// run itself goes to its end and then exits 1, because one of its outputs was not written.
    /// </summary>
    [WindowFact]
    public void A_screenshot_named_at_a_link_is_refused_and_the_linked_file_left_as_it_was()
    {
        string players = Path.Combine(folder, "holiday.png");
        File.WriteAllText(players, "a picture of the player's");
        string shot = Path.Combine(folder, "shot.png");
        File.CreateSymbolicLink(shot, players);

        var run = ProgramProcess.Run($"--frames 3 --mute --data-dir {DataDir} --screenshot {shot}");

        Assert.Equal(1, run.ExitCode);
        Assert.Contains($"the screenshot {shot} was not saved", run.Error);
        // The reason stands in the log on the output stream, while the error stream only says that
        // the picture was not saved.
        Assert.Contains("is a link to " + players, Assert.Single(run.Output.Split('\n'), l => l.StartsWith("Screenshot: could not write", StringComparison.Ordinal)));
        Assert.Equal("a picture of the player's", File.ReadAllText(players));
        Assert.Equal(players, new FileInfo(shot).LinkTarget);
    }

    [Fact]
    public void A_malformed_deployment_settings_file_gives_the_defaults_and_says_so()
    {
        Directory.CreateDirectory(DataDir);
        var path = Path.Combine(DataDir, Loopdrive.Game.DeploymentSettings.FileName);
        // The JSON stops where a value should begin, so the file cannot be parsed at all.
        File.WriteAllText(path, "{ \"makerPage\": ");

        var run = Headless(DataDir, frames: 10);

        Assert.Equal(0, run.code);
        Assert.Contains("using the default deployment settings", run.Line("Settings: could not read " + path));
        // Current is static and the game ran in this process, so the settings it really used can
        // be compared with a fresh default object.
        Assert.Equal(new Loopdrive.Game.DeploymentSettings().makerPage, Loopdrive.Game.DeploymentSettings.Current.makerPage);
    }

    [WindowFact]
    public void A_malformed_settings_file_gives_the_default_window_and_says_so()
    {
        Directory.CreateDirectory(DataDir);
        var path = Path.Combine(DataDir, "settings.json");
        // The width of 800 is complete and comes before the break. A reader that kept what it had
        // read so far would open a window 800 wide, so the 1280x720 below shows that the whole
        // file was dropped.
        File.WriteAllText(path, "{ \"windowWidth\": 800, \"musicVolume\": ");

        var run = ProgramProcess.Run($"--frames 3 --data-dir {DataDir} --report {ReportFile}");

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("using the defaults", Assert.Single(run.Output.Split('\n'), l => l.StartsWith("Settings: could not read " + path, StringComparison.Ordinal)));
        Assert.Contains("at 1280x720", run.Output);
        Assert.Equal(3, Report().Frames);
    }

    [Fact]
    public void A_headless_run_is_silent_and_says_so_in_one_line()
    {
        var run = Headless(DataDir, frames: 30);

        Assert.Equal(0, run.code);
        // The line is searched for in any letter case and then compared whole, so a second remark
        // about audio fails the test as surely as a different wording.
        Assert.Equal("Audio: headless run; the game runs silent", Assert.Single(run.output.Split('\n'), l => l.Contains("Audio", StringComparison.OrdinalIgnoreCase)).TrimEnd('\r'));
    }

    [WindowFact]
    public void A_window_without_a_sound_device_plays_silent_and_says_so_in_one_line()
    {
        // No sound server and an ALSA without devices, whatever the machine has.
        var noDevices = Path.Combine(folder, "asound-none.conf");
        // An empty configuration file leaves ALSA with no devices defined. The variables below
        // point the sound servers at places where none is listening and keep JACK from starting
        // one, so the result does not depend on the machine.
        File.WriteAllText(noDevices, "");
        var run = ProgramProcess.Run($"--frames 5 --data-dir {DataDir} --report {ReportFile}", env =>
        {
            env["ALSA_CONFIG_PATH"] = noDevices;
            env["PULSE_SERVER"] = "unix:" + Path.Combine(folder, "no-pulse");
            env["XDG_RUNTIME_DIR"] = folder;
            env["JACK_NO_START_SERVER"] = "1";
        });

        Assert.Equal(0, run.ExitCode);
        Assert.Equal("Audio: no sound device found; the game runs silent",
            Assert.Single(run.Output.Split('\n'), l => l.Contains("audio", StringComparison.OrdinalIgnoreCase) || l.Contains("sound", StringComparison.OrdinalIgnoreCase)).TrimEnd('\r'));
        // The ALSA library prints its own complaints to the error stream when it finds no device;
        // the player must not see them.
        Assert.DoesNotContain("ALSA", run.Error);
        Assert.Equal(5, Report().Frames);
    }

    [LinuxTheory]
    [InlineData("--scene 01 --autopilot")]
    [InlineData("--frames 30 --screenshot shot.png")]
    [InlineData("--fullscreen --mute --width 800 --height 600")]
    public void Without_a_display_any_window_run_exits_2_with_one_line_and_touches_no_files(string options)
    {
        // Without the X11 and the Wayland variable there is no display to connect to, even on a
        // machine with a desktop.
        var run = ProgramProcess.Run($"{options} --data-dir {DataDir}", env => { env.Remove("DISPLAY"); env.Remove("WAYLAND_DISPLAY"); });

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--headless", Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Equal("", run.Output);
        // The display is checked before the data folder is made, so a run that cannot open its
        // window leaves no trace there.
        Assert.False(Directory.Exists(DataDir));
    }

    /// <summary>
    /// Each row is a command line and the text its refusal must contain. The limits are those of a
    /// 32-bit integer, and a 1 with 40 zeros is beyond 64 bits too, so it must still be called too
    /// large and not be taken for something other than a number.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { new[] { "--frames" }, "--frames" },
        { new[] { "--headless", "--frames", "2.5" }, "--frames expects a whole number, not '2.5'" },
        { new[] { "--headless", "--frames", "1e3" }, "--frames expects a whole number, not '1e3'" },
        { new[] { "--seed", "99999999999" }, "--seed is too large: at most 2147483647, not '99999999999'" },
        { new[] { "--seed", "-99999999999" }, "--seed is too small: at least -2147483648, not '-99999999999'" },
        { new[] { "--headless", "--frames", "9223372036854775807" }, "--frames is too large: at most 2147483647, not '9223372036854775807'" },
        { new[] { "--headless", "--frames", "1" + new string('0', 40) }, "--frames is too large" },
        { new[] { "--seed", "seven" }, "--seed expects a whole number, not 'seven'" },
        { new[] { "--width", "-1280" }, "--width must be between 320 and 16384, not -1280" },
        { new[] { "--height", "" }, "--height expects a whole number, not ''" },
        { new[] { "--scene", " " }, "--scene needs a scene name" },
        { new[] { "--data-dir", "" }, "--data-dir needs a path" },
        { new[] { "--fullscreen", "yes" }, "'yes'" },
        { new[] { "--headless", "--frames", "5", "--report", "/" }, "is a folder" },
        { new[] { "-frames", "5" }, "'-frames'" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_command_line_value_exits_2_with_a_clear_message_and_no_stack_trace(string[] args, string expected)
    {
        // The data folder goes last, so in the row with --frames alone the word after it is
        // another option, which must not be taken for its value.
        var withData = args.Concat(new[] { "--data-dir", DataDir }).ToArray();
        // A row that tests --data-dir itself is used as it is, since a second, good value after it
        // could hide the empty one.
        if (args.Contains("--data-dir")) withData = args;

        var run = Program(withData);

        Assert.Equal(2, run.code);
        Assert.StartsWith("loopdrive: ", run.error);
        Assert.Contains(expected, run.error);
        Assert.DoesNotMatch(@"(?m)^\s+at \S", run.error);
        Assert.DoesNotContain("Exception", run.error);
        // The folder does not exist before the run, so finding it would mean that the game went on
        // past the bad option.
        Assert.False(Directory.Exists(DataDir), "a refused command line started the game anyway");
    }
}
