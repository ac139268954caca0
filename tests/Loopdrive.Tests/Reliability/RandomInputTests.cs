using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.Game;
using Xunit.Abstractions;

namespace Loopdrive.Tests.Reliability;

/// <summary>
/// Well over a thousand random presses, holds, swipes and keys across every screen, with a seed: on the
/// buttons a player could press, anywhere on the screen, steering in races. The coin total starts high
/// enough for purchases. Every frame the coins stay above zero, move only by a purchase's price or a
/// race's catch, and nothing owned is lost; whenever the input rests a second some screen takes presses;
/// at the end the store file, opened afresh, owns exactly what the game does.
/// </summary>
public sealed class RandomInputTests : GameTest
{
    const int StartingCoins = 1000;
    const int ColourPrice = 80;
    const int Actions = 1600;
    /// <summary>Longest a screen may take to come up after another went (fades, slides, a scene load).</summary>
    const int TransitionFrames = 180;

    static readonly Key[] Keys = { Key.Left, Key.Right, Key.A, Key.D, Key.Escape, Key.P, Key.M, Key.Space, Key.Enter, Key.Up };

    readonly string folder = Directory.CreateTempSubdirectory("loopdrive-random-").FullName;
    readonly ITestOutputHelper output;
    string PrefsPath => Path.Combine(folder, "prefs.json");

    Random random = null!;
    int shownTotal, ownedColours, ownedStages;
    int[] stagesOwned = [];
    int sceneChanges, stuckChecks, presses;
    readonly HashSet<string> seen = new();

    readonly SimulatedAdNetwork network = new();

    public RandomInputTests(ITestOutputHelper output)
    {
        this.output = output;
        runtime.Platform.UseAds(network);
    }

    public override void Dispose()
    {
        Directory.Delete(folder, recursive: true);
        base.Dispose();
    }

    FileStore OpenStore() => new(PrefsPath, () => "t");

    /// <summary>One seed in the normal run; LOOPDRIVE_LONG=1 plays several more.</summary>
    public static TheoryData<int> Seeds() => Environment.GetEnvironmentVariable("LOOPDRIVE_LONG") == "1"
        ? new TheoryData<int> { 11, 2026, 77, 401, 9001 }
        : new TheoryData<int> { 11 };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Random_play_never_makes_coins_negative_loses_a_purchase_or_leaves_every_screen_stuck(int seed)
    {
        log.Dispose();   // every frame of steering logs its touch
        random = new Random(seed);
        var first = OpenStore();
        first.SetInt(Constants.TotalCoins, StartingCoins);
        first.Flush();
        runtime.Store = OpenStore();

        new LoopdriveGame(runtime).Begin(LoopdriveGame.FirstScene, host.FrameTime);
        host.Frame();
        Remember();

        for (int i = 0; i < Actions; i++)
        {
            int pick = random.Next(100);
            if (pick < 55) PressAButton();
            else if (pick < 70) PressAnywhere();
            else if (pick < 80) Swipe();
            else if (pick < 94) HoldAKey();
            else Rest();
        }
        Rest();

        output.WriteLine($"seed {seed}: {presses} presses, {sceneChanges} scene changes, {stuckChecks} checks at rest, coins {Constants.TOTAL_COINS}, " +
                         $"{ownedColours} colours, {ownedStages} stages; seen {string.Join(", ", seen.Order())}");
        Assert.True(ownedColours > 1 || ownedStages > 1, "nothing was bought");
        Assert.Contains(seen, s => s.StartsWith("race ", StringComparison.Ordinal));

        var stored = OpenStore();
        Assert.Equal(Constants.TOTAL_COINS, stored.GetInt(Constants.TotalCoins, -1));
        for (int k = 0; k < Constants.UNLOCKED_COLORS.Length; k++)
            Assert.True(Constants.UNLOCKED_COLORS[k] == stored.GetInt(Constants.UnlockedColors + k, k == 0 ? 1 : 0), $"colour {k}");
        for (int k = 0; k < Constants.UNLOCKED_LEVELS.Length; k++)
            Assert.True(Constants.UNLOCKED_LEVELS[k] == stored.GetInt(Constants.UnlockedLevels + k, k == 0 ? 1 : 0), $"stage {k}");
        Assert.Equal(Constants.INDEX_COLOR, stored.GetInt(Constants.IndexColor, 0));
    }

    /// <summary>One frame, and the checks that hold after every frame.</summary>
    void Frame()
    {
        string before = runtime.Scene.name;
        host.Frame();
        if (runtime.Scene.name != before) sceneChanges++;
        Note();

        Assert.True(Constants.TOTAL_COINS >= 0, $"the coin total went to {Constants.TOTAL_COINS}");
        Assert.True(Constants.COINS >= 0);
        Assert.Equal(1, Constants.UNLOCKED_COLORS[Constants.INDEX_COLOR]);   // the car wears a colour it owns

        int colours = Constants.UNLOCKED_COLORS.Count(c => c == 1), stages = Constants.UNLOCKED_LEVELS.Count(c => c == 1);
        Assert.True(colours >= ownedColours && stages >= ownedStages, "something owned was lost");
        int change = Constants.TOTAL_COINS - shownTotal;
        // Each stage bought since the last frame at its own price.
        int paid = ColourPrice * (colours - ownedColours)
            + StageLayouts.All.Where((_, k) => Constants.UNLOCKED_LEVELS[k] == 1 && stagesOwned[k] != 1).Sum(s => s.price);
        if (paid > 0) Assert.Equal(-paid, change);
        else if (change != 0)
        {
            // Only the end of a race adds coins: the ones caught in it.
            Assert.Equal(Constants._GAME_OVER, Constants.GAME_STATUS);
            Assert.Equal(Constants.COINS, change);
        }
        Remember();
    }

    void Remember()
    {
        shownTotal = Constants.TOTAL_COINS;
        ownedColours = Constants.UNLOCKED_COLORS.Count(c => c == 1);
        ownedStages = Constants.UNLOCKED_LEVELS.Count(c => c == 1);
        stagesOwned = (int[])Constants.UNLOCKED_LEVELS.Clone();
    }

    /// <summary>Which screens the run got to.</summary>
    void Note()
    {
        var scene = runtime.Scene;
        if (scene.name == MenuScene.Name) seen.Add(scene.FindPath("Canvas/Store")!.activeInHierarchy ? "Store" : "Menu");
        else if (scene.name == SSScene.Name) seen.Add(scene.FindPath("Canvas/Dialog")!.activeInHierarchy ? "SS dialog" : "SS");
        else if (scene.FindPath("Canvas/GameOver")?.activeInHierarchy == true) seen.Add("game over");
        else if (scene.FindPath("Canvas/Pause")?.activeInHierarchy == true) seen.Add("pause");
        else seen.Add("race " + scene.name);
    }

    void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>Holds touch 0 at <paramref name="at"/> for that many frames, then lets go (with a frame up first,
    /// so it is a new press and not a slide).</summary>
    void Press(Vector2 at, int frames)
    {
        host.Input.SetTouch(null);
        Frame();
        host.Input.SetTouch(at);
        presses++;
        Frames(frames);
        host.Input.SetTouch(null);
        Frame();
    }

    /// <summary>Mostly taps; now and then a long hold (a long press on a button, or steering through a bend).</summary>
    int HoldFrames() => random.Next(6) == 0 ? random.Next(20, 90) : random.Next(1, 12);

    void PressAButton()
    {
        var buttons = Pressables.Find(runtime);
        if (network.Showing != null && random.Next(2) == 0)
        {
            Press(SimulatedAdNetwork.CloseButtonRect(runtime.ScreenSize).center, random.Next(1, 10));
            return;
        }
        if (buttons.Count == 0) { PressAnywhere(); return; }
        Press(buttons[random.Next(buttons.Count)].at, HoldFrames());
    }

    Vector2 AnyPoint()
    {
        var s = runtime.ScreenSize;
        return new Vector2((float)random.NextDouble() * s.X, (float)random.NextDouble() * s.Y);
    }

    void PressAnywhere() => Press(AnyPoint(), HoldFrames());

    void Swipe()
    {
        var from = AnyPoint();
        var to = AnyPoint();
        int frames = random.Next(2, 30);
        host.Input.SetTouch(null);
        Frame();
        for (int i = 0; i <= frames; i++)
        {
            host.Input.SetTouch(Vector2.Lerp(from, to, i / (float)frames));
            Frame();
        }
        host.Input.SetTouch(null);
        Frame();
    }

    void HoldAKey()
    {
        var key = Keys[random.Next(Keys.Length)];
        host.Input.state.keysDown.Add(key);
        Frames(random.Next(1, 40));
        host.Input.state.keysDown.Remove(key);
        Frame();
    }

    /// <summary>
    /// Lets go of everything for a second or more: some screen must then take presses, or come to within
    /// a few seconds more (a race that ended meanwhile fades its game-over screen in).
    /// </summary>
    void Rest()
    {
        host.Input.SetTouch(null);
        Frames(60 + random.Next(60));
        stuckChecks++;
        for (int waited = 0; !CanPress(); waited++)
        {
            Assert.True(waited < TransitionFrames,
                $"after a second at rest and {TransitionFrames / 60} more, nothing in \"{runtime.Scene.name}\" takes presses: {Describe()}");
            Frame();
        }
    }

    bool CanPress() => network.Showing != null || Pressables.Find(runtime).Count > 0;

    /// <summary>Each button, whether it shows and the canvas groups above it, for the message of a stuck screen.</summary>
    string Describe()
    {
        var parts = new List<string> { $"status {Constants.GAME_STATUS}, time scale {runtime.Clock.timeScale}" };
        foreach (var b in runtime.Scene.FindAll<ButtonScript>(includeInactive: true))
        {
            var path = b.gameObject.name;
            var groups = new List<string>();
            for (var t = b.transform; t != null; t = t.parent)
            {
                if (t != b.transform) path = t.gameObject.name + "/" + path;
                if (t.gameObject.GetComponent<CanvasGroup>() is { } g) groups.Add($"{t.gameObject.name} {(g.interactable ? "takes presses" : "takes none")}, alpha {g.alpha:F2}");
            }
            parts.Add($"{path} {(b.gameObject.activeInHierarchy ? "shown" : "hidden")} ({string.Join("; ", groups)})");
        }
        return string.Join(" | ", parts);
    }
}
