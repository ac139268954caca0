using System.Diagnostics;
using System.Security.Cryptography;
using Loopdrive.Desktop;
using Loopdrive.Engine;
using Xunit.Abstractions;

namespace Loopdrive.Tests.Reliability;

/// <summary>
/// Crafted replays and scripts: thousands of damaged copies of a real replay (the hash made good
/// again, so the damage reaches the decoder) and of lines a script may hold, each read the way the
/// program reads them. Every one is taken or refused with one line, never anything else, in bounded
/// time and memory; a few of the scripts taken are played through the real loop. The figures
/// (cases, refusals, the longest case, the most memory one took) are written to the test output.
/// LOOPDRIVE_LONG=1 runs ten times as many. The program run in-process opens its log, whose sinks hear
/// every line of the process: the tests beside it would find the log's work on their own threads.
/// </summary>
[Collection(WholeProcessCollection.Name)]
public sealed class FuzzTests(ITestOutputHelper output) : GameTest
{
    static readonly int Scale = Environment.GetEnvironmentVariable("LOOPDRIVE_LONG") == "1" ? 10 : 1;
    const string Version = "1.2.3+abc";
    static string Corpus => Path.Combine(AppContext.BaseDirectory, "Engine", "Replay", "Files", "player-frames-v1.replay");

    /// <summary>The longest a case may take and the most it may allocate, far above what a good file costs.</summary>
    static readonly TimeSpan Longest = TimeSpan.FromSeconds(2);
    const long MostBytes = 64L << 20;

    sealed class Figures(string what)
    {
        public int cases, refused;
        public TimeSpan longest;
        public long mostBytes;
        public readonly Dictionary<string, int> reasons = new();

        public void Case(Action read)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            read();
            clock.Stop();
            cases++;
            longest = clock.Elapsed > longest ? clock.Elapsed : longest;
            mostBytes = Math.Max(mostBytes, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        public void Refused(string reason)
        {
            Assert.DoesNotContain('\n', reason);
            refused++;
            reasons[reason] = reasons.GetValueOrDefault(reason) + 1;
        }

        public override string ToString() =>
            $"{what}: {cases} cases, {refused} refused, {cases - refused} taken; longest {longest.TotalMilliseconds:F1} ms, most allocated {mostBytes / 1024} KB, "
            + $"test process peak {Process.GetCurrentProcess().PeakWorkingSet64 >> 20} MB; "
            + string.Join("; ", reasons.OrderByDescending(r => r.Value).Take(6).Select(r => $"{r.Value} \"{r.Key}\""));
    }

    static byte[] Rehashed(byte[] body)
    {
        var file = new byte[body.Length + 8];
        body.CopyTo(file, 0);
        SHA256.HashData(body).AsSpan(0, 8).CopyTo(file.AsSpan(body.Length));
        return file;
    }

    static byte[] Damaged(byte[] body, Random random)
    {
        var b = new List<byte>(body);
        int header = 5;   // the magic and the format: kept, or every case would stop there
        for (int m = random.Next(1, 5); m > 0 && b.Count > header + 1; m--)
        {
            int at = random.Next(header, b.Count);
            switch (random.Next(8))
            {
                case 0: b[at] ^= (byte)(1 << random.Next(8)); break;
                case 1: b[at] = new byte[] { 0x00, 0xFF, 0x80, 0x7F }[random.Next(4)]; break;
                case 2: b.InsertRange(at, Enumerable.Range(0, random.Next(1, 12)).Select(_ => (byte)random.Next(256))); break;
                case 3: b.RemoveRange(at, Math.Min(b.Count - at, random.Next(1, 40))); break;
                case 4: b.InsertRange(at, b.GetRange(at, Math.Min(b.Count - at, random.Next(1, 64)))); break;
                case 5: b.RemoveRange(at, b.Count - at); break;
                case 6: b.InsertRange(at, Enumerable.Repeat((byte)0xFF, random.Next(5, 11)).Append((byte)0x01)); break;
                default: b.InsertRange(at, new byte[] { 0, 0xFF, 0xFF, 0xFF, 0x7F }); break;   // a repeat of a huge count
            }
        }
        return b.ToArray();
    }

    [Fact]
    public void Damaged_replays_are_each_taken_or_refused_with_one_line_in_bounded_time_and_memory()
    {
        var good = File.ReadAllBytes(Corpus);
        var body = good[..^8];
        var random = new Random(23);
        var figures = new Figures("replays");
        for (int i = 0; i < 3000 * Scale; i++)
        {
            var file = i % 10 == 0 ? Damaged(good, random) : Rehashed(Damaged(body, random));
            figures.Case(() =>
            {
                try
                {
                    var replay = Replay.Read(file, Version);
                    Assert.InRange(replay.FrameCount, 0, Replay.MaxFrames);
                    Assert.True(replay.FrameCount <= (long)replay.Frames.Length * (Replay.MaxRepeat / 3), "more frames than the file can hold");
                    var tape = replay.Play();
                    var into = new InputFrame();
                    while (tape.Next(out _, out _, out _)) tape.Poll(into);
                }
                catch (ReplayFormatException e)
                {
                    figures.Refused(e.Message.StartsWith("the replay was made by version", StringComparison.Ordinal) ? "the replay was made by version ..." : e.Message);
                }
            });
        }
        output.WriteLine(figures.ToString());

        Assert.InRange(figures.longest, TimeSpan.Zero, Longest);
        Assert.InRange(figures.mostBytes, 0, MostBytes);
        Assert.True(figures.refused > figures.cases / 2, figures.ToString());   // the damage mostly shows
    }

    static readonly string[] Verbs = { "click", "hold", "key", "button", "wait", "expect", "screenshot", "CLICK", "#", "", "jump" };
    static readonly string[] Words =
    {
        "left", "right", "Canvas/Menu/Play", "Canvas/Menu/StoreButton", "Canvas/Store/Grid/5", "Canvas/Store/Dialog/Yes", "Canvas/Store/Exit",
        "0.1", "1", "0", "-1", "1e9", "NaN", "Infinity", "3600", "9999999999", "0x10", "scene", "text", "active", "true", "false", "Menu", "00",
        "Escape", "M", "Space", "A", "Start", "shot.png", "../shot.png", "a.PNG", "x20", "caf\u00e9", "\u001b[2J", "\u202Eevil", "\0", "\t",
        new string('w', 5000),
    };

    static string[] Lines(Random random) => Enumerable.Range(0, random.Next(1, 8)).Select(_ =>
        string.Join(random.Next(6) == 0 ? "  " : " ",
            new[] { Verbs[random.Next(Verbs.Length)] }.Concat(Enumerable.Range(0, random.Next(0, 4)).Select(_ => Words[random.Next(Words.Length)])))).ToArray();

    [Fact]
    public void Crafted_scripts_are_each_taken_or_refused_with_one_line_and_the_taken_ones_play_to_an_end()
    {
        var random = new Random(23);
        var figures = new Figures("scripts");
        var taken = new List<string[]>();
        for (int i = 0; i < 3000 * Scale; i++)
        {
            var lines = Lines(random);
            figures.Case(() =>
            {
                try
                {
                    Script.Parse(lines);
                    taken.Add(lines);
                }
                catch (ScriptError e)
                {
                    figures.Refused(System.Text.RegularExpressions.Regex.Replace(e.Message, @"^script line \d+: (\S+ ?\S*).*$", "$1"));
                }
            });
        }
        output.WriteLine(figures.ToString());
        Assert.InRange(figures.longest, TimeSpan.Zero, Longest);
        Assert.NotEmpty(taken);

        // A few of those taken, played headless through the program: each ends (done, a failed step
        // with exit 3, or the frame limit), says so in one line, and takes no more than its frames.
        string folder = Directory.CreateTempSubdirectory("loopdrive-fuzz-").FullName;
        try
        {
            var played = new Figures("scripts played");
            foreach (var (lines, n) in taken.Where(l => l.Any(x => x.Trim().Length > 0 && !x.TrimStart().StartsWith('#'))).Take(12 * Scale).Select((l, n) => (l, n)))
            {
                string script = Path.Combine(folder, $"script-{n}.txt");
                File.WriteAllLines(script, lines);
                var error = new StringWriter();
                int code = 0;
                played.Case(() => code = Loopdrive.Desktop.Program.Run(
                    new[] { "--headless", "--frames", "900", "--seed", "3", "--script", script, "--data-dir", Path.Combine(folder, "data") }, TextWriter.Null, error));
                Assert.True(code is 0 or 3, $"script {n} ({string.Join(" | ", lines)}): exit {code}: {error}");
                if (code == 3) played.Refused("a step failed");
                Assert.DoesNotContain("Exception", error.ToString());
                Assert.DoesNotContain(error.ToString(), c => char.IsControl(c) && c != '\n' && c != '\r');
            }
            output.WriteLine(played.ToString());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
