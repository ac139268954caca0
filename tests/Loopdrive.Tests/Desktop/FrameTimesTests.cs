/*
 * Checks frame timing twice: through a whole headless run of the program, whose log must hold one
 * summary line, and directly on a FrameTimes object with a small limit. The first test finds the
 * log through DataFolders, from the same folder it passed to the program.
 */
using System.Text.RegularExpressions;
using Loopdrive.Desktop;

namespace Loopdrive.Tests.Desktop;

public sealed class FrameTimesTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("loopdrive-frametimes-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_run_ends_its_log_with_the_median_and_99th_percentile_of_every_frame()
    {
        var run = ProgramProcess.Run($"--headless --scene 00 --autopilot --frames 120 --data-dir {folder}");

        Assert.Equal(0, run.ExitCode);
        // Single fails if the summary is missing or written twice.
        var line = Assert.Single(File.ReadLines(DataFolders.Resolve(folder).LogFile), l => l.Contains("Frame times: "));
        var m = Regex.Match(line, @"Frame times: (\d+) frames timed, median (\d+) us, p99 (\d+) us$");
        Assert.True(m.Success, line);
        Assert.Equal("120", m.Groups[1].Value);
        long median = long.Parse(m.Groups[2].Value), p99 = long.Parse(m.Groups[3].Value);
        // The times vary by machine, so just their order and the median being above zero are
        // checked.
        Assert.True(median > 0 && p99 >= median, line);
    }

    [Fact]
    public void Timing_stops_at_its_limit_and_an_untimed_run_says_so()
    {
        var times = new FrameTimes(3);
        Assert.Equal("no frames timed", times.Summary());

        times.Start();
        // Five laps against a limit of three: the last two must be ignored rather than fail or
        // overwrite.
        for (int i = 0; i < 5; i++) times.Lap();

        Assert.Equal(3, times.Count);
        Assert.True(times.Percentile(0.99) >= times.Percentile(0.5));
    }
}
