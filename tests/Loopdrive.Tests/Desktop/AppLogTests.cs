/*
 * Exercises the log from both ends: each test opens an AppLog on a file in a temporary folder,
 * writes through the static Log class, then reads back the file, its numbered older copies and a
 * console writer. What is written through Log reaches the AppLog that is open at the time, so a
 * test must open its own before writing. The full-disk test reads the file while the log is still
 * open; the others read after disposing it.
 */
using Loopdrive.Desktop;
using Loopdrive.Engine;

namespace Loopdrive.Tests.Desktop;

/// <summary>
/// Log is static and shared by the whole process. Classes in one xUnit collection do not run in
/// parallel with each other, which keeps their lines out of these files.
/// </summary>
[Collection(WholeProcessCollection.Name)]
public sealed class AppLogTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("loopdrive-log-").FullName;
    string LogFile => Path.Combine(folder, "loopdrive.log");

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_console_gets_the_notices_and_verbose_every_line_while_the_file_gets_everything(bool verbose)
    {
        var console = new StringWriter();
        using (new AppLog(LogFile, console, verbose))
        {
            Log.Write(" Play");
            Log.Notice("Store: could not save prefs.json");
        }

        // StringWriter ends lines as the platform does, so carriage returns are stripped before
        // comparing.
        Assert.Equal(verbose ? " Play\nStore: could not save prefs.json\n" : "Store: could not save prefs.json\n", console.ToString().Replace("\r", ""));
        var file = File.ReadAllText(LogFile);
        Assert.Contains(" Play", file);
        Assert.Contains("Store: could not save prefs.json", file);
    }

    [Fact]
    public void Each_run_starts_a_new_file_and_the_two_before_it_are_kept()
    {
        // Disposing at the end of each pass makes the next AppLog a new run. Four runs pass
        // through three places, so "first" is pushed out and the folder ends with three files.
        foreach (var run in new[] { "first", "second", "third", "fourth" })
            using (new AppLog(LogFile, TextWriter.Null)) Log.Write(run + " run");

        Assert.EndsWith("fourth run", File.ReadAllText(LogFile).Trim());
        Assert.EndsWith("third run", File.ReadAllText(LogFile + ".1").Trim());
        Assert.EndsWith("second run", File.ReadAllText(LogFile + ".2").Trim());
        Assert.Equal(3, Directory.GetFiles(folder).Length);
    }

    [Fact]
    public void A_long_run_rotates_the_file_at_its_cap_and_the_log_stays_bounded()
    {
        // The shortest line is 24 characters, so 2000 of them exceed 48,000 bytes, far more than
        // three files of 4096 can hold.
        const long cap = 4096;
        using (new AppLog(LogFile, TextWriter.Null, capBytes: cap))
            for (int i = 0; i < 2000; i++) Log.Write($"Touch Pos:  ({i}.0, 100.0)");

        var files = Directory.GetFiles(folder).OrderBy(f => f).ToArray();
        Assert.Equal(new[] { LogFile, LogFile + ".1", LogFile + ".2" }, files);
        Assert.All(files, f => Assert.InRange(new FileInfo(f).Length, 1, cap));
        Assert.EndsWith("Touch Pos:  (1999.0, 100.0)", File.ReadAllText(LogFile).Trim());
        Assert.Contains("Touch Pos:  (1998.0, 100.0)", File.ReadAllText(LogFile) + File.ReadAllText(LogFile + ".1"));
    }

    [TinyDiskFact]
    public void On_a_full_disk_lines_are_dropped_and_counted_and_one_line_says_so_once_there_is_room()
    {
        using var disk = new TinyDisk(64);
        string logFile = Path.Combine(disk.Root, "loopdrive.log");
        var console = new StringWriter();
        using var log = new AppLog(logFile, console);
        Log.Write("before");
        disk.Fill();

        // The file's last page still has room (tmpfs gives whole pages): 200 long lines are past it.
        for (int i = 0; i < 200; i++) Log.Write($"lost line {i} " + new string('.', 100));
        Log.Notice("Store: could not save");
        // Read before room is made, because the next successful write reports the count and sets
        // it back to zero.
        int dropped = log.Dropped;
        // At most 201 can be lost: the 200 long lines and the notice. The lower bound leaves room
        // for those that still fit in the last page, about 36 lines of 112 characters in 4096
        // bytes.
        Assert.InRange(dropped, 150, 201);
        Assert.Contains("Store: could not save", console.ToString());   // notices still reach the console

        disk.Free();
        Log.Write("after");

        var lines = File.ReadAllLines(logFile);
        Assert.Equal(0, log.Dropped);
        Assert.Contains(lines, l => l.EndsWith(" before", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains($"Log: {dropped} lines could not be written", StringComparison.Ordinal));
        Assert.EndsWith(" after", lines[^1]);
        // Dropped lines are not held back and written later; just their count survives.
        Assert.DoesNotContain(lines, l => l.Contains("lost line 199", StringComparison.Ordinal));
        Assert.Contains($"Log: {dropped} lines could not be written", console.ToString());
    }
}
