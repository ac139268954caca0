using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Loopdrive.Desktop;
using Loopdrive.Engine;
using Loopdrive.Tests.Desktop;

namespace Loopdrive.Tests.Reliability;

/// <summary>
/// The game killed at every step of the saves of a purchase and of a game over, then started again
/// on the same folder: the coins plus the price of everything owned change only by a whole purchase
/// (not at all) or a whole race (by its coins). The steps are the ones a run really takes, taken from
/// a first run that prints them, so a save added later is killed at too.
/// </summary>
[Collection(WholeProcessCollection.Name)]
public sealed class KillTests : GameTest
{
    readonly string folder = Directory.CreateTempSubdirectory("loopdrive-kill-").FullName;

    public override void Dispose()
    {
        Directory.Delete(folder, recursive: true);
        base.Dispose();
    }

    static readonly Dictionary<string, int> Earlier = new() { ["TotalCoins"] = 640, ["Record"] = 1, ["UnlockedColors3"] = 1, ["IndexColor"] = 3 };

    const string BuyColourFive = """
        click Canvas/Menu/StoreButton
        click Canvas/Store/Grid/5
        click Canvas/Store/Dialog/Yes
        expect text Canvas/Coins/Text x560
        """;

    const string CrashARace = """
        hold left 60
        wait 0.5
        expect active Canvas/GameOver/NewRecord true
        """;

    /// <summary>Coins plus what the owned colours and stages cost.</summary>
    static int Worth(Func<string, int, int> stored)
    {
        int worth = stored("TotalCoins", 0);
        for (int c = 1; c < 10; c++) if (stored("UnlockedColors" + c, 0) == 1) worth += 80;
        for (int s = 1; s < 3; s++) if (stored("UnlockedLevels" + s, 0) == 1) worth += 400;
        return worth;
    }

    string Prepare(string name, string script)
    {
        string data = Path.Combine(folder, name);
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), JsonSerializer.Serialize(Earlier));
        File.WriteAllText(Path.Combine(data, "settings.json"), "{ \"musicVolume\": 0.5, \"muted\": false }");
        File.WriteAllText(Path.Combine(folder, name + ".txt"), script);
        return data;
    }

    static string[] Game(string data, string script, params string[] more)
        => new[] { "--headless", "--seed", "5", "--data-dir", data, "--script", script }.Concat(more).ToArray();

    static async Task<(int code, string output, string error)> Child(params string[] args)
    {
        using var child = ChildProcess.Start("Loopdrive.Tests.Child", args);
        var output = child.StandardOutput.ReadToEndAsync();
        var error = child.StandardError.ReadToEndAsync();
        await child.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(2));
        return (child.ExitCode, await output, await error);
    }

    /// <summary>The game started again on the folder, as a player would: what it loads.</summary>
    Dictionary<string, int> Restart(string data)
    {
        string report = Path.Combine(data, "..", Path.GetFileName(data) + "-report.json");
        int code = Loopdrive.Desktop.Program.Run(new[] { "--headless", "--frames", "2", "--data-dir", data, "--report", report }, TextWriter.Null, TextWriter.Null);
        Assert.Equal(0, code);
        Assert.Equal(Loopdrive.Game.Constants.TOTAL_COINS, RunReport.FromJson(File.ReadAllText(report))!.TotalCoins);
        var loaded = new Dictionary<string, int>();
        foreach (var key in new[] { "TotalCoins", "Record", "IndexColor" }.Concat(Enumerable.Range(0, 10).Select(c => "UnlockedColors" + c)).Concat(Enumerable.Range(0, Loopdrive.Game.StageLayouts.All.Count).Select(s => "UnlockedLevels" + s)))
            if (Prefs.Store.HasKey(key)) loaded[key] = Prefs.Store.GetInt(key);
        loaded["TotalCoins"] = Loopdrive.Game.Constants.TOTAL_COINS;
        return loaded;
    }

    /// <summary>Every step of every save in a run of <paramref name="script"/>, in order, as (name, occurrence, file).</summary>
    async Task<List<(string name, int n, string file)>> StepsOf(string name, string script, params string[] more)
    {
        string data = Prepare(name + "-steps", script);
        var (code, output, error) = await Child(new[] { "steps" }.Concat(Game(data, Path.Combine(folder, name + "-steps.txt"), more)).ToArray());
        Assert.True(code == 0, error);
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("step ", StringComparison.Ordinal))
            .Select(l => l.Split(' ')).Select(w => (w[1], int.Parse(w[2], CultureInfo.InvariantCulture), w[3])).ToList();
    }

    /// <summary>Kills a run at each of <paramref name="steps"/>; gives each run's folder and whether
    /// the kill came at or after <paramref name="savedFile"/> was replaced.</summary>
    async Task<List<(string at, string data, bool afterSave)>> KillAtEvery(string name, string script, List<(string name, int n, string file)> steps,
        string[] more, string savedFile = "prefs.json")
    {
        int saved = steps.IndexOf(steps.First(s => s.name == "replaced" && s.file == savedFile));
        var runs = steps.Select(async (s, i) =>
        {
            string label = $"{name}-{s.name}-{s.n}";
            string data = Prepare(label, script);
            var (_, output, error) = await Child(new[] { "kill-at", s.name, s.n.ToString(CultureInfo.InvariantCulture) }
                .Concat(Game(data, Path.Combine(folder, label + ".txt"), more)).ToArray());
            Assert.True(output.Contains($"killed at {s.name} {s.n}", StringComparison.Ordinal), $"{label} was never killed: {error}");
            return (label, data, i >= saved);
        });
        return (await Task.WhenAll(runs)).ToList();
    }

    /// <summary>The start after a kill removed the temporary files of every write the kill cut short.</summary>
    static void NoLeftovers(string at, string data)
        => Assert.True(Directory.GetFiles(data, "*.tmp", SearchOption.AllDirectories).Length == 0,
            $"{at}: left {string.Join(", ", Directory.GetFiles(data, "*.tmp", SearchOption.AllDirectories).Select(Path.GetFileName))}");

    /// <summary>The runtime's diagnostics endpoints after a kill: the published builds take theirs
    /// away at start; a build without that leaves the runtime's three, which shows what is looked for.
    /// Another process's endpoints, even an ended one's with the same process number, are left alone.</summary>
    [LinuxTheory]
    [InlineData(true, 0)]
    [InlineData(false, 3)]
    public async Task A_kill_leaves_nothing_of_the_runtime_in_the_temporary_folder(bool published, int left)
    {
        string temp = Directory.CreateDirectory(Path.Combine(folder, $"tmp-{published}")).FullName;
        var others = new[] { "dotnet-diagnostic-{0}-1-socket", "clr-debug-pipe-{0}-1-in", "clr-debug-pipe-{0}-1-out" };
        void Leave(int pid)
        {
            foreach (var name in others) File.WriteAllText(Path.Combine(temp, string.Format(CultureInfo.InvariantCulture, name, pid)), "");
        }
        Leave(Environment.ProcessId);
        var config = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Loopdrive.runtimeconfig.json")))!;
        if (published) config["runtimeOptions"]!["configProperties"]!["Loopdrive.RemoveDiagnosticEndpoints"] = true;
        string configFile = Path.Combine(folder, $"runtimeconfig-{published}.json");
        File.WriteAllText(configFile, config.ToJsonString());
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "exec", "--runtimeconfig", configFile, Path.Combine(AppContext.BaseDirectory, "Loopdrive.dll"),
            "--headless", "--frames", "2000000000", "--data-dir", Path.Combine(folder, $"data-{published}") }) start.ArgumentList.Add(a);
        start.Environment["TMPDIR"] = temp;
        start.Environment.Remove("DOTNET_EnableDiagnostics");
        using var game = Process.Start(start)!;
        Leave(game.Id);
        string? line = await game.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(1));
        Assert.Contains(": progress in ", line);
        game.Kill();
        await game.WaitForExitAsync();

        Assert.Equal(left + 2 * others.Length, Directory.GetFileSystemEntries(temp).Length);
        foreach (var pid in new[] { Environment.ProcessId, game.Id })
            foreach (var name in others) Assert.True(File.Exists(Path.Combine(temp, string.Format(CultureInfo.InvariantCulture, name, pid))), name);
    }

    [Fact]
    public async Task A_kill_at_any_step_of_a_settings_save_leaves_the_old_settings_or_the_new_whole()
    {
        const string Mute = "key M\nwait 0.1\n";
        var steps = (await StepsOf("mute", Mute)).Where(s => s.file == "settings.json").ToList();
        Assert.Contains(steps, s => s.name == "replaced");

        var runs = await KillAtEvery("mute", Mute, steps, [], savedFile: "settings.json");
        foreach (var (at, data, afterSave) in runs)
        {
            using var log = new LogCapture();
            var settings = SettingsFile.Load(Path.Combine(data, "settings.json")).Current;
            Assert.DoesNotContain(log.Lines, l => l.Contains("could not read"));
            Assert.True((settings[Loopdrive.Game.PlayerSettings.MusicVolume], settings.On(Loopdrive.Game.PlayerSettings.Muted)) == (0.5f, afterSave),
                $"{at}: {settings}");
            Restart(data);
            NoLeftovers(at, data);
        }
    }

    [Fact]
    public async Task A_kill_at_any_step_of_a_purchase_leaves_it_whole_or_not_at_all()
    {
        var steps = await StepsOf("buy", BuyColourFive);
        Assert.Equal(3, steps.Count(s => s.name == "flush"));
        Assert.Single(steps, s => s.name == "replaced" && s.file == "prefs.json");

        foreach (var (at, data, afterSave) in await KillAtEvery("buy", BuyColourFive, steps, []))
        {
            var loaded = Restart(data);
            NoLeftovers(at, data);
            Assert.True(Worth((k, d) => loaded.GetValueOrDefault(k, d)) == 720, $"{at}: worth {Worth((k, d) => loaded.GetValueOrDefault(k, d))}");
            bool bought = loaded.GetValueOrDefault("UnlockedColors5") == 1;
            Assert.True(bought ? (loaded["TotalCoins"], loaded["IndexColor"]) == (560, 5) : (loaded["TotalCoins"], loaded["IndexColor"]) == (640, 3),
                $"{at}: half a purchase: {JsonSerializer.Serialize(loaded)}");
            Assert.True(bought == afterSave, $"{at}: bought {bought}");
        }
    }

    [Fact]
    public async Task A_kill_at_any_step_of_a_game_over_keeps_the_record_and_the_race_coins_together()
    {
        string[] race = { "--scene", "00" };
        string finished = Path.Combine(folder, "race-finished.json");
        var steps = await StepsOf("race", CrashARace, race.Concat(new[] { "--report", finished }).ToArray());
        Assert.Single(steps, s => s.name == "replaced" && s.file == "prefs.json");
        var whole = RunReport.FromJson(File.ReadAllText(finished))!;
        Assert.True(whole.Score > 1 && whole.TotalCoins == 640 + whole.Coins, $"the race did not end as planned: {whole.ToJson()}");

        // The killed runs write a report too (elsewhere), so their steps are the first run's.
        foreach (var (at, data, afterSave) in await KillAtEvery("race", CrashARace, steps, race.Concat(new[] { "--report", Path.Combine(folder, "race-killed.json") }).ToArray()))
        {
            var loaded = Restart(data);
            NoLeftovers(at, data);
            // A replay write cut short leaves the file it replaces, or none: each one kept plays.
            string replays = Path.Combine(data, "replays");
            string[] kept = Directory.Exists(replays) ? Directory.GetFiles(replays) : [];
            Assert.All(kept, f => Assert.Equal("00", Replay.ReadFile(f, Loopdrive.Game.GameVersion.Current).Scene));
            bool saved = loaded["Record"] != 1;
            Assert.True(saved ? (loaded["Record"], loaded["TotalCoins"]) == (whole.Score, whole.TotalCoins) : loaded["TotalCoins"] == 640,
                $"{at}: half a game over: {JsonSerializer.Serialize(loaded)}");
            Assert.True(saved == afterSave, $"{at}: saved {saved}");
        }
    }
}
