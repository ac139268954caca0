using Loopdrive.Engine;

namespace Loopdrive.Tests.Engine;

public sealed class FileStoreTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("loopdrive-store-").FullName;
    readonly LogCapture log = new();
    string FilePath => Path.Combine(dir, "prefs.json");

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    FileStore Open() => new(FilePath, () => "20261223T120000");

    [Fact]
    public void Values_flushed_by_one_process_are_read_by_the_next()
    {
        var a = Open();
        a.SetInt("Record", 500);
        a.SetInt("TotalCoins", 40);
        a.Flush();

        var b = Open();
        Assert.Equal(500, b.GetInt("Record"));
        Assert.Equal(40, b.GetInt("TotalCoins"));
        Assert.Equal(7, b.GetInt("Missing", 7));
        Assert.False(b.HasKey("Missing"));
    }

    [Fact]
    public void A_write_that_was_never_flushed_is_not_on_disk()
    {
        var a = Open();
        a.SetInt("Record", 1);
        Assert.False(File.Exists(FilePath));
        Assert.Equal(0, Open().GetInt("Record"));
    }

    [Theory]
    [InlineData("{ \"Record\": 5", "truncated")]
    [InlineData("", "empty")]
    [InlineData("not json at all", "garbage")]
    [InlineData("{ \"Record\": \"five\" }", "wrong type")]
    [InlineData("null", "null")]
    public void An_unreadable_file_is_set_aside_and_logged_never_replaced_unseen(string content, string why)
    {
        File.WriteAllText(FilePath, content);

        var store = Open();

        Assert.Equal(0, store.GetInt("Record"));
        var aside = FilePath + ".corrupt-20261223T120000";
        Assert.True(File.Exists(aside), why);
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(log.Lines, l => l.Contains("could not read") && l.Contains(aside));
    }

    [Fact]
    public void A_corrupt_file_falls_back_to_the_backup_of_the_last_good_one()
    {
        var a = Open();
        a.SetInt("TotalCoins", 300); a.Flush();
        a.SetInt("TotalCoins", 220); a.Flush();          // the 300 file is now the backup
        File.WriteAllText(FilePath, "{ broken");

        var b = Open();

        Assert.Equal(300, b.GetInt("TotalCoins"));
        Assert.Contains(log.Lines, l => l.Contains("loaded the backup"));
    }

    [Fact]
    public void A_store_whose_folder_cannot_be_made_logs_the_failed_save_and_keeps_the_values()
    {
        var blocker = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(blocker, "a file where the folder should be");
        var store = new FileStore(Path.Combine(blocker, "prefs.json"), () => "t");

        store.SetInt("TotalCoins", 80);
        store.Flush();

        Assert.True(store.LastFlushFailed);
        Assert.Equal(80, store.GetInt("TotalCoins"));
        Assert.Contains(log.Lines, l => l.Contains("could not save"));
    }

    [Fact]
    public void A_store_file_that_cannot_be_opened_is_never_saved_over()
    {
        Directory.CreateDirectory(FilePath + ".d");
        // A file that exists but cannot be read as one: its place is taken by a folder holding it.
        var locked = Path.Combine(FilePath + ".d", "prefs.json");
        Directory.CreateDirectory(locked);                   // opening a folder as a file fails even as root
        var store = new FileStore(locked, () => "t");
        Assert.False(store.HasKey("Record"));

        store.SetInt("Record", 3);
        store.Flush();

        Assert.True(Directory.Exists(locked));
        Assert.True(store.LastFlushFailed);
    }

    [Fact]
    public void A_second_unreadable_file_in_the_same_second_is_set_aside_beside_the_first_not_over_it()
    {
        File.WriteAllText(FilePath, "first damage");
        Open();
        File.WriteAllText(FilePath, "second damage");

        Open();

        var aside = FilePath + ".corrupt-20261223T120000";
        Assert.Equal("first damage", File.ReadAllText(aside));
        Assert.Equal("second damage", File.ReadAllText(aside + "-2"));
    }

    [Fact]
    public void An_unreadable_file_that_cannot_be_moved_aside_is_played_around_and_never_saved_over()
    {
        // The set-aside name would be longer than a file name may be, so the move fails.
        var longName = Path.Combine(dir, new string('p', 240) + ".json");
        File.WriteAllText(longName, "{ damaged");
        File.WriteAllText(longName + ".bak", "{ \"TotalCoins\": 75 }");

        var store = new FileStore(longName, () => "20261223T120000");
        store.SetInt("TotalCoins", 5);
        store.Flush();

        Assert.Equal("{ damaged", File.ReadAllText(longName));
        Assert.True(store.LastFlushFailed);
        Assert.Contains(log.Lines, l => l.Contains("nor move it aside") && l.Contains("playing from the backup"));
    }

    [Fact]
    public void A_folder_in_the_files_place_is_said_at_once_and_the_backup_is_played_from()
    {
        var a = Open();
        a.SetInt("Record", 40); a.Flush();
        a.SetInt("Record", 41); a.Flush();                  // 40 is now the backup
        File.Delete(FilePath);
        Directory.CreateDirectory(FilePath);

        var store = Open();

        Assert.Equal(40, store.GetInt("Record"));
        Assert.Contains(log.Lines, l => l.Contains("is a folder, not a file; playing from the backup"));
        store.Flush();
        Assert.True(store.LastFlushFailed);
        Assert.True(Directory.Exists(FilePath));
    }

    [Fact]
    public void A_leftover_temporary_file_from_an_interrupted_flush_is_ignored()
    {
        var a = Open();
        a.SetInt("Record", 9); a.Flush();
        File.WriteAllText(FilePath + ".tmp", "{ \"Record\": 12");

        Assert.Equal(9, Open().GetInt("Record"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void A_process_killed_in_the_middle_of_a_stream_of_flushes_always_leaves_a_complete_flushed_value()
    {
        int lastSeen = 0;
        for (int round = 0; round < 12; round++)
        {
            using var child = ChildProcess.Start("Loopdrive.Tests.Child", "flush-stream", FilePath);
            // Let it get going, then kill it at a moment that moves from round to round.
            int confirmed = lastSeen;
            int target = lastSeen + 5 + round * 7;
            string? line;
            while ((line = child.StandardOutput.ReadLine()) != null && int.Parse(line) < target) confirmed = int.Parse(line);
            if (line != null) confirmed = int.Parse(line);
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
            // What it printed before it died: every value up to there had been flushed.
            int printed = confirmed;
            while ((line = child.StandardOutput.ReadLine()) != null) printed = int.Parse(line);

            var store = Open();
            int value = store.GetInt("Counter", -1);
            Assert.True(value >= confirmed, $"round {round}: read {value}, but {confirmed} had been flushed");
            Assert.True(value >= printed && value <= printed + 1, $"round {round}: read {value}, but the last flush it reported was {printed}");
            Assert.False(log.Lines.Any(l => l.Contains("could not read")), "a kill left an unreadable file");
            lastSeen = value;
        }
    }
}
