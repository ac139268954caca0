using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Loopdrive.Desktop;

namespace Loopdrive.Bench;

/// <summary>
/// How soon a player sees the game: the published Linux program started again and again in a window,
/// each time with a data folder of its own, as a new player's first start; what it logs as "First frame
/// on screen" (counted from the process's start). By default the program is published from this tree
/// first; LOOPDRIVE_BENCH_PROGRAMS="A:B" starts those programs instead, taking turns, so that whatever
/// else the machine does weighs on each alike. LOOPDRIVE_BENCH_STARTS sets the starts of each (10).
/// Needs a display.
/// </summary>
static class StartBench
{
    const double Goal = 0.4;

    public static void Run()
    {
        if (!Display.Available())
        {
            Console.WriteLine("start: no display; run it under a virtual screen, e.g. run-in-xvfb -- dotnet run -c Release --project bench/Loopdrive.Bench -- start");
            return;
        }
        int starts = int.TryParse(Environment.GetEnvironmentVariable("LOOPDRIVE_BENCH_STARTS"), out int n) && n > 0 ? n : 10;
        var scratch = Directory.CreateTempSubdirectory("loopdrive-bench-start-");
        try
        {
            var programs = Environment.GetEnvironmentVariable("LOOPDRIVE_BENCH_PROGRAMS") is { Length: > 0 } given
                ? given.Split(':', StringSplitOptions.RemoveEmptyEntries)
                : new[] { Publish(scratch.FullName) };
            var seen = programs.ToDictionary(p => p, _ => new List<double>());
            var loads = new List<double>();
            for (int i = 0; i < starts; i++)
                foreach (var program in programs)
                {
                    double? first = FirstFrame(program, Path.Combine(scratch.FullName, $"data-{i}-{Array.IndexOf(programs, program)}"));
                    string load = MachineLoad.Now();
                    if (double.TryParse(load.Split(' ')[0], CultureInfo.InvariantCulture, out double minute)) loads.Add(minute);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"start {program}: {(first is { } s ? $"{s:F2} s" : "no first frame logged")} (load {load})"));
                    if (first is { } t) seen[program].Add(t);
                }
            foreach (var (program, times) in seen)
            {
                if (times.Count == 0) continue;
                times.Sort();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"start {program}: first frame {times[0]:F2} / {times[times.Count / 2]:F2} / {times[^1]:F2} s (least / median / most of {times.Count}), {times.Count(t => t > Goal)} over {Goal} s, load (1 min) {(loads.Count > 0 ? $"{loads.Min():F1} to {loads.Max():F1}" : "unknown")}"));
            }
        }
        finally { scratch.Delete(recursive: true); }
    }

    /// <summary>The seconds the program logged from its start to its first frame on screen; null if it logged none.</summary>
    static double? FirstFrame(string program, string data)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--frames", "60", "--mute", "--data-dir", data, "--verbose" }) start.ArgumentList.Add(a);
        using var run = Process.Start(start)!;
        var error = run.StandardError.ReadToEndAsync();
        string output = run.StandardOutput.ReadToEnd();
        run.WaitForExit();
        _ = error.Result;
        var m = Regex.Match(output, @"First frame on screen ([0-9.]+) s");
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;
    }

    /// <summary>Publishes the Linux build as players download it and unpacks it; the program's path.</summary>
    static string Publish(string into)
    {
        string root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Loopdrive.slnx"))) root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("start: not run from inside the repository");
        string dist = Path.Combine(into, "dist"), unpacked = Path.Combine(into, "unpacked");
        Shell(Path.Combine(root, "build", "publish.sh"), "-o", dist, "linux-x64");
        Directory.CreateDirectory(unpacked);
        string archive = Directory.GetFiles(dist, "loopdrive-*-linux-x64.tar.gz").Single();
        Shell("tar", "xzf", archive, "-C", unpacked);
        return Directory.GetFiles(unpacked, "Loopdrive", SearchOption.AllDirectories).Single();
    }

    static void Shell(string command, params string[] args)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var run = Process.Start(start)!;
        run.StandardOutput.ReadToEnd();
        run.WaitForExit();
        if (run.ExitCode != 0) throw new InvalidOperationException($"start: {command} failed with exit code {run.ExitCode}");
    }
}
