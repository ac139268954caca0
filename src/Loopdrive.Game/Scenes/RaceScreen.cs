using System.Numerics;
using Loopdrive.Engine;
using static Loopdrive.Game.UiKit;

namespace Loopdrive.Game;

/// <summary>
/// The race screen a stage scene carries: the HUD (score, the race's coins, the pause button, all in
/// the top quarter so steering touches below never land on them), the pause screen and the
/// game-over screen, with the stage music on the canvas.
/// </summary>
public static class RaceScreen
{
    /// <summary>The pause screen's note of the keys that continue.</summary>
    public static string ContinueKeys(IPlayerSettings keys) => Controls.Either(keys, Controls.Pause, "Esc") + " to continue";
    /// <summary>The game-over screen's note of its keys.</summary>
    public const string GameOverKeys = "Enter retry \u00b7 R replay \u00b7 Esc menu";

    public static void Build(Scene scene, string sceneName, AudioClip music)
    {
        var root = Canvas.Create("Canvas");
        var race = root.AddComponent(new Canvas_Script { sceneName = sceneName });
        root.Sound(music, AudioGroup.Music, loop: true, volume: 0f);
        var canvas = root.transform;

        BuildHud(canvas, race);
        SettingsScreen settings = null!;
        BuildPause(canvas, race, () => settings.open());
        BuildGameOver(canvas, race);
        settings = SettingsPanel.Build(root);
        // Shown while a replay plays, over every screen: a dark pill, legible over a day sky and at night.
        // It and the replay's buttons share one row along the bottom edge, below the pause and game-over
        // screens, whose titles fill the top of a 16:9 window.
        var marker = Element("Replay", canvas, new Vector2(130, 22), Vector2.Zero).Anchored(0.5f, 0, -148, 14);
        marker.Picture(Glass, 11);
        marker.Rimmed().Label("REPLAY", 13, Gold, bold: true);
        marker.SetActive(false);
        BuildReplayControls(canvas);

        scene.Add(root);
    }

    static void BuildHud(Transform canvas, Canvas_Script race)
    {
        var hud = Panel("UI", canvas, new Vector2(240, 0)).transform;
        Picture("ScoreBack", hud, new Vector2(112, 26), Vector2.Zero, Glass, 13).Rimmed().Anchored(0, 1, 64, -19);
        Label("Score", hud, new Vector2(92, 26), Vector2.Zero, "0", 17, Ink, bold: true, align: TextAlign.Left).Anchored(0, 1, 64, -19);
        CoinCounter("Coins", hud, Vector2.Zero, 22).Anchored(0, 1, 48, -47);
        Button("PauseButton", hud, new Vector2(32, 32), Vector2.Zero, Glass, "", race.pause, Icons.Pause).Rimmed().Anchored(1, 1, -24, -22)
            .Role(navigable: false);   // the race's own keys pause it; arrows steer
    }

    static void BuildPause(Transform canvas, Canvas_Script race, Action openSettings)
    {
        // Screens that have not been shown yet take no presses until their first fade-in ends.
        var pause = Backdrop("Pause", canvas, new Vector2(240, 0));
        var p = pause.transform;
        Title("Title", p, new Vector2(300, 40), new Vector2(0, 68), "PAUSED", 32);
        Label("Keys", p, new Vector2(300, 14), new Vector2(0, 38), ContinueKeys(PlayerSettings.Current), 10, Ink, bold: true)
            .AddComponent(new KeyHint { compose = ContinueKeys });
        Button("Continue", p, new Vector2(156, 38), new Vector2(0, 4), Accent, "CONTINUE", race.continuar, Icons.Play, 16)
            .Role(isDefault: true, isBack: true);
        Button("SettingsButton", p, new Vector2(156, 30), new Vector2(0, -36), GlassLight, "SETTINGS", openSettings, fontSize: 13);
        Button("Menu", p, new Vector2(156, 30), new Vector2(0, -72), GlassLight, "MENU", race.goToMenu, Icons.Home, 13);
    }

    static void BuildGameOver(Transform canvas, Canvas_Script race)
    {
        var over = Backdrop("GameOver", canvas, new Vector2(240, 0));
        var g = over.transform;
        Title("Title", g, new Vector2(320, 36), new Vector2(0, 100), "GAME OVER", 30);
        Label("Cause", g, new Vector2(300, 18), new Vector2(0, 76), "", 14, Gold, bold: true);
        Label("ScoreCaption", g, new Vector2(200, 12), new Vector2(0, 58), "SCORE", 10, InkSoft, bold: true);
        Label("Score", g, new Vector2(200, 30), new Vector2(0, 40), "0", 28, Ink, bold: true);
        Label("Best", g, new Vector2(200, 14), new Vector2(0, 18), "BEST 0", 12, InkSoft, bold: true).SetActive(false);

        var record = Element("NewRecord", g, new Vector2(150, 20), new Vector2(0, -3));
        record.Picture(Gold, 10);
        Picture("Star", record.transform, new Vector2(13, 13), new Vector2(-58, 0), Colors.Rgb(60, 40, 0), icon: Icons.Star);
        Label("Text", record.transform, new Vector2(120, 20), new Vector2(6, 0), "NEW RECORD!", 12, Colors.Rgb(60, 40, 0), bold: true);
        record.SetActive(false);
        var medal = Element("Medal", g, new Vector2(130, 20), new Vector2(0, -3));
        medal.Picture(Gold, 10);
        Label("Text", medal.transform, new Vector2(120, 20), Vector2.Zero, "GOLD MEDAL", 12, Colors.Rgb(40, 30, 10), bold: true);
        medal.SetActive(false);

        // This race's coins, and the wallet they went into, each named.
        Label("RaceCoinsCaption", g, new Vector2(90, 12), new Vector2(-56, -21), "THIS RACE", 9, InkSoft, bold: true);
        Label("RaceCoins", g, new Vector2(90, 22), new Vector2(-56, -35), "+0", 18, Gold, bold: true);
        Label("CoinsCaption", g, new Vector2(90, 12), new Vector2(50, -21), "TOTAL", 9, InkSoft, bold: true);
        CoinCounter("Coins", g, new Vector2(50, -35), 20);
        Button("Retry", g, new Vector2(104, 32), new Vector2(-76, -64), Accent, "RETRY", race.reinit, Icons.Retry, 14).Role(isDefault: true, hintedKey: Key.Enter);   // the keys line names it
        Button("Menu", g, new Vector2(104, 32), new Vector2(40, -64), GlassLight, "MENU", race.goToMenu, Icons.Home, 14).Role(isBack: true);
        Button("Watch", g, new Vector2(32, 32), new Vector2(118, -64), GlassLight, "", race.watch, Icons.Play);
        Label("Keys", g, new Vector2(320, 14), new Vector2(0, -92), GameOverKeys, 10, Ink, bold: true);
    }

    /// <summary>The replay's own buttons, each naming its key. They are worked by the watcher's pointer through
    /// the playback, never by the recorded input, so they are no press targets of the interface.</summary>
    static void BuildReplayControls(Transform canvas)
    {
        var bar = Element("ReplayControls", canvas, new Vector2(300, 22), Vector2.Zero).Anchored(0.5f, 0, 67, 14);
        string[] names = { "Pause", "Speed", "Restart", "Leave" };
        for (int i = 0; i < names.Length; i++)
        {
            var button = Element(names[i], bar.transform, new Vector2(70, 20), new Vector2(-111 + 74 * i, 0));
            button.Picture(Glass, 10);
            button.Rimmed();
            Label("Caption", button.transform, new Vector2(68, 20), Vector2.Zero, "", 8.5f, Ink, bold: true);
        }
        bar.SetActive(false);
    }
}
