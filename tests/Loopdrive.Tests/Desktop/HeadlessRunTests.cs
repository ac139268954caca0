/*
 * Runs the whole program as a separate process without a window and judges it by its exit code,
 * its output and the JSON report it leaves. Race gives each run its own data folder and report,
 * named after the run, so that runs within a test cannot affect each other through saved files.
 * The tests cover a plain race, repeatability by seed, and a scripted crash in each of three
 * stages.
 */
using Loopdrive.Desktop;

namespace Loopdrive.Tests.Desktop;

public class HeadlessRunTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("loopdrive-headless-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    (ProgramProcess.Result run, RunReport? report) Race(string name, string arguments)
    {
        string report = Path.Combine(folder, name + ".json");
        var run = ProgramProcess.Run($"--headless --data-dir {Path.Combine(folder, name)} --report {report} {arguments}");
        // A run that fails may leave no report, and null then lets the test show the exit code and
        // error text first.
        return (run, File.Exists(report) ? RunReport.FromJson(File.ReadAllText(report)) : null);
    }

    [Fact]
    public void A_headless_race_ends_with_a_report_and_a_log_in_the_data_folder()
    {
        var (run, report) = Race("race", "--scene 00 --autopilot --frames 120 --seed 3");

        Assert.True(run.ExitCode == 0, run.Error);
        Assert.NotNull(report);
        Assert.Equal(("00", 3, 120L, "running", (string?)null), (report.Scene, report.Seed, report.Frames, report.Status, report.Cause));
        // 120 frames at 60 to the second make 2.0 simulated seconds, however long the run really
        // took.
        Assert.Equal(2.0, report.SimSeconds, 3);
        Assert.InRange(report.Score, 1, 3);
        Assert.True(File.Exists(Path.Combine(folder, "race", "loopdrive.log")));
        Assert.Contains("Headless run: 120 frames", run.Output);
    }

    [Fact]
    public void Two_headless_races_with_the_same_seed_end_exactly_the_same_and_another_seed_does_not()
    {
        const string race = "--scene 01 --autopilot --frames 900";

        var (first, a) = Race("first", race + " --seed 11");
        var (second, b) = Race("second", race + " --seed 11");
        var (_, other) = Race("other", race + " --seed 12");

        Assert.True(first.ExitCode == 0 && second.ExitCode == 0, first.Error + second.Error);
        Assert.NotNull(a);
        Assert.NotNull(a.CarPosition);
        Assert.Equal(15.0, a.SimSeconds, 3);
        // Compares the reports by value, so each figure in them must match, not just the position.
        Assert.Equal(a, b);
        Assert.NotNull(other);
        // Just the position is compared, because the reports hold the seed and would differ even
        // if the races were identical.
        Assert.NotEqual(a.CarPosition, other.CarPosition);
    }

    [Theory]
    [InlineData("00", "right")]
    [InlineData("01", "left")]
    [InlineData("02", "right")]
    public void Full_lock_held_from_the_start_is_reported_as_a_crash_at_the_roadside(string stage, string side)
    {
        string script = Path.Combine(folder, "hold.txt");
        // Steering is held for 8 seconds of a 10 second run (600 frames), so the car has to crash
        // within that time for the report to say game over.
        File.WriteAllText(script, $"hold {side} 8\n");
        var (run, report) = Race("hold", $"--scene {stage} --script {script} --frames 600 --seed 5");

        Assert.True(run.ExitCode == 0, run.Error);
        Assert.NotNull(report);
        Assert.Equal(("gameOver", "tree"), (report.Status, report.Cause));
    }
}
