/*
 * Checks how the player's settings are loaded from and saved to a JSON file: round trips, damaged
 * or odd files, values out of range, and several copies of the game sharing one file. Each test
 * works on settings.json in a temporary folder, usually by writing some contents, calling
 * SettingsFile.Load, saving a changed copy of Current, and loading again to see what reached the
 * disk. LogCapture collects the messages, since problems with the file are reported by a log line
 * and a false result from Save. The sharing tests rely on a save merging its own changes into the
 * file as it stands at that moment.
 */
using Loopdrive.Desktop;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Desktop;

/// <summary>
/// These tests need no running game, so the class keeps just a folder and a log capture instead of
/// building on GameTest.
/// </summary>
public class SettingsFileTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("loopdrive-settings-").FullName;
    /// <summary>
    /// It is in place before the test body runs, and hears what is logged on the test's own thread.
    /// </summary>
    readonly LogCapture log = new();
    string PathInFolder => Path.Combine(folder, "settings.json");

    public void Dispose()
    {
        // The capture ends first, so it is released even if deleting the folder throws.
        log.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Saved_settings_are_read_back_the_same()
    {
        // The values cover a fraction, a switch, a size and key or button codes, which are cast to
        // float because settings of every kind are held as numbers.
        var chosen = new UserSettings().With(PlayerSettings.MusicVolume, 0.25f).With(PlayerSettings.EffectsVolume, 0.5f)
            .With(PlayerSettings.Muted, true).With(PlayerSettings.Fullscreen, true)
            .With(UserSettings.WindowWidth, 1600).With(UserSettings.WindowHeight, 900)
            .With(Controls.SteerLeftKey, (float)Key.J).With(Controls.PauseButton, (float)PadButton.Y).With(Controls.MuteKey2, (float)Key.Semicolon);

        Assert.True(SettingsFile.Load(PathInFolder).Save(chosen));

        // A second Load is compared, not the object that saved, so the values must have passed
        // through the file.
        Assert.Equal(chosen, SettingsFile.Load(PathInFolder).Current);
        Assert.False(File.Exists(PathInFolder + ".tmp"));
    }

    /// <summary>
    /// A null row writes no file. The others are JSON cut short, bytes that are not JSON, and the
    /// word null, which is valid JSON but holds no settings.
    /// </summary>
    [Theory]
    [InlineData(null, "no file")]
    [InlineData("{ \"musicVolume\": 0.3, ", "could not read")]
    [InlineData("\u0000\u0001binary", "could not read")]
    [InlineData("null", "could not read")]
    public void A_missing_or_unreadable_file_gives_the_defaults_and_says_so(string? contents, string said)
    {
        if (contents != null) File.WriteAllText(PathInFolder, contents);

        var file = SettingsFile.Load(PathInFolder);

        Assert.Equal(new UserSettings(), file.Current);
        // Single also checks that the trouble is reported once, not repeated.
        var line = Assert.Single(log.Lines, l => l.StartsWith("Settings: "));
        Assert.Contains(said, line);
        Assert.Contains(PathInFolder, line);
    }

    /// <summary>
    /// The second value is raw JSON pasted into the file, so "\"yes\"" becomes a string and "null"
    /// the JSON null.
    /// </summary>
    [Theory]
    [InlineData("muteButton", "12345")]
    [InlineData("ghost", "\"yes\"")]
    [InlineData("windowWidth", "\"wide\"")]
    [InlineData("musicVolume", "true")]
    [InlineData("steerLeftKey2", "null")]
    [InlineData("fullscreen", "[1]")]
    public void A_value_of_the_wrong_kind_takes_its_default_and_keeps_every_other_setting(string name, string bad)
    {
        // The settings that the rows damage are given values here too, so that the expected result
        // can differ from these in one setting alone.
        var chosen = new UserSettings().With(PlayerSettings.MusicVolume, 0.25f).With(PlayerSettings.Ghost, false)
            .With(PlayerSettings.Fullscreen, true).With(UserSettings.WindowWidth, 1600).With(Controls.SteerLeftKey2, (float)Key.J)
            .With(Controls.MuteButton, (float)PadButton.Y);
        Assert.True(SettingsFile.Load(PathInFolder).Save(chosen));
        var lines = File.ReadAllLines(PathInFolder);
        // The file has one entry to a line. The quotes and colon in the search keep a short name
        // from matching a longer one, as steerLeftKey would match steerLeftKey2.
        int at = Array.FindIndex(lines, l => l.Contains($"\"{name}\":"));
        // The comma is kept only where the line had one. A missing or extra comma would break the
        // whole file and test the damaged-file path instead of a single bad value.
        lines[at] = $"  \"{name}\": {bad}" + (lines[at].TrimEnd().EndsWith(',') ? "," : "");
        File.WriteAllLines(PathInFolder, lines);

        var file = SettingsFile.Load(PathInFolder);

        var setting = UserSettings.Declared.Single(s => s.name == name);
        // What is expected is everything chosen, with just the damaged setting back at its
        // default.
        Assert.Equal(chosen.With(setting, setting.defaultValue), file.Current);
        Assert.Contains(log.Lines, l => l.StartsWith("Settings: ") && l.Contains(name) && l.Contains("default"));
        // The JSON as a whole can still be read, so the file must not be set aside as corrupt.
        Assert.Empty(Directory.GetFiles(folder, "settings.json.corrupt-*"));
        Assert.True(file.Save(file.Current.With(PlayerSettings.Muted, true)));   // the next save writes it whole again
        Assert.Equal(file.Current, SettingsFile.Load(PathInFolder).Current);
    }

    [Fact]
    public void A_damaged_file_is_set_aside_and_a_later_save_writes_a_new_one_beside_it()
    {
        File.WriteAllText(PathInFolder, "{ \"musicVolume\": 0.3, ");

        var file = SettingsFile.Load(PathInFolder);
        // Load has already moved the damaged file away, so this save creates a new one and cannot
        // overwrite the old text.
        Assert.True(file.Save(file.Current.With(PlayerSettings.Muted, true)));

        // The end of the name is not known here, so the file is found by pattern; its text must be
        // exactly what was damaged.
        string aside = Assert.Single(Directory.GetFiles(folder, "settings.json.corrupt-*"));
        Assert.Equal("{ \"musicVolume\": 0.3, ", File.ReadAllText(aside));
        Assert.Contains(log.Lines, l => l.Contains("moved it to " + aside));
        Assert.True(SettingsFile.Load(PathInFolder).Current.On(PlayerSettings.Muted));
    }

    [LinuxFact]
    public void A_settings_file_that_is_a_pipe_is_not_waited_on_and_never_saved_over()
    {
        // Opening a named pipe for reading blocks until something opens it for writing, and
        // nothing here does.
        using (var p = System.Diagnostics.Process.Start("mkfifo", PathInFolder)) p.WaitForExit();

        // The load runs on another thread so that one that blocks fails the test after ten seconds
        // instead of hanging the run.
        var loading = Task.Run(() => SettingsFile.Load(PathInFolder));
        Assert.True(loading.Wait(TimeSpan.FromSeconds(10)), "loading waited on the pipe");
        var file = SettingsFile.Load(PathInFolder);        // once more on this thread, which the log capture hears
        Assert.False(file.Save(file.Current.With(PlayerSettings.Muted, true)));

        Assert.Contains(log.Lines, l => l.Contains("not a regular file") && l.Contains("not saving over it"));
        // The pipe must still be there with nothing in it, neither replaced by a file nor moved
        // aside.
        Assert.Equal(0, new FileInfo(PathInFolder).Length);
        Assert.Empty(Directory.GetFiles(folder, "*.corrupt-*"));
    }

    [Fact]
    public void Values_out_of_range_are_brought_back_into_it()
    {
        // Each value goes to the nearest limit: 7 becomes 1, -1 becomes 0, 5 the smallest width,
        // 99999 the largest size and 0.1 a scale of 0.25. The unknown entry does not disturb the
        // reading.
        File.WriteAllText(PathInFolder, "{ \"musicVolume\": 7, \"effectsVolume\": -1, \"windowWidth\": 5, \"windowHeight\": 99999, \"renderScale\": 0.1, \"unknown\": 1 }");

        var read = SettingsFile.Load(PathInFolder).Current;

        Assert.Equal((1f, 0f, UserSettings.MinWidth, UserSettings.MaxSize, 0.25f),
            (read[PlayerSettings.MusicVolume], read[PlayerSettings.EffectsVolume], read[UserSettings.WindowWidth], read[UserSettings.WindowHeight], read[UserSettings.RenderScale]));
    }

    [Fact]
    public void A_change_replaces_the_file_and_an_unchanged_save_leaves_it_alone()
    {
        var file = SettingsFile.Load(PathInFolder);
        file.Save(file.Current.With(PlayerSettings.Muted, true));
        var written = File.GetLastWriteTimeUtc(PathInFolder);
        // The time stamp is set back an hour so that any rewrite would show, however coarse the
        // clock of the file system is.
        File.SetLastWriteTimeUtc(PathInFolder, written.AddHours(-1));

        // The value is already what the file holds, so nothing may be written and the old time
        // must stay.
        file.Save(file.Current.With(PlayerSettings.Muted, true));
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(PathInFolder));

        file.Save(file.Current.With(PlayerSettings.Muted, false));
        Assert.False(SettingsFile.Load(PathInFolder).Current.On(PlayerSettings.Muted));
    }

    [Fact]
    public void A_settings_folder_that_cannot_be_written_is_logged_not_thrown()
    {
        // A plain file stands where the folder would have to be, so the path cannot be created,
        // whatever rights the test runs with.
        File.WriteAllText(Path.Combine(folder, "blocker"), "a file where the folder should be");
        var file = SettingsFile.Load(Path.Combine(folder, "blocker", "settings.json"));

        Assert.False(file.Save(file.Current.With(PlayerSettings.Muted, true)));
        Assert.Contains(log.Lines, l => l.StartsWith("Settings: could not write"));
        // The change stays in effect for this run even though it could not be written.
        Assert.True(file.Current.On(PlayerSettings.Muted));
    }

    /// <summary>Two copies of the game on one settings file (separate data folders, one player): each
    /// save changes only what that copy changed, in the file as it is then.</summary>
    public static TheoryData<string, float, bool, float> TwoCopies => new()
    {
        // what the second copy changes, and then the music volume, full screen and window width in the file
        { "full screen", 0.25f, true, 1280 },
        { "the music too", 0.75f, true, 1280 },
        { "nothing", 0.25f, false, 1280 },
        { "the window", 0.25f, false, 1600 },
    };

    [Theory]
    [MemberData(nameof(TwoCopies))]
    public void Two_copies_on_one_settings_file_never_undo_each_others_choices(string second, float music, bool fullscreen, float width)
    {
        // Both copies load before either saves, so b does not know of the volume that a is about
        // to write.
        var a = SettingsFile.Load(PathInFolder);
        var b = SettingsFile.Load(PathInFolder);

        Assert.True(a.Save(a.Current.With(PlayerSettings.MusicVolume, 0.25f)));
        // In the "full screen" row b still has the old music volume, yet the file must end with
        // 0.25, because b changed only full screen. In "the music too" b did choose a volume, so
        // its later 0.75 wins.
        var theirs = second switch
        {
            "full screen" => b.Current.With(PlayerSettings.Fullscreen, true),
            "the music too" => b.Current.With(PlayerSettings.MusicVolume, 0.75f).With(PlayerSettings.Fullscreen, true),
            "the window" => b.Current.With(UserSettings.WindowWidth, 1600),
            _ => b.Current,
        };
        Assert.True(b.Save(theirs));
        // This save must add the effects volume without putting back the values that a had before
        // b saved.
        Assert.True(a.Save(a.Current.With(PlayerSettings.EffectsVolume, 0.5f)));   // the first saves again later

        var file = SettingsFile.Load(PathInFolder).Current;
        Assert.Equal((music, fullscreen, width, 0.5f),
            (file[PlayerSettings.MusicVolume], file.On(PlayerSettings.Fullscreen), file[UserSettings.WindowWidth], file[PlayerSettings.EffectsVolume]));
    }

    [Fact]
    public async Task Two_programs_saving_one_settings_file_at_once_lose_none_of_each_others_choices()
    {
        const int Count = 150;
        // Both children get this path as their start signal; it is created only after both have
        // been started, so that their saves overlap.
        string go = Path.Combine(folder, "go");
        Assert.True(SettingsFile.Load(PathInFolder).Save(new UserSettings().With(PlayerSettings.Muted, true)));   // a choice neither touches
        using var width = ChildProcess.Start("Loopdrive.Tests.Child", "settings-stream", PathInFolder, UserSettings.WindowWidth.name, "2000", $"{Count}", go);
        using var height = ChildProcess.Start("Loopdrive.Tests.Child", "settings-stream", PathInFolder, UserSettings.WindowHeight.name, "1000", $"{Count}", go);
        // The output is read from the beginning, because a child whose output pipe fills up would
        // stop and never exit.
        var outputs = new[] { width, height }.Select(p => p.StandardOutput.ReadToEndAsync()).ToArray();
        try
        {
            File.WriteAllText(go, "");

            // Read while they write: the file is always whole, and neither value ever goes back (both start above the defaults).
            float lastWidth = 0, lastHeight = 0;
            // The file is checked for as long as either child runs.
            while (!(width.HasExited && height.HasExited))
            {
                // Parse throws on a half-written file, so every pass also checks that a save
                // replaces the file in one piece.
                using (var json = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(PathInFolder)))
                {
                    var root = json.RootElement;
                    // An entry that is not there yet counts as 0, below the starting values of
                    // 2000 and 1000, so its first appearance is a step up.
                    float w = root.TryGetProperty("windowWidth", out var we) ? we.GetSingle() : 0, h = root.TryGetProperty("windowHeight", out var he) ? he.GetSingle() : 0;
                    // A smaller number than last time would mean that one program had written back
                    // an old value of the other's.
                    Assert.True(w >= lastWidth && h >= lastHeight, $"went back from {lastWidth}x{lastHeight} to {w}x{h}");
                    (lastWidth, lastHeight) = (w, h);
                }
                Thread.Sleep(2);
            }
        }
        finally
        {
            // A failed check leaves none running to write on into the folder.
            foreach (var p in new[] { width, height }.Where(p => !p.HasExited)) { p.Kill(entireProcessTree: true); p.WaitForExit(); }
        }
        Assert.True(width.WaitForExit(60_000) && height.WaitForExit(60_000));
        Assert.Equal((0, 0), (width.ExitCode, height.ExitCode));
        // Each child counts up by one per save, so after 150 saves the last values are 2149 and
        // 1149.
        Assert.EndsWith($"saved {2000 + Count - 1}", (await outputs[0]).Trim());
        Assert.EndsWith($"saved {1000 + Count - 1}", (await outputs[1]).Trim());

        var file = SettingsFile.Load(PathInFolder).Current;
        // Both final values and the mute switch, which neither child changed, must stand together
        // in one file.
        Assert.Equal((2000f + Count - 1, 1000f + Count - 1, true), (file[UserSettings.WindowWidth], file[UserSettings.WindowHeight], file.On(PlayerSettings.Muted)));
        Assert.Empty(Directory.GetFiles(folder, ".settings.json.*.tmp"));
    }

    [Fact]
    public void A_save_keeps_the_entries_a_newer_version_wrote_and_drops_none_it_cannot_read()
    {
        // Latin-1 writes the accented letter as a single byte, which is not valid UTF-8, so one
        // name in the file is malformed while the entries around it are sound.
        File.WriteAllBytes(PathInFolder, System.Text.Encoding.Latin1.GetBytes("{ \"musicVolume\": 0.5, \"hudScale\": 1.5, \"caf\u00e9\": 1, \"theme\": { \"name\": \"night\" } }"));
        var file = SettingsFile.Load(PathInFolder);

        Assert.True(file.Save(file.Current.With(PlayerSettings.Muted, true)));

        using var saved = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(PathInFolder));
        // The program has no settings called hudScale or theme, so they can only survive if the
        // save carries over what it does not know, nested objects included.
        Assert.Equal(1.5, saved.RootElement.GetProperty("hudScale").GetDouble());
        Assert.Equal("night", saved.RootElement.GetProperty("theme").GetProperty("name").GetString());
        Assert.True(saved.RootElement.GetProperty("muted").GetBoolean());
        Assert.Equal(0.5, saved.RootElement.GetProperty("musicVolume").GetDouble());
        Assert.Empty(Directory.GetFiles(folder, "*.corrupt-*"));
    }

    [Fact]
    public void A_save_waits_a_moment_for_another_copys_save_and_gives_up_without_writing_when_it_takes_too_long()
    {
        var file = SettingsFile.Load(PathInFolder);
        // This save also leaves the lock file behind, which the FileMode.Open below needs to find.
        Assert.True(file.Save(file.Current.With(PlayerSettings.Muted, true)));
        byte[] before = File.ReadAllBytes(PathInFolder);

        bool saved;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // FileShare.None refuses every other handle, even in the same process, so this stands in
        // for another copy in the middle of its save.
        using (new FileStream(PathInFolder + ".lock", FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            saved = file.Save(file.Current.With(PlayerSettings.MusicVolume, 0.1f));

        Assert.False(saved);
        // The lower bound shows that the save did wait for the lock; the upper one leaves a slow
        // machine ten times the patience.
        Assert.InRange(clock.Elapsed, SettingsFile.LockPatience, SettingsFile.LockPatience * 10);
        Assert.Equal(before, File.ReadAllBytes(PathInFolder));
        Assert.Contains(log.Lines, l => l.Contains("is being written by another copy"));
        // The same change goes through once the lock is free, so the failed attempt must not have
        // been counted as already saved.
        Assert.True(file.Save(file.Current.With(PlayerSettings.MusicVolume, 0.1f)));
        Assert.Equal(0.1f, SettingsFile.Load(PathInFolder).Current[PlayerSettings.MusicVolume]);
    }

    [Fact]
    public void Loading_removes_the_temporary_files_of_settings_writes_a_kill_cut_short()
    {
        // The two names differ only in the file they belong to, so the test shows that the
        // clean-up goes by that part and not by the .tmp ending.
        string left = Path.Combine(folder, ".settings.json.4242-0123456789abcdef0123456789abcdef.tmp");
        string others = Path.Combine(folder, ".prefs.json.4242-0123456789abcdef0123456789abcdef.tmp");
        File.WriteAllText(left, "{ \"musicVol");
        File.WriteAllText(others, "{ \"TotalCo");

        // The result is dropped because only the clean-up done while loading matters here.
        SettingsFile.Load(PathInFolder);

        Assert.False(File.Exists(left));
        Assert.True(File.Exists(others));   // another file's, in a folder it does not lock
    }
}
