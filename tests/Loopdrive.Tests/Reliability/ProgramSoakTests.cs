using System.Globalization;
using Loopdrive.Tests.Desktop;
using Xunit.Abstractions;

namespace Loopdrive.Tests.Reliability;

/// <summary>
/// The program itself, round after round of menu, stage selection, a stage and back, watched from
/// outside: its threads and open files stay where the first round left them, and its log files stay
/// under their cap. LOOPDRIVE_SOAK_MINUTES=N plays as many rounds as N minutes allow (about 60 a minute).
/// </summary>
public sealed class ProgramSoakTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("loopdrive-psoak-").FullName;
    readonly ITestOutputHelper output;

    public ProgramSoakTests(ITestOutputHelper output) { this.output = output; }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>A short drive and back by the pause screen; crashes and retries are the in-process soak's.</summary>
    static string Round(string stage) => $"""
        click Canvas/Menu/Play
        click Canvas/Scroll/Content/{stage}
        wait 2
        click Canvas/UI/PauseButton
        click Canvas/Pause/Menu
        expect scene Menu
        """;

    readonly record struct Sample(int threads, int files, long residentKb);

    static Sample Measure(int pid)
    {
        var status = File.ReadAllLines($"/proc/{pid}/status");
        int Field(string name) => int.Parse(status.First(l => l.StartsWith(name + ":", StringComparison.Ordinal)).Split(':')[1].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        return new Sample(Field("Threads"), Directory.GetFiles($"/proc/{pid}/fd").Length, Field("VmRSS"));
    }

    [LinuxFact]
    public void Round_after_round_the_program_keeps_its_threads_files_and_log_bounded()
    {
        double minutes = double.TryParse(Environment.GetEnvironmentVariable("LOOPDRIVE_SOAK_MINUTES"), NumberStyles.Float, CultureInfo.InvariantCulture, out var m) ? m : 0;
        int rounds = Math.Max(6, (int)(minutes * 60));
        string script = Path.Combine(folder, "rounds.txt");
        // The child reports a round before the test has read it, so it must not end on its own once the
        // rounds are played: it waits on the menu until the test, done measuring, asks it to close.
        File.WriteAllText(script, string.Join("\n", Enumerable.Range(0, rounds).Select(r => Round(r % 2 == 0 ? "00" : "01"))) + "\nwait 1000000");
        string data = Path.Combine(folder, "data");
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(data).FullName, "prefs.json"), """{ "UnlockedLevels1": 1, "UnlockedLevels2": 1 }""");

        using var child = ChildProcess.Start("Loopdrive", "--headless", "--verbose", "--frames", "2000000000", "--seed", "3", "--script", script, "--data-dir", data);
        var error = child.StandardError.ReadToEndAsync();
        var samples = new List<Sample>();
        string? line;
        while (samples.Count < rounds && (line = child.StandardOutput.ReadLine()) != null)
            if (line.StartsWith("Script line ", StringComparison.Ordinal) && line.EndsWith("holds: expect scene Menu", StringComparison.Ordinal))
            {
                samples.Add(Measure(child.Id));
                output.WriteLine($"round {samples.Count}: {samples[^1]}");
            }
        if (samples.Count == rounds) Signals.Send(child, 15);   // SIGTERM
        var rest = child.StandardOutput.ReadToEndAsync();
        if (!child.WaitForExit(TimeSpan.FromSeconds(60))) child.Kill(entireProcessTree: true);

        Assert.True(child.ExitCode == 0, $"exit code {child.ExitCode}: {error.Result}");
        Assert.Equal(rounds, samples.Count);
        Assert.Contains("Asked to quit by SIGTERM", rest.Result);
        var (first, last) = (samples[0], samples[^1]);
        Assert.True(Math.Abs(last.threads - first.threads) <= 2, $"threads went from {first.threads} to {last.threads}");
        Assert.True(Math.Abs(last.files - first.files) <= 2, $"open files went from {first.files} to {last.files}");
        // Resident memory climbs over the first rounds as the runtime compiles and the heap grows,
        // then wanders by some megabytes; a stage kept alive each round would add tens.
        long settled = samples.Take(4).Max(s => s.residentKb);
        Assert.True(last.residentKb < settled + 64 * 1024, $"resident memory grew from {settled} kB to {last.residentKb} kB");
        var logs = Directory.GetFiles(data, "loopdrive.log*");
        Assert.InRange(logs.Length, 1, 1 + Loopdrive.Desktop.AppLog.OldFiles);
        Assert.All(logs, f => Assert.InRange(new FileInfo(f).Length, 1, Loopdrive.Desktop.AppLog.DefaultCapBytes));
    }
}
