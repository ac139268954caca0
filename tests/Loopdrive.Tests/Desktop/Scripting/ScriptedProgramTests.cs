/*
 * Runs the desktop program from script files, in this process through Program.Run and once as a
 * child process that is killed. A test writes its steps with ScriptFile, runs them against a
 * temporary data folder, and then checks the exit code, the error text or the files left behind.
 * StoreCoins fills the preferences before the program starts, and a new FileStore on the same path
 * reads them afterwards, so the values checked come from disk and not from the program's memory.
 */
using Loopdrive.Desktop;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Desktop.Scripting;

/// <summary>The desktop program with --script, in process and as a child process that is killed.</summary>
[Collection(WholeProcessCollection.Name)]
public sealed class ScriptedProgramTests : GameTest
{
    readonly string folder = Directory.CreateTempSubdirectory("loopdrive-script-").FullName;
    /// <summary>
    /// The error text doubles as the failure message of several exit code checks, so a script that
    /// breaks shows its own report in the test result.
    /// </summary>
    readonly StringWriter output = new(), error = new();

    public override void Dispose()
    {
        Directory.Delete(folder, recursive: true);
        base.Dispose();
    }

    string ScriptFile(params string[] lines)
    {
        // The name is fixed, so a second call in one test would replace the first script.
        var path = Path.Combine(folder, "steps.txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    /// <summary>
    /// This has to be the file the program itself opens inside --data-dir, or the coins stored
    /// beforehand would never reach it.
    /// </summary>
    string Prefs => Path.Combine(folder, "prefs.json");

    void StoreCoins(int coins)
    {
        var s = new FileStore(Prefs, () => "t");
        s.SetInt(Constants.TotalCoins, coins);
        // The program opens the file with a store of its own, so the coins must be written out
        // before it starts.
        s.Flush();
    }

    /// <summary>
    /// The data folder is the one that holds the script, the preferences and the settings, and the
    /// fixed seed keeps the runs alike.
    /// </summary>
    int RunProgram(string script) => Program.Run(new[] { "--headless", "--script", script, "--data-dir", folder, "--seed", "3" }, output, error);

    [Fact]
    public void A_headless_script_that_holds_ends_the_program_with_code_0_and_keeps_what_it_did()
    {
        // Colour 2 costs 80, so 90 coins are enough and leave the 10 that the script and the store
        // are checked for.
        StoreCoins(90);
        int code = RunProgram(ScriptFile(
            "click Canvas/Menu/StoreButton",
            "click Canvas/Store/Grid/2",
            "click Canvas/Store/Dialog/Yes",
            "expect text Canvas/Coins/Text x10"));
        Assert.True(code == 0, error.ToString());
        var kept = new FileStore(Prefs, () => "t");
        // The purchase also selects the colour, which is why the index is 2 without a further
        // click.
        Assert.Equal((10, 1, 2), (kept.GetInt(Constants.TotalCoins), kept.GetInt("UnlockedColors2"), kept.GetInt(Constants.IndexColor)));
    }

    [Theory]
    [InlineData(new[] { "key Escape", "wait 0.5", "key Enter", "wait 60" }, 0)]                 // quits during the last step: done
    [InlineData(new[] { "key Escape", "wait 0.5", "key Enter", "wait 1", "expect scene SS" }, 3)]   // quits with steps left
    public void Quitting_from_the_menu_ends_the_program_at_once_and_keeps_the_settings(string[] lines, int expected)
    {
        // The volume is in the file before the start, so finding 0.4 afterwards shows that
        // quitting did not write another value over it.
        File.WriteAllText(Path.Combine(folder, "settings.json"), "{ \"musicVolume\": 0.4 }");
        Assert.Equal(expected, RunProgram(ScriptFile(lines)));
        Assert.Equal(1, log.Count("Quit from the menu"));
        Assert.Equal(0.4f, SettingsFile.Load(Path.Combine(folder, "settings.json")).Current[PlayerSettings.MusicVolume]);
    }

    [Theory]
    [InlineData(new[] { "wait 0.5", "expect scene SS" }, "script line 2")]
    [InlineData(new[] { "wait 0.5", "", "bounce twice" }, "script line 3: unknown step")]
    public void A_failed_step_or_a_bad_line_exits_with_code_3_naming_the_line(string[] lines, string message)
    {
        Assert.Equal(3, RunProgram(ScriptFile(lines)));
        Assert.Contains(message, error.ToString());
    }

    [Fact]
    public void The_program_refuses_a_script_that_is_not_there()
    {
        Assert.Equal(LaunchCommand.UsageError, Program.Run(new[] { "--headless", "--script", Path.Combine(folder, "none.txt") }, output, error));
        Assert.Contains("--script", error.ToString());
    }

    [Fact]
    public void A_replay_watched_from_the_game_over_screen_ends_there_and_the_game_plays_on()
    {
        // Eight seconds of steering left take the car off the road and end the race, which the
        // fifth step confirms before the replay is opened.
        int code = RunProgram(ScriptFile(
            "click Canvas/Menu/Play",
            "click Canvas/Scroll/Content/00",
            "hold left 8",
            "wait 3",
            "expect active Canvas/GameOver true",
            "click Canvas/GameOver/Watch",
            "wait 25",   // longer than the race, played at its own speed
            "expect active Canvas/GameOver true",
            "click Canvas/GameOver/Retry",
            "wait 1",
            "expect active Canvas/GameOver false",
            "expect scene 00"));
        Assert.True(code == 0, error.ToString());
    }

    // Esc plays the rest of the race in one frame of the program, and a paused replay plays none; the
    // script's waits still take their seconds, and its steps still come once a frame.
    [Theory]
    [InlineData("jumped", new[] { "wait 2", "expect text Canvas/Replay REPLAY  1x" })]
    [InlineData("paused", new[] { "wait 1", "key Space", "wait 2", "expect text Canvas/Replay REPLAY  PAUSED",
        "key Space", "wait 1", "expect text Canvas/Replay REPLAY  1x" })]
    public void A_script_keeps_its_own_time_while_a_replay_pauses_or_jumps_to_its_end(string replay, string[] watching)
    {
        // The row's own steps are spliced in while the replay runs. In the paused row the first
        // Space stops it, "wait 2" still ends after two seconds, and the second Space brings the
        // 1x caption back before Escape jumps to the end.
        int code = RunProgram(ScriptFile([
            "click Canvas/Menu/Play",
            "click Canvas/Scroll/Content/00",
            "hold left 8",
            "wait 3",
            "click Canvas/GameOver/Watch",
            .. watching,
            "key Escape",
            "wait 2",
            "expect active Canvas/GameOver true"]));
        Assert.True(code == 0, $"{replay}: {error}");
    }

    [Fact]
    public void A_purchase_is_on_disk_when_the_game_is_killed_right_after_it()
    {
        StoreCoins(100);
        // The hour of waiting keeps the child alive after the purchase, so the kill is what ends
        // it and no orderly exit can do the saving.
        var script = ScriptFile(
            "click Canvas/Menu/StoreButton",
            "click Canvas/Store/Grid/8",
            "click Canvas/Store/Dialog/Yes",
            "expect text Canvas/Coins/Text x20",
            "wait 3600");
        using var child = ChildProcess.Start("Loopdrive", "--headless", "--verbose", "--script", script, "--data-dir", folder);
        string? line;
        bool bought = false;
        // ReadLine gives null once the child closes its output, so a child that stops early ends
        // the loop with bought still false instead of hanging the test.
        while ((line = child.StandardOutput.ReadLine()) != null)
            if (line.StartsWith("Script line 4 holds", StringComparison.Ordinal)) { bought = true; break; }
        child.Kill(entireProcessTree: true);
        child.WaitForExit();
        // The message is built even when the check holds, and ReadToEnd returns only when the
        // error stream closes, so the child must be dead before this line.
        Assert.True(bought, "the child never got to its purchase: " + child.StandardError.ReadToEnd());

        var kept = new FileStore(Prefs, () => "t");
        Assert.Equal(20, kept.GetInt(Constants.TotalCoins));
        Assert.Equal(1, kept.GetInt("UnlockedColors8"));
        Assert.Equal(8, kept.GetInt(Constants.IndexColor));
    }
}
