/*
 * Pins down how FileStore loads, repairs and saves a JSON file of whole numbers, using real files
 * in a temporary folder. A typical test writes or damages prefs.json, opens a store on it, and
 * checks the values, the log and the files left behind. Loading happens in the constructor, which
 * also sets damaged content aside and falls back to prefs.json.bak; SetInt changes memory only,
 * and Flush writes the file and turns the one it replaces into the backup. Opening another store
 * on the same path therefore stands for the next start of the program.
 */
using Loopdrive.Engine;
using Loopdrive.Tests.Desktop;

namespace Loopdrive.Tests.Engine;

public sealed class FileStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so each theory row also gets an
    /// empty folder and a log capture of its own.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("loopdrive-store-").FullName;
    readonly LogCapture log = new();
    string FilePath => Path.Combine(dir, "prefs.json");

    public void Dispose()
    {
        log.Dispose();
        // Recursive because tests leave backups, set-aside copies and whole subfolders behind.
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// The clock is fixed, so a file set aside through this store gets the predictable name
    /// prefs.json.corrupt-20261223T120000. Tests that need different stamps, or another path,
    /// construct FileStore themselves.
    /// </summary>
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
        // The second argument is only what to answer for a missing key. Asking must not create the
        // key, which is why HasKey is checked after GetInt.
        Assert.Equal(7, b.GetInt("Missing", 7));
        Assert.False(b.HasKey("Missing"));
    }

    // The file as every version so far has written it, byte for byte.
    const string Written = """
        {
          "Record": 500,
          "TotalCoins": 40,
          "UnlockedColors0": 1,
          "IndexColor": -3
        }
        """;

    [Fact]
    public void The_file_is_written_as_it_always_was_and_read_back_the_same()
    {
        var a = Open();
        a.SetInt("Record", 500);
        a.SetInt("TotalCoins", 40);
        a.SetInt("UnlockedColors0", 1);
        a.SetInt("IndexColor", -3);
        a.Flush();

        // The raw string takes its line endings from the source file, so they are brought to \n
        // before comparing. The comparison is exact: two-space indent, keys in the order they were
        // first set, and no newline after the closing brace.
        Assert.Equal(Written.ReplaceLineEndings("\n"), File.ReadAllText(FilePath));
        var b = Open();
        Assert.Equal((500, 40, 1, -3), (b.GetInt("Record"), b.GetInt("TotalCoins"), b.GetInt("UnlockedColors0"), b.GetInt("IndexColor")));
    }

    [Fact]
    public void A_write_that_was_never_flushed_is_not_on_disk()
    {
        var a = Open();
        a.SetInt("Record", 1);
        Assert.False(File.Exists(FilePath));
        // A fresh store sees only the disk, so it gets the default 0 although a still holds 1 in
        // memory.
        Assert.Equal(0, Open().GetInt("Record"));
    }

    /// <summary>
    /// In each of these rows the file as a whole fails to give a JSON object, unlike the files
    /// further down where single keys are bad. The second argument only serves as the message when
    /// the assertion fails.
    /// </summary>
    [Theory]
    [InlineData("{ \"Record\": 5", "truncated")]
    [InlineData("", "empty")]
    [InlineData("not json at all", "garbage")]
    [InlineData("null", "null")]
    [InlineData("[ 1, 2 ]", "a list")]
    [InlineData("{ \"Record\": 5 } { }", "two objects")]
    public void An_unreadable_file_is_set_aside_and_logged_never_replaced_unseen(string content, string why)
    {
        File.WriteAllText(FilePath, content);

        var store = Open();

        Assert.Equal(0, store.GetInt("Record"));
        var aside = FilePath + ".corrupt-20261223T120000";
        Assert.True(File.Exists(aside), why);
        // The set-aside file must hold the damaged content unchanged, so that whatever was in it
        // can still be recovered by hand.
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

        // The backup is one flush behind: the second flush moved 300 to prefs.json.bak and wrote
        // 220 to prefs.json. Breaking prefs.json loses the 220, and the load gives 300.
        Assert.Equal(300, b.GetInt("TotalCoins"));
        Assert.Contains(log.Lines, l => l.Contains("loaded the backup"));
    }

    [Fact]
    public void A_store_whose_folder_cannot_be_made_logs_the_failed_save_and_keeps_the_values()
    {
        var blocker = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(blocker, "a file where the folder should be");
        // The parent of the path is an ordinary file, so neither the folder nor anything in it can
        // be created, whatever rights the test runs with.
        var store = new FileStore(Path.Combine(blocker, "prefs.json"), () => "t");

        store.SetInt("TotalCoins", 80);
        store.Flush();

        // Flush reports failure through this flag and the log instead of throwing, and the value
        // in memory must survive so that play can go on.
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
        // Construction must not throw either: the store comes up empty and remembers that the
        // thing in its place was not read.
        Assert.False(store.HasKey("Record"));

        store.SetInt("Record", 3);
        store.Flush();

        // A store that could not read what is in its place must not replace it, so the flush fails
        // and the folder stays.
        Assert.True(Directory.Exists(locked));
        Assert.True(store.LastFlushFailed);
    }

    [Fact]
    public void A_second_unreadable_file_in_the_same_second_is_set_aside_beside_the_first_not_over_it()
    {
        File.WriteAllText(FilePath, "first damage");
        // The opened store is thrown away because the constructor alone does the moving aside.
        Open();
        File.WriteAllText(FilePath, "second damage");

        Open();

        var aside = FilePath + ".corrupt-20261223T120000";
        Assert.Equal("first damage", File.ReadAllText(aside));
        // Both openings use the same stamp, so the second name would collide with the first. The
        // suffix -2 keeps both contents.
        Assert.Equal("second damage", File.ReadAllText(aside + "-2"));
    }

    [Fact]
    public void An_unreadable_file_that_cannot_be_moved_aside_is_played_around_and_never_saved_over()
    {
        // The set-aside name would be longer than a file name may be, so the move fails.
        var longName = Path.Combine(dir, new string('p', 240) + ".json");
        // The file name has 240 + 5 = 245 characters. The backup's .bak makes 249, which still
        // fits the usual limit of 255, but .corrupt- and the stamp add 24 and make 269, so only
        // setting aside fails.
        File.WriteAllText(longName, "{ damaged");
        File.WriteAllText(longName + ".bak", "{ \"TotalCoins\": 75 }");

        var store = new FileStore(longName, () => "20261223T120000");
        store.SetInt("TotalCoins", 5);
        store.Flush();

        // The damaged file is the only copy of its content when it cannot be moved, so the flush
        // has to fail and leave it as it was. The 75 in the backup is played from meanwhile.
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

        // The newest value, 41, went with the deleted file, so the load can only give the 40 that
        // the second flush had moved to the backup.
        Assert.Equal(40, store.GetInt("Record"));
        Assert.Contains(log.Lines, l => l.Contains("is a folder, not a file; playing from the backup"));
        // Loading from the backup does not make the place writable: the flush must still fail and
        // leave the folder there.
        store.Flush();
        Assert.True(store.LastFlushFailed);
        Assert.True(Directory.Exists(FilePath));
    }

    [Fact]
    public void A_folder_where_the_backup_goes_does_not_stop_the_save()
    {
        var a = Open();
        a.SetInt("Record", 9); a.Flush();
        // The folder blocks the step that would keep the old file as the backup. Losing that copy
        // is accepted, losing the save is not, so 10 must still reach prefs.json and no temporary
        // file may remain.
        Directory.CreateDirectory(FilePath + ".bak");

        a.SetInt("Record", 10); a.Flush();

        Assert.False(a.LastFlushFailed);
        Assert.Equal(10, Open().GetInt("Record"));
        Assert.True(Directory.Exists(FilePath + ".bak"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void A_leftover_temporary_file_from_an_interrupted_flush_is_ignored()
    {
        var a = Open();
        a.SetInt("Record", 9); a.Flush();
        // Half a JSON object, as a flush cut short while writing would leave it. The load must
        // take 9 from prefs.json, not the 12, and opening the store also deletes this file.
        File.WriteAllText(FilePath + ".tmp", "{ \"Record\": 12");

        Assert.Equal(9, Open().GetInt("Record"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void A_process_killed_in_the_middle_of_a_stream_of_flushes_always_leaves_a_complete_flushed_value()
    {
        // The value read back after the previous kill. It is the floor for the next round, as the
        // counter may not go backwards from one round to the next.
        int lastSeen = 0;
        for (int round = 0; round < 12; round++)
        {
            using var child = ChildProcess.Start("Loopdrive.Tests.Child", "flush-stream", FilePath);
            // Let it get going, then kill it at a moment that moves from round to round.
            int confirmed = lastSeen;
            // The number of flushes let through grows with the round, so the kill lands at
            // different points. With lastSeen 0, round 0 waits for 5; with lastSeen 6, round 1
            // waits for 6 + 5 + 7 = 18.
            int target = lastSeen + 5 + round * 7;
            string? line;
            while ((line = child.StandardOutput.ReadLine()) != null && int.Parse(line) < target) confirmed = int.Parse(line);
            // The loop stops on the line that reached the target without recording it, so it is
            // recorded here. The line is null only if the child's output ended early.
            if (line != null) confirmed = int.Parse(line);
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
            // What it printed before it died: every value up to there had been flushed.
            int printed = confirmed;
            while ((line = child.StandardOutput.ReadLine()) != null) printed = int.Parse(line);

            var store = Open();
            // The fallback of -1 lies below any confirmed count, so a lost file or key fails the
            // next assertion instead of passing as 0.
            int value = store.GetInt("Counter", -1);
            Assert.True(value >= confirmed, $"round {round}: read {value}, but {confirmed} had been flushed");
            // The child may be killed after a flush was done but before its number was printed, so
            // the file may be one ahead of the output. If 18 was the last line, 18 and 19 are both
            // right.
            Assert.True(value >= printed && value <= printed + 1, $"round {round}: read {value}, but the last flush it reported was {printed}");
            Assert.False(log.Lines.Any(l => l.Contains("could not read")), "a kill left an unreadable file");
            lastSeen = value;
        }
    }

    /// <summary>
    /// A value that still has one clear whole-number meaning is read without complaint: 900.0,
    /// "900" and 9e2 all give 900, and 3000000000 is held to int.MaxValue. A value with no such
    /// meaning drops its key alone and has the original kept. A repeated key also counts as damage,
    /// although its last value, 900, is used.
    /// </summary>
    public static TheoryData<string, int?, bool> ReadingRules => new()
    {
        // file, the coin total it gives (null: none), whether the original is kept beside
        { "\uFEFF{ \"TotalCoins\": 900 }", 900, false },
        { "{\n  // coins so far\n  \"TotalCoins\": 900 /* after the shop */\n}", 900, false },
        { "{ \"TotalCoins\": 900, \"Record\": 50, }", 900, false },
        { "{ \"TotalCoins\": 900.0 }", 900, false },
        { "{ \"TotalCoins\": \"900\" }", 900, false },
        { "{ \"TotalCoins\": 9e2 }", 900, false },
        { "{ \"TotalCoins\": 3000000000 }", int.MaxValue, false },
        { "{ \"TotalCoins\": -3000000000 }", int.MinValue, false },
        { "{ \"TotalCoins\": 900, \"Record\": \"five\" }", 900, true },
        { "{ \"TotalCoins\": 900, \"Record\": 9.5 }", 900, true },
        { "{ \"TotalCoins\": 900, \"Record\": true }", 900, true },
        { "{ \"TotalCoins\": 900, \"Record\": null }", 900, true },
        { "{ \"TotalCoins\": 900, \"Record\": [ 1 ] }", 900, true },
        { "{ \"TotalCoins\": 900, \"Record\": { \"best\": 1 } }", 900, true },
        { "{ \"TotalCoins\": \"lots\", \"Record\": 50 }", null, true },
        { "{ \"TotalCoins\": 5, \"Record\": 50, \"TotalCoins\": 900 }", 900, true },
    };

    [Theory]
    [MemberData(nameof(ReadingRules))]
    public void The_store_reads_whole_numbers_leniently_and_drops_only_what_it_cannot_read(string file, int? coins, bool keptBeside)
    {
        File.WriteAllText(FilePath, file);

        var store = Open();

        // HasKey tells a dropped key, null here, from a stored 0, which GetInt alone could not do.
        Assert.Equal(coins, store.HasKey("TotalCoins") ? store.GetInt("TotalCoins") : null);
        // The expectation comes from the row's own text: Record is there only if the file spelled
        // it as the plain number 50.
        if (file.Contains("\"Record\": 50")) Assert.Equal(50, store.GetInt("Record"));
        else Assert.False(store.HasKey("Record"));
        string aside = FilePath + ".corrupt-20261223T120000";
        Assert.Equal(keptBeside, File.Exists(aside));
        if (keptBeside)
        {
            // The copy is of the whole file, not just of the bad key, and both the log and
            // LoadNotice must mention the loss.
            Assert.Equal(file, File.ReadAllText(aside));
            Assert.Contains(log.Lines, l => l.Contains("kept the original as " + aside) && l.Contains("loaded the rest"));
            Assert.NotNull(store.LoadNotice);
        }
        else
        {
            Assert.Null(store.LoadNotice);
        }

        // The next save writes a clean file the old reader takes whole, and it is not made the backup.
        store.Flush();
        // The default deserializer takes no comments, trailing commas, quoted numbers or numbers
        // beyond int, so it passes only if the flush rewrote the file in the strict form, even
        // though no value was set.
        var written = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(FilePath))!;
        Assert.Equal(coins, written.TryGetValue("TotalCoins", out int c) ? c : null);
        // A clean file becomes the backup at the flush as usual. A damaged one must not, as it
        // could push out a good backup; its original is already kept under the set-aside name.
        Assert.Equal(!keptBeside, File.Exists(FilePath + ".bak"));
    }

    /// <summary>
    /// Latin-1 writes each of these accented letters as a single byte, which is not valid UTF-8
    /// where it stands here. In the second row the byte 0xE9 sits inside the coin value, so
    /// TotalCoins is dropped while Record is still read.
    /// </summary>
    public static TheoryData<string, int?, bool> UndecodableBytes => new()
    {
        // the file as Latin-1 text (an editor that saved it so), the coin total it gives, whether the record of 50 is read
        { "{\"TotalCoins\": 900, \"Caf\u00e9\": 1, \"Record\": 50}", 900, true },
        { "{\"TotalCoins\": \"9\u00e900\", \"Record\": 50}", null, true },
        { "{\"TotalCoins\": 900, \"Record\": \"f\u00fcnf\"}", 900, false },
        { "{\"\u00ff\u00fe\": \"\u00e9\", \"TotalCoins\": 900, \"Record\": 50}", 900, true },
    };

    [Theory]
    [MemberData(nameof(UndecodableBytes))]
    public void Bytes_that_are_no_text_drop_only_their_key_and_the_original_is_kept_beside(string latin1, int? coins, bool record)
    {
        var bytes = System.Text.Encoding.Latin1.GetBytes(latin1);
        File.WriteAllBytes(FilePath, bytes);

        var store = Open();

        Assert.Equal(coins, store.HasKey("TotalCoins") ? store.GetInt("TotalCoins") : null);
        Assert.Equal(record, store.HasKey("Record"));
        // Compared as bytes, since reading the copy as text would replace the undecodable ones and
        // hide a change.
        Assert.Equal(bytes, File.ReadAllBytes(FilePath + ".corrupt-20261223T120000"));
        Assert.NotNull(store.LoadNotice);
        // Names and values from a damaged file may end up in the log, so no control character may
        // come through with them.
        Assert.DoesNotContain(log.Lines.SelectMany(l => l), c => char.IsControl(c));
    }

    /// <summary>
    /// A damaged file is mended key by key. In the first row Record 40 stays and only TotalCoins
    /// comes from the backup; in the third the backup has no TotalCoins either, so it reads as 0.
    /// In the fourth the last Record is unreadable, and TotalCoins, absent from the file, is filled
    /// in too. The undamaged fifth row ignores the backup and logs nothing.
    /// </summary>
    public static TheoryData<string, string, int, int, string> Salvage => new()
    {
        // prefs.json, prefs.json.bak, the coins and the record loaded, what the log says of prefs.json
        { "{ \"TotalCoins\": \"9OO\", \"Record\": 40 }", "{ \"TotalCoins\": 900, \"Record\": 30 }", 900, 40, "took TotalCoins from the backup" },
        { "{ \"TotalCoins\": 9.5, \"Record\": null }", "{ \"TotalCoins\": 900, \"Record\": 30 }", 900, 30, "took Record, TotalCoins from the backup" },
        { "{ \"TotalCoins\": \"9OO\", \"Record\": 40 }", "{ \"Record\": 30 }", 0, 40, "and loaded the rest" },
        { "{ \"Record\": 40, \"Record\": \"x\" }", "{ \"TotalCoins\": 900, \"Record\": 30 }", 900, 30, "took Record, TotalCoins from the backup" },
        { "{ \"TotalCoins\": 500, \"Record\": 40 }", "{ \"TotalCoins\": 900, \"Record\": 30 }", 500, 40, "" },
        { "{ \"scene\": \"Menu\", \"seed\": 5, \"frames\": 2, \"status\": \"running\", \"totalCoins\": 0 }",
            "{ \"TotalCoins\": 900, \"Record\": 30 }", 900, 30, "it is the report of a run, not progress" },
    };

    [Theory]
    [MemberData(nameof(Salvage))]
    public void A_key_that_cannot_be_read_is_taken_from_the_backup_and_the_next_save_writes_the_mended_whole(
        string prefs, string backup, int coins, int record, string said)
    {
        File.WriteAllText(FilePath, prefs);
        File.WriteAllText(FilePath + ".bak", backup);
        // The optional third argument of the store looks at the raw bytes and returns a reason to
        // refuse the file, or null to accept it. A refused file gives no keys at all, and the
        // reason is what the log must quote.
        static string? NotProgress(byte[] bytes) => System.Text.Encoding.UTF8.GetString(bytes).Contains("\"status\"") ? "it is the report of a run, not progress" : null;

        var store = new FileStore(FilePath, () => "20261223T120000", NotProgress);

        Assert.Equal((coins, record), (store.GetInt("TotalCoins"), store.GetInt("Record")));
        if (said != "") Assert.Contains(log.Lines, l => l.StartsWith("Store: ", StringComparison.Ordinal) && l.Contains(FilePath) && l.Contains(said));
        else Assert.Empty(log.Lines);
        // Two flushes are needed: the first writes the mended values to prefs.json, and the second
        // moves that mended file to the backup. Afterwards both files hold the right coins and
        // record, and only IndexColor differs, 3 against 2.
        store.SetInt("IndexColor", 2);
        store.Flush();
        store.SetInt("IndexColor", 3);
        store.Flush();
        var saved = new FileStore(FilePath, () => "t");
        Assert.Equal((coins, record, 3), (saved.GetInt("TotalCoins"), saved.GetInt("Record"), saved.GetInt("IndexColor")));
        Assert.Equal((coins, record), (new FileStore(FilePath + ".bak", () => "t").GetInt("TotalCoins"), new FileStore(FilePath + ".bak", () => "t").GetInt("Record")));
    }

    [Fact]
    public void A_damaged_file_is_set_aside_once_per_content_and_only_the_newest_few_are_kept()
    {
        string[] Asides() => Directory.GetFiles(dir, "prefs.json.corrupt-*");
        File.WriteAllText(FilePath, "{ \"TotalCoins\": \"9OO\" }");
        // This file is valid JSON with one bad value, so it is copied aside and stays in place.
        // Every start meets the same damage again, and without the check on content fifty copies
        // would pile up.
        for (int start = 0; start < 50; start++) Open();               // menu-only starts: nothing saved
        Assert.Single(Asides());

        for (int damage = 0; damage < 3 * SetAside.Kept; damage++)
        {
            // Each round has different content and a later stamp, so each makes a copy of its own.
            // The two-digit number keeps the names in order of age.
            File.WriteAllText(FilePath, $"{{ \"TotalCoins\": \"9OO\", \"Damage\": \"{damage}\" }}");
            new FileStore(FilePath, () => $"stamp{damage:D2}");
        }
        Assert.Equal(SetAside.Kept, Asides().Length);
        // The count alone would also hold if the wrong copies were deleted, so this checks that
        // the newest, number 3 * Kept - 1, is still there.
        Assert.Contains(Asides(), a => File.ReadAllText(a).Contains($"\"{3 * SetAside.Kept - 1}\"", StringComparison.Ordinal));

        File.WriteAllText(FilePath, "{ broken");
        Open();
        Open();                                                          // moved aside: the second start finds no file
        // Digits sort before letters, so this copy's name comes ahead of the stampNN names
        // although it is newer. It must still be among the kept ones.
        Assert.Single(Asides(), a => File.ReadAllText(a) == "{ broken");
    }

    /// <summary>
    /// A name qualifies only with the full pattern: a leading dot, a file name, digits, a hyphen,
    /// 32 lower-case hex digits and .tmp. The rejected rows each miss a part, so a player's own
    /// .notes.tmp survives. The base name is free, as settings and replay files are covered too.
    /// </summary>
    [Theory]
    [InlineData(".prefs.json.4242-0123456789abcdef0123456789abcdef.tmp", true)]
    [InlineData(".prefs.json.bak.4242-0123456789abcdef0123456789abcdef.tmp", true)]
    [InlineData(".settings.json.4242-0123456789abcdef0123456789abcdef.tmp", true)]
    [InlineData(".00-last.replay.4242-0123456789abcdef0123456789abcdef.tmp", true)]
    [InlineData(".prefs.json.tmp", false)]
    [InlineData(".notes.tmp", false)]
    [InlineData("prefs.json.4242-0123456789abcdef0123456789abcdef.tmp", false)]
    [InlineData(".prefs.json.4242-0123456789ABCDEF0123456789ABCDEF.tmp", false)]
    [InlineData(".prefs.json.x42-0123456789abcdef0123456789abcdef.tmp", false)]
    public void Start_up_removes_the_temporary_files_of_its_own_cut_short_writes_and_nothing_else(string name, bool removed)
    {
        File.WriteAllText(Path.Combine(dir, name), "half");

        // The sweep takes a folder, not a store, so one call covers the leftovers of every file
        // written there.
        AtomicFile.DeleteLeftovers(dir);

        Assert.Equal(removed, !File.Exists(Path.Combine(dir, name)));
    }

    [Fact]
    public void Progress_restored_from_the_backup_is_told_to_the_player_once_on_load()
    {
        var a = Open();
        a.SetInt("TotalCoins", 300); a.Flush();
        a.SetInt("TotalCoins", 220); a.Flush();
        File.WriteAllText(FilePath, "{ broken");

        var restored = Open();
        Assert.Equal("Your progress was restored from its backup", restored.LoadNotice);
        // The flush puts a whole prefs.json back in place, so the next load has nothing to restore
        // and no notice to give.
        restored.Flush();

        Assert.Null(Open().LoadNotice);
    }

    [Fact]
    public void Writes_in_a_group_reach_the_disk_as_one_replacement_when_the_group_ends()
    {
        var steps = new List<string>();
        int thread = Environment.CurrentManagedThreadId;   // the stores of tests beside this one write too
        // Step is static and so shared by all stores in the process. It must be filtered by thread
        // here and set back to null in the finally block, or the steps of other tests would mix
        // in.
        AtomicFile.Step = (step, _) => { if (Environment.CurrentManagedThreadId == thread) steps.Add(step); };
        try
        {
            var store = Open();
            // Flushes inside a group are held back until the outermost group is disposed. Related
            // changes, such as a colour bought and the coins paid, then reach the disk together or
            // not at all.
            using (store.Group())
            {
                store.SetInt("UnlockedColors5", 1); store.Flush();
                store.SetInt("IndexColor", 5); store.Flush();
                using (store.Group()) { store.SetInt("TotalCoins", 560); store.Flush(); }
                Assert.False(File.Exists(FilePath));           // nothing yet, not even after the inner group
            }
            // The three Flush calls show up as three flush steps, but the file is written, put in
            // place and synced only once.
            Assert.Equal(new[] { "flush", "flush", "flush", "written", "replaced", "synced" }, steps);
            var read = Open();
            Assert.Equal((1, 5, 560), (read.GetInt("UnlockedColors5"), read.GetInt("IndexColor"), read.GetInt("TotalCoins")));
        }
        finally { AtomicFile.Step = null; }
    }

    [Fact]
    public void Two_stores_on_one_file_never_trip_over_each_others_temporary_files()
    {
        // Both stores write the same path from several threads. The lock covers one store's own
        // calls only, so a and b really do overlap, and a shared temporary name would make one of
        // them fail.
        var a = Open();
        var b = Open();
        Parallel.For(0, 400, i =>
        {
            var s = i % 2 == 0 ? a : b;
            lock (s) { s.SetInt("Counter", i); s.Flush(); Assert.False(s.LastFlushFailed, "a flush failed"); }
        });

        // Which write comes last is up to the scheduler, so only the presence of the key can be
        // checked.
        Assert.True(Open().HasKey("Counter"));
        Assert.Equal(new[] { "prefs.json", "prefs.json.bak" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order().ToArray());
    }

    /// <summary>
    /// Either the file or its backup is a link to a file outside the store's folder. Reading
    /// follows the link, but saving must put a regular file in the link's place and leave the
    /// target's content alone.
    /// </summary>
    [LinuxTheory]
    [InlineData("prefs.json")]
    [InlineData("prefs.json.bak")]
    public void A_link_in_the_stores_place_is_read_through_and_replaced_itself_never_written_through(string linked)
    {
        var elsewhere = Directory.CreateDirectory(Path.Combine(dir, "elsewhere")).FullName;
        var players = Path.Combine(elsewhere, "players-own.json");
        const string own = "{ \"TotalCoins\": 40 }";
        File.WriteAllText(players, own);
        if (linked == "prefs.json.bak") File.WriteAllText(FilePath, "{ \"TotalCoins\": 30 }");
        File.CreateSymbolicLink(Path.Combine(dir, linked), players);

        var store = Open();
        Assert.Equal(linked == "prefs.json" ? 40 : 30, store.GetInt("TotalCoins"));   // read through the link
        store.SetInt("TotalCoins", 120);
        store.Flush();

        Assert.Equal(own, File.ReadAllText(players));                          // never written through
        // LinkTarget is null for a regular file, so these two lines show that the links themselves
        // were replaced.
        Assert.Null(new FileInfo(FilePath).LinkTarget);                        // files of their own now
        Assert.Null(new FileInfo(FilePath + ".bak").LinkTarget);
        Assert.Equal(120, Open().GetInt("TotalCoins"));
        // The backup holds the total from before the flush: 40 read through the link, or 30 from
        // the regular prefs.json.
        Assert.Equal(linked == "prefs.json" ? 40 : 30, new FileStore(FilePath + ".bak", () => "t").GetInt("TotalCoins"));
        if (linked == "prefs.json") Assert.Contains(log.Lines, l => l.StartsWith($"Files: {FilePath} was a link to {players}", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(elsewhere, "*.tmp").Concat(Directory.GetFiles(dir, "*.tmp")));
    }

    [LinuxFact]
    public void A_pipe_in_the_files_place_is_not_waited_on_and_never_saved_over()
    {
        Assert.True(Shell("mkfifo", FilePath));
        File.WriteAllText(FilePath + ".bak", "{ \"TotalCoins\": 75 }");

        // Opening a pipe for reading normally blocks until something opens it for writing. The
        // first opening runs in a task so that a regression fails after ten seconds instead of
        // hanging the test run.
        var opening = Task.Run(Open);
        Assert.True(opening.Wait(TimeSpan.FromSeconds(10)), "opening the store waited on the pipe");
        var store = Open();                                 // once more on this thread, which the log capture hears
        store.SetInt("TotalCoins", 5);
        store.Flush();

        Assert.Equal(75, new FileStore(FilePath + ".bak", () => "t").GetInt("TotalCoins", 75));
        Assert.True(store.LastFlushFailed);
        Assert.Contains(log.Lines, l => l.Contains("not a regular file") && l.Contains("playing from the backup"));
        // The exit code of test -p is 0 only for a named pipe, so this shows the flush left the
        // pipe where it was.
        Assert.True(Shell("test", "-p", FilePath), "the pipe was replaced");
    }

    /// <summary>
    /// Waits for the program to end and gives true for exit code 0; a program that cannot be
    /// started throws.
    /// </summary>
    static bool Shell(string program, params string[] args)
    {
        using var p = System.Diagnostics.Process.Start(program, args);
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    [Fact]
    public void A_huge_file_in_the_files_place_is_set_aside_unread_and_the_backup_played_from()
    {
        File.WriteAllText(FilePath + ".bak", "{ \"TotalCoins\": 75 }");
        // SetLength gives the size without writing any content. One byte over MaxBytes is the
        // smallest size that must be refused.
        using (var fs = File.Create(FilePath)) fs.SetLength(FileStore.MaxBytes + 1);

        var store = Open();

        Assert.Equal(75, store.GetInt("TotalCoins"));
        // The length shows the file was set aside whole, neither cut down nor left in place.
        Assert.Equal(FileStore.MaxBytes + 1, new FileInfo(FilePath + ".corrupt-20261223T120000").Length);
    }

    [TinyDiskFact]
    public void On_a_full_disk_a_save_fails_once_said_and_is_made_as_soon_as_there_is_room()
    {
        using var disk = new TinyDisk(64);
        var path = Path.Combine(disk.Root, "prefs.json");
        var store = new FileStore(path, () => "t");
        var told = new List<string>();
        store.SaveNotice += told.Add;
        store.SetInt("TotalCoins", 100);
        store.Flush();
        disk.Fill();

        store.SetInt("TotalCoins", 20);
        store.SetInt("UnlockedColors8", 1);
        store.Flush();
        // Advance moves the store's own clock, so the retry falls due without real waiting. A
        // failed automatic retry must stay quiet, or the player would be told again at every
        // interval.
        store.Advance(FileStore.RetrySeconds);             // still full: tried, and not said again
        Assert.True(store.LastFlushFailed);
        Assert.Single(told, t => t.StartsWith("Progress cannot be saved", StringComparison.Ordinal));
        store.Flush();                                     // a save of the player's: told again, logged once
        Assert.Equal(2, told.Count(t => t.StartsWith("Progress cannot be saved", StringComparison.Ordinal)));
        Assert.Single(log.Lines, l => l.StartsWith("Store: could not save " + path, StringComparison.Ordinal));
        // The full disk stopped the new file before it could replace the old one, so the 100 saved
        // earlier is still complete.
        Assert.Equal(100, new FileStore(path, () => "t").GetInt("TotalCoins"));   // the last saved state, whole
        Assert.Empty(Directory.GetFiles(disk.Root, "*.tmp"));

        disk.Free();
        // Two halves make up one retry interval: after the first the save must still be pending,
        // after the second it is made without another Flush call.
        store.Advance(FileStore.RetrySeconds / 2);
        Assert.True(store.LastFlushFailed);                // not before its time
        store.Advance(FileStore.RetrySeconds / 2);

        Assert.False(store.LastFlushFailed);
        Assert.Equal("Progress saved", told[^1]);
        var saved = new FileStore(path, () => "t");
        // Both changes made while the disk was full arrive in the same save, so the colour is not
        // stored without the lower coin total.
        Assert.Equal((20, 1), (saved.GetInt("TotalCoins"), saved.GetInt("UnlockedColors8")));
    }

    [TinyDiskTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void At_exit_a_failed_save_is_made_once_more_and_progress_still_unsaved_is_said_to_be_lost(bool roomAgain)
    {
        using var disk = new TinyDisk(64);
        var path = Path.Combine(disk.Root, "prefs.json");
        var store = new FileStore(path, () => "t");
        store.SetInt("TotalCoins", 100);
        store.Flush();
        disk.Fill();
        store.SetInt("TotalCoins", 20);
        store.SetInt("UnlockedColors8", 1);
        store.Flush();
        if (roomAgain) disk.Free();   // before the next retry was due

        // Advance is not called in this test, so only the extra attempt made by Close can save the
        // 20. With the disk still full that attempt fails too, and the file keeps the 100.
        store.Close();

        var saved = new FileStore(path, () => "t");
        Assert.Equal(roomAgain ? 20 : 100, saved.GetInt("TotalCoins"));
        Assert.Equal(!roomAgain, store.LastFlushFailed);
        // The loss may be logged only if the last attempt failed as well, and then exactly once,
        // with the system's own reason in the line.
        var lost = log.Lines.Where(l => l.StartsWith("Store: the progress made since the last save is lost", StringComparison.Ordinal)).ToList();
        if (roomAgain) Assert.Empty(lost);
        else Assert.Contains("No space left on device", Assert.Single(lost));
    }
}
