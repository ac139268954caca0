/*
 * Runs the whole program and checks its exit codes, its error lines and the files it leaves
 * behind. Tests that need their own environment, display or signals start it as a child process;
 * the others call Program.Run in this process with string writers, or call CrashReport directly.
 * Exit code 2 stands for a run refused at the start, and 0 for one that ended in order, including
 * one ended by a signal.
 */
using System.Diagnostics;
using Loopdrive.Desktop;

namespace Loopdrive.Tests.Desktop;

[Collection(WholeProcessCollection.Name)]
public class ProgramTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets an empty folder of its own,
    /// which Dispose removes with all the run left in it.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("loopdrive-program-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [LinuxFact]
    public void Without_a_display_a_window_run_says_so_in_one_line_and_exits_2()
    {
        // The child inherits this process's environment, so both variables have to go or a
        // developer's own desktop would serve as the display.
        var run = ProgramProcess.Run($"--data-dir {folder}", env => { env.Remove("DISPLAY"); env.Remove("WAYLAND_DISPLAY"); });

        Assert.Equal(2, run.ExitCode);
        // Single fails on no line as well as on two, so this holds the message to exactly one
        // line.
        var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("no display", line);
        Assert.Contains("--headless", line);
    }

    [XvfbFact]
    public void A_window_run_started_just_before_its_display_comes_up_opens_on_it()
    {
        // Looks upwards for a display number with neither a lock file nor a socket: if 150 has
        // either, 151 is tried next.
        int n = 150;
        while (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) n++;
        Process? server = null;
        // The server starts half a second from now on another task, while the program below starts
        // at once, so the program has to wait for its display.
        var late = Task.Run(async () =>
        {
            await Task.Delay(500);
            server = Process.Start(new ProcessStartInfo("Xvfb", $":{n} -screen 0 640x480x24 -nolisten tcp") { RedirectStandardError = true, UseShellExecute = false });
        });
        try
        {
            var run = ProgramProcess.Run($"--frames 5 --mute --data-dir {folder}", env => env["DISPLAY"] = $":{n}");

            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}: {run.Error}");
        }
        finally
        {
            // The program may end before the delay is over. Waiting for the task first makes sure
            // server is set if it was started, so that no Xvfb outlives the test.
            late.Wait();
            server?.Kill();
            server?.WaitForExit();
        }
    }

    [LinuxFact]
    public void A_named_display_that_never_answers_is_refused_in_one_line_within_seconds()
    {
        var clock = Stopwatch.StartNew();
        var run = ProgramProcess.Run($"--frames 5 --data-dir {folder}", env => env["DISPLAY"] = ":4095");

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("no display", Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        // The run may wait for a display that is late, as the test above needs, but that wait has
        // to stay short.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"took {clock.Elapsed}");
    }

    [LinuxTheory]
    [SignalData("SIGTERM", 15)]   // a logout, a shutdown or kill
    [SignalData("SIGINT", 2)]     // Ctrl+C in the terminal it was started from
    [SignalData("SIGHUP", 1)]     // that terminal closed
    public void A_desktops_request_to_close_ends_the_run_as_the_games_own_quit_does(string name, int number)
    {
        // The run is given far more frames than it can play in the time allowed, so only the
        // signal can end it with a report at this path.
        string report = Path.Combine(folder, "report.json");
        // Started as from a terminal: a runner in the background ignores SIGINT, and the child would keep it ignored.
        using var child = ChildProcess.Start("Loopdrive", ["--headless", "--verbose", "--frames", "2000000000", "--scene", "00", "--autopilot",
            "--data-dir", Path.Combine(folder, "data"), "--report", report], defaultSignal: Signals.IgnoredHere(number) ? name["SIG".Length..] : null);
        // Read in the background, so the child cannot block on a full error pipe while this test
        // is reading its output.
        var error = child.StandardError.ReadToEndAsync();
        string? line;
        // Logged once the game is up, so the signal finds the game's own handling in place.
        while ((line = child.StandardOutput.ReadLine()) != null && !line.Contains("Audio: headless run", StringComparison.Ordinal)) { }
        // A null line means the output was closed before the awaited line came, so there is no
        // running game to signal.
        if (line == null) Assert.Fail($"the run ended before the game was up: {error.Result}");

        Signals.Send(child, number);
        // Reading goes on while the test waits; otherwise a verbose child could fill the pipe and
        // never reach its exit.
        var rest = child.StandardOutput.ReadToEndAsync();
        bool ended = child.WaitForExit(TimeSpan.FromSeconds(60));
        // Killed before the assertions, so that a run that ignored the signal is not left behind
        // when they fail.
        if (!ended) child.Kill(entireProcessTree: true);

        Assert.True(ended, $"the run went on after {name}");
        Assert.True(child.ExitCode == 0, $"exit code {child.ExitCode}: {error.Result}");
        Assert.Contains($"Asked to quit by {name}", rest.Result);
        Assert.Contains("Headless run: ", rest.Result);
        Assert.Contains("\"scene\": \"00\"", File.ReadAllText(report));
    }

    [Fact]
    public void An_unknown_scene_exits_2_and_lists_the_scenes_there_are()
    {
        var error = new StringWriter();

        int code = Program.Run(new[] { "--headless", "--frames", "1", "--scene", "Nowhere", "--data-dir", folder }, new StringWriter(), error);

        Assert.Equal(2, code);
        Assert.StartsWith("loopdrive: no scene named 'Nowhere'", error.ToString());
    }

    [WindowFact]
    public void Every_window_run_in_the_same_process_logs_its_own_first_frame()
    {
        foreach (var run in new[] { "first", "second" })
        {
            // A data folder for each run keeps the logs apart, so a count of 1 in the second shows
            // that the first run did not use up the message for the process.
            var data = Path.Combine(folder, run);
            var error = new StringWriter();

            int code = Program.Run(new[] { "--frames", "3", "--data-dir", data }, new StringWriter(), error);

            Assert.True(code == 0, error.ToString());
            int firstFrames = File.ReadLines(DataFolders.Resolve(data).LogFile).Count(l => l.Contains("First frame on screen"));
            Assert.True(firstFrames == 1, $"the {run} run logged its first frame {firstFrames} times");
        }
    }

    [Fact]
    public void A_crash_report_names_the_error_and_where_it_happened()
    {
        var folders = DataFolders.Resolve(folder);
        Exception thrown;
        // Thrown and caught, not just constructed, because an exception has a stack trace only
        // once thrown. The check for this method's name below depends on it.
        try { throw new InvalidOperationException("wheel fell off"); }
        catch (InvalidOperationException e) { thrown = e; }

        var path = CrashReport.Write(folders, thrown);

        Assert.NotNull(path);
        Assert.Equal(folder, Path.GetDirectoryName(path));
        var text = File.ReadAllText(path);
        Assert.Contains("InvalidOperationException: wheel fell off", text);
        Assert.Contains(nameof(A_crash_report_names_the_error_and_where_it_happened), text);
    }

    [Fact]
    public void A_crash_report_that_cannot_be_written_leaves_no_half_file_and_throws_nothing()
    {
        // A plain file stands at the data folder's path, so the folder can neither be created nor
        // written into.
        var blocker = Path.Combine(folder, "blocker");
        File.WriteAllText(blocker, "a file where the data folder should be");

        Assert.Null(CrashReport.Write(DataFolders.Resolve(blocker), new InvalidOperationException("wheel fell off")));
        Assert.Equal("a file where the data folder should be", File.ReadAllText(blocker));
    }

    [TinyDiskFact]
    public void On_a_full_disk_the_crash_report_is_not_left_half_written()
    {
        using var disk = new TinyDisk(64);
        var folders = DataFolders.Resolve(Path.Combine(disk.Root, "data"));
        Directory.CreateDirectory(folders.Data);
        // The data folder is made before the disk is filled, so what fails is writing the report
        // and not creating its folder.
        disk.Fill();

        Exception thrown;
        // The long message makes the report at least 20,000 characters, too much to pass as a tiny
        // write.
        try { throw new InvalidOperationException(new string('x', 20000)); }
        catch (InvalidOperationException e) { thrown = e; }

        Assert.Null(CrashReport.Write(folders, thrown));
        Assert.Empty(Directory.GetFiles(folders.Data, "crash-*"));
    }
}
