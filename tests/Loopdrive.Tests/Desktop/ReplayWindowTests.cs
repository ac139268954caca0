using System.Diagnostics;
using Loopdrive.Desktop;

namespace Loopdrive.Tests.Desktop;

/// <summary>A race played in a window, with the window's own clock and input, played back headless. Its presses
/// are real ones on the display, which reach whichever window has the focus: it takes turns with the windows.</summary>
[Collection(WindowCollection.Name)]
public class ReplayWindowTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("loopdrive-replaywindow-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    // The pointer and the keyboard are the screen's: one window at a time is steered.
    static readonly Lock steering = new();

    /// <summary>Real presses through the X server where xdotool is there: the arrow keys, A and D, and the mouse held on either half.</summary>
    static void Steer(Process window)
    {
        string? id = null;
        for (int i = 0; i < 100 && string.IsNullOrEmpty(id) && !window.HasExited; i++)
        {
            id = XDoTool($"search --all --pid {window.Id} --name Loopdrive")?.Split('\n')[0];
            Thread.Sleep(100);
        }
        if (string.IsNullOrEmpty(id)) return;
        Thread.Sleep(1000);
        using var turn = steering.EnterScope();
        XDoTool($"mousemove --window {id} 200 500");
        foreach (var key in new[] { "Left", "d", "Right", "a" })
        {
            XDoTool($"keydown {key}");
            Thread.Sleep(300);
            XDoTool($"keyup {key}");
            Thread.Sleep(200);
        }
        XDoTool("mousedown 1");
        Thread.Sleep(400);
        XDoTool("mouseup 1");
    }

    static string? XDoTool(string arguments)
    {
        // Process.Start throws a Win32Exception when the program cannot be found, which is how a
        // machine without xdotool is noticed.
        try
        {
            var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in arguments.Split(' ')) start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            string output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return output.Trim();
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;   // no xdotool: the race runs on the window's clock alone
        }
    }

    void RaceAndWatch(string stage)
    {
        string data = Path.Combine(folder, stage), raced = Path.Combine(folder, stage + "-window.json");
        using (var window = ChildProcess.Start("Loopdrive", "--scene", stage, "--frames", "300", "--mute", "--data-dir", data, "--report", raced))
        {
            Steer(window);
            var error = window.StandardError.ReadToEndAsync();
            Assert.True(window.WaitForExit(TimeSpan.FromMinutes(2)), $"the window run of {stage} did not end");
            Assert.True(window.ExitCode == 0, $"{stage}: {error.Result}");
        }

        string replay = Path.Combine(data, "replays", stage + "-last.replay"), watched = Path.Combine(folder, stage + "-headless.json");
        var run = ProgramProcess.Run($"--headless --replay {replay} --data-dir {data}-watch --report {watched}");

        Assert.True(run.ExitCode == 0, $"{stage}: {run.Error}");
        var race = RunReport.FromJson(File.ReadAllText(raced))!;
        if (race.Status == "gameOver")
        {
            // A slow window can crash the car before its last frame: the replay is the race up to its game
            // over, which the window ran on past.
            var seen = RunReport.FromJson(File.ReadAllText(watched))!;
            Assert.Equal((race.Scene, race.Score, race.Coins, race.Status, race.Cause), (seen.Scene, seen.Score, seen.Coins, seen.Status, seen.Cause));
            Assert.True(seen.Frames < race.Frames, $"{stage}: the replay ran {seen.Frames} frames of the window's {race.Frames}");
        }
        else Assert.Equal(File.ReadAllText(raced), File.ReadAllText(watched));
    }

    /// <summary>Every stage at once, each in a window of its own.</summary>
    [WindowFact]
    public void A_race_in_a_window_played_back_headless_gives_the_same_report_on_every_stage()
    {
        var races = StageCases.Names.Select(stage => Task.Run(() => RaceAndWatch(stage))).ToArray();
        Task.WaitAll(races);
    }
}

/// <summary>A replay's pace on a real clock: timed with the machine to itself, since a window that loses the
/// focus to another test's window pauses its replay, and a loaded machine draws late.</summary>
[Collection(WholeProcessCollection.Name)]
public sealed class ReplayPaceTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("loopdrive-replaypace-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [WindowFact]
    public void A_twenty_second_race_replayed_in_a_window_takes_twenty_seconds_whatever_its_frame_rate()
    {
        string data = Path.Combine(folder, "race");
        var race = ProgramProcess.Run($"--headless --scene 00 --autopilot --frames 1200 --data-dir {data}");
        Assert.True(race.ExitCode == 0, race.Error);

        // The window draws as fast as it can (no vsync under a virtual display): the replay keeps to the clock.
        var clock = Stopwatch.StartNew();
        var run = ProgramProcess.Run($"--replay {Path.Combine(data, "replays", "00-last.replay")} --mute --verbose --data-dir {data}-watch");
        double total = clock.Elapsed.TotalSeconds;
        Assert.True(run.ExitCode == 0, run.Error);
        var first = System.Text.RegularExpressions.Regex.Match(run.Output, @"First frame on screen ([0-9.]+) s after start");
        Assert.True(first.Success, run.Output);
        double played = total - double.Parse(first.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(played, 18.0, 22.0);
    }
}
