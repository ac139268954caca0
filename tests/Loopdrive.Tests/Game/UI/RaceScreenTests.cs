/*
 * Runs the race screen on a simulated host with a simulated ad network, and checks the HUD,
 * pausing, the game over, the pacing of interstitials and the music. The constructor builds a
 * stage holding the screen; xUnit calls it anew for each test case. Tests drive the screen by
 * writing the static race counters and status or by pressing its buttons, then let frames pass and
 * read back the scene, the clock, the store and the network. Since the counters are static, a test
 * sets those it depends on before the frame that reads them.
 */
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.UI;

public sealed class RaceScreenTests : GameTest
{
    const string Stage = "race";
    readonly SimulatedAdNetwork Network = new();

    /// <summary>
    /// The order matters: the network is attached before the advertising starts, and the load time
    /// passes before the stage opens, so a test that ends a race at once finds an interstitial
    /// ready. The game's own scenes are registered as well, because the menu button leaves for one
    /// of them.
    /// </summary>
    public RaceScreenTests()
    {
        runtime.Platform.UseAds(Network);
        DayNightScript.value = 1f;
        GameScenes.Register(runtime.Scenes);
        AdmobManager.Initialize();
        host.Seconds(Network.maxLoadSeconds + 0.1f);   // the interstitial is ready
        runtime.Scenes.Register(Stage, s =>
        {
            // A known track, so the tests hear the same music whatever the stage plays.
            RaceScreen.Build(s, Stage, new AudioClip("track", new float[48000 * 4], 48000));
        });
        runtime.LoadSceneNow(Stage);
        host.Frame();
    }

    /// <summary>
    /// Finds inactive screens too, which the tests rely on when they read a hidden Pause or
    /// GameOver. A wrong path gives null and fails at its first use.
    /// </summary>
    GameObject Find(string path) => runtime.Scene.FindPath("Canvas/" + path)!;
    string TextAt(string path) => Find(path).GetComponent<Text>()!.text;
    CanvasGroup Group(string screen) => Find(screen).GetComponent<CanvasGroup>()!;
    /// <summary>
    /// Looked up at each use rather than kept, because a retry builds the screen anew and a kept
    /// reference would point at the old one.
    /// </summary>
    Canvas_Script Race => runtime.Scene.FindPath("Canvas")!.GetComponent<Canvas_Script>()!;
    AudioSource Music => runtime.Scene.FindPath("Canvas")!.GetComponent<AudioSource>()!;

    /// <summary>
    /// The counters go in before the status, as the frame run here is the one that notices the game
    /// over and banks them. When this returns, the record and coins are stored and the fade and the
    /// interstitial wait have begun.
    /// </summary>
    void EndRace(int score, int coins)
    {
        Constants.SCORE = score;
        Constants.COINS = coins;
        Constants.GAME_STATUS = Constants._GAME_OVER;
        host.Frame();
    }

    [Fact]
    public void At_the_start_the_hud_reads_0_and_x0_the_screens_fill_the_canvas_and_the_banner_is_hidden()
    {
        Assert.Equal("0", TextAt("UI/Score"));
        Assert.Equal("x0", TextAt("UI/Coins/Text"));
        Assert.Contains("Canvas W: 480    H: 270", log.Lines);
        foreach (var screen in new[] { "UI", "Pause", "GameOver" })
            Assert.Equal(new System.Numerics.Vector2(480, 270), Find(screen).GetComponent<RectTransform>()!.size);
        Assert.Null(Network.VisibleBanner);
        Assert.True(Find("UI").activeSelf && !Find("Pause").activeSelf && !Find("GameOver").activeSelf);
    }

    [Fact]
    public void The_hud_follows_the_race_counters()
    {
        Constants.SCORE = 1234;
        Constants.COINS = 12;
        host.Frame();
        Assert.Equal("1234", TextAt("UI/Score"));
        Assert.Equal("x12", TextAt("UI/Coins/Text"));
    }

    /// <summary>
    /// Status, music and banner change back at the press of Continue, but the clock stays at 0
    /// until the fade ends. The fades therefore have to run on real time; on game time they would
    /// never finish. 0.9 s is just longer than their 0.8 s.
    /// </summary>
    [Fact]
    public void Pause_stops_the_race_behind_the_pause_screen_and_continue_brings_it_back()
    {
        host.Tap("Canvas/UI/PauseButton");
        Assert.Equal(Constants._PAUSE, Constants.GAME_STATUS);
        Assert.Equal(0f, runtime.Clock.timeScale);
        Assert.NotNull(Network.VisibleBanner);
        Assert.False(Music.isPlaying);
        host.Seconds(0.9f);
        Assert.False(Find("UI").activeSelf);
        Assert.True(Group("Pause").alpha >= 1f && Group("Pause").interactable);

        double held = runtime.Clock.time;
        host.Tap("Canvas/Pause/Continue");
        Assert.Equal(Constants._RUNNING, Constants.GAME_STATUS);
        Assert.Null(Network.VisibleBanner);
        Assert.True(Music.isPlaying);
        // The race waits while the pause screen fades away.
        Assert.True(Find("Pause").activeSelf && Group("Pause").alpha > 0f);
        Assert.Equal(0f, runtime.Clock.timeScale);
        Assert.Equal(held, runtime.Clock.time);
        host.Seconds(0.9f);
        Assert.False(Find("Pause").activeSelf);
        Assert.Equal(1f, runtime.Clock.timeScale);
        Assert.True(runtime.Clock.time > held);
        Assert.True(Group("UI").alpha >= 1f && Group("UI").interactable);
    }

    /// <summary>
    /// Pausing 0.25 s into the fade leaves the rest of that fade to run. The 1.5 s afterwards
    /// outlast it, so an ending that still restarted the clock or hid the pause screen would show
    /// here.
    /// </summary>
    [Fact]
    public void A_race_paused_again_while_the_pause_screen_fades_away_stays_paused()
    {
        host.Tap("Canvas/UI/PauseButton");
        host.Seconds(0.9f);
        host.Down(Find("Pause/Continue"));
        host.Frame();
        host.Up();
        host.Seconds(0.25f);
        Race.pause();   // what the pause keys do
        host.Seconds(1.5f);

        Assert.Equal(Constants._PAUSE, Constants.GAME_STATUS);
        Assert.Equal(0f, runtime.Clock.timeScale);
        Assert.True(Find("Pause").activeSelf);
    }

    /// <summary>
    /// Only the status is set, so the clock still runs and the pause screen is hidden. A call that
    /// did anything would change one of them.
    /// </summary>
    [Theory]
    [InlineData(Constants._PAUSE)]
    [InlineData(Constants._GAME_OVER)]
    public void Pause_does_nothing_once_paused_or_after_the_race_has_ended(int status)
    {
        Constants.GAME_STATUS = status;
        Race.pause();
        Assert.Equal(status, Constants.GAME_STATUS);
        Assert.Equal(1f, runtime.Clock.timeScale);
        Assert.False(Find("Pause").activeSelf);
    }

    [Fact]
    public void A_pause_from_the_keyboard_while_the_continue_fades_run_still_ends_on_the_pause_screen()
    {
        Race.pause();
        host.Seconds(1f);
        Race.continuar();
        host.Seconds(0.2f);
        Race.pause();                 // Esc pressed during the fades
        host.Seconds(1f);
        Assert.True(Find("Pause").activeSelf);
        Assert.True(Group("Pause").alpha >= 1f && Group("Pause").interactable);
        Assert.False(Find("UI").activeSelf);
    }

    /// <summary>
    /// A score equal to the record is not a new one: 100 against 100 leaves the record key out of
    /// the store, though the coins are still flushed.
    /// </summary>
    [Theory]
    [InlineData(100, false)]
    [InlineData(101, true)]
    public void Only_a_score_above_the_record_is_a_new_record(int score, bool isRecord)
    {
        Constants.RECORD = 100;
        EndRace(score, 0);
        Assert.Equal(isRecord, Find("GameOver/NewRecord").activeSelf);
        Assert.Equal(isRecord ? score : 100, Constants.RECORD);
        Assert.Equal(isRecord, store.flushed.ContainsKey(Constants.Record));
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), TextAt("GameOver/Score"));
    }

    /// <summary>
    /// With no coins the total is still written, as 40. The two seconds are some 120 frames at game
    /// over; adding the coins on more than one would push 47 to 54 and beyond.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void Every_game_over_adds_the_race_coins_to_the_stored_total_once(int coins)
    {
        Constants.TOTAL_COINS = 40;
        EndRace(10, coins);
        host.Seconds(2f);             // the status stays at game over, frame after frame
        Assert.Equal(40 + coins, Constants.TOTAL_COINS);
        Assert.Equal(40 + coins, store.flushed[Constants.TotalCoins]);
        Assert.Equal("x" + (40 + coins), TextAt("GameOver/Coins/Text"));
        Assert.NotNull(Network.VisibleBanner);
    }

    [Fact]
    public void A_new_record_and_the_race_coins_reach_the_store_in_one_flush()
    {
        Constants.RECORD = 100;
        Constants.TOTAL_COINS = 40;
        int before = store.flushCount;
        EndRace(500, 3);
        Assert.Equal(before + 1, store.flushCount);
        Assert.Equal((500, 43), (store.flushed[Constants.Record], store.flushed[Constants.TotalCoins]));
    }

    /// <summary>
    /// Unchecked, int.MaxValue + 1 would wrap to a negative total and be stored as such.
    /// </summary>
    [Fact]
    public void A_coin_total_at_the_integer_limit_stays_there_instead_of_wrapping()
    {
        Constants.TOTAL_COINS = int.MaxValue;
        EndRace(10, 1);
        Assert.Equal(int.MaxValue, store.flushed[Constants.TotalCoins]);
        Assert.Equal("x" + int.MaxValue, TextAt("GameOver/Coins/Text"));
    }

    [Fact]
    public void The_game_over_screen_takes_presses_only_once_its_fade_in_has_ended()
    {
        EndRace(10, 0);
        host.Seconds(0.5f);
        Assert.False(Group("GameOver").interactable);
        host.Tap("Canvas/GameOver/Retry");   // ignored: still fading in
        Assert.Equal(Stage, runtime.Scene.name);
        Assert.Equal(Constants._GAME_OVER, Constants.GAME_STATUS);

        host.Seconds(0.4f);
        Assert.True(Group("GameOver").alpha >= 1f);
        Assert.False(Find("UI").activeSelf);
        // A retry reloads the same stage, so its name proves nothing; the score going from 77 to 0
        // does.
        Constants.SCORE = 77;
        host.Tap("Canvas/GameOver/Retry");
        Assert.Equal(Stage, runtime.Scene.name);
        Assert.Equal((Constants._RUNNING, 0, 0), (Constants.GAME_STATUS, Constants.SCORE, Constants.COINS));
    }

    [Theory]
    [InlineData("game-over fade", 49)]        // 0.8 s in 1/60 s frames: it runs its last step on the 49th
    [InlineData("interstitial wait", 180)]    // 3 s
    public void The_routines_of_a_game_over_end_that_many_frames_after_it(string routine, int frames)
    {
        AdmobManager.interCount = 95f;
        bool Done() => routine == "game-over fade" ? Group("GameOver").interactable : Network.Showing != null;
        EndRace(10, 0);   // the frame that notices the game over starts both
        // Frames are counted after the one that noticed the game over: for the fade, 48 pass with
        // nothing done and the next completes it.
        host.Frames(frames - 1);
        Assert.False(Done());
        host.Frame();
        Assert.True(Done());
    }

    /// <summary>
    /// The counts lie on either side of the pacing threshold, and 2.9 s and 3.1 s on either side of
    /// the wait.
    /// </summary>
    [Theory]
    [InlineData(95f, 1)]
    [InlineData(80f, 0)]
    public void Three_seconds_after_a_game_over_an_interstitial_shows_under_the_pacing_rule(float count, int shown)
    {
        AdmobManager.interCount = count;
        EndRace(10, 0);
        host.Seconds(2.9f);
        Assert.Null(Network.Showing);
        host.Seconds(0.2f);
        Assert.Equal(shown, Network.Interstitials.Single().timesShown);
    }

    /// <summary>
    /// The wait ends with the screen that started it. The count still above 200 shows it went on
    /// from there instead of starting over.
    /// </summary>
    [Fact]
    public void Leaving_before_the_interstitial_wait_is_over_asks_for_none()
    {
        AdmobManager.interCount = 200;
        EndRace(10, 0);
        host.Seconds(1f);
        Race.reinit();
        host.Seconds(5f);
        Assert.Equal(0, Network.Interstitials.Single().timesShown);
        Assert.True(AdmobManager.interCount > 200);
    }

    /// <summary>
    /// Unlike the fades and the pacing counter, this wait runs on game time: the 5 s at scale 0
    /// count for nothing, and the full 3 s are still due.
    /// </summary>
    [Fact]
    public void The_interstitial_wait_stands_still_at_time_scale_0()
    {
        AdmobManager.interCount = 200;
        EndRace(10, 0);
        runtime.Clock.timeScale = 0f;
        host.Seconds(5f);
        Assert.Null(Network.Showing);
        runtime.Clock.timeScale = 1f;
        host.Seconds(3.1f);
        Assert.NotNull(Network.Showing);
    }

    [Fact]
    public void The_pacing_counter_counts_real_race_screen_time_also_while_paused_and_stops_at_1000()
    {
        AdmobManager.interCount = 10;
        Race.pause();
        host.Seconds(2f);
        Assert.Equal(12f, AdmobManager.interCount, 1);

        // The last step may overshoot: 999.99 plus a sixtieth of a second is about 1000.007. Hence
        // the check for at least 1000 and then no change, not for 1000 exactly.
        AdmobManager.interCount = 999.99f;
        host.Frames(3);
        float stopped = AdmobManager.interCount;
        Assert.True(stopped >= 1000f);
        host.Frames(10);
        Assert.Equal(stopped, AdmobManager.interCount);
    }

    /// <summary>
    /// The volume is 0.4 times the daylight, so half light gives 0.2.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.4f)]
    [InlineData(0.5f, 0.2f)]
    [InlineData(0f, 0f)]
    public void The_music_follows_the_daylight(float daylight, float volume)
    {
        DayNightScript.value = daylight;
        host.Frame();
        Assert.Equal(volume, Music.volume, 5);
    }

    /// <summary>
    /// Pausing leaves the time scale at 0, and the menu would open frozen if leaving did not set it
    /// back to 1.
    /// </summary>
    [Fact]
    public void The_menu_button_leaves_for_the_menu_with_the_race_reset_and_time_running()
    {
        Race.pause();
        host.Seconds(1f);
        Constants.SCORE = 50;
        host.Tap("Canvas/Pause/Menu");
        Assert.Equal(MenuScene.Name, runtime.Scene.name);
        Assert.Equal((Constants._RUNNING, 0, 0, 1f), (Constants.GAME_STATUS, Constants.SCORE, Constants.COINS, runtime.Clock.timeScale));
    }

    [Fact]
    public void The_race_screen_allocates_nothing_while_its_numbers_stand_still()
    {
        Constants.SCORE = 12;
        // The runtime may still be compiling the loop anew while it runs (later under a busy machine),
        // and that one-off allocates a few kilobytes of its own; anything per frame would show in
        // every round.
        host.Frames(600);
        long allocated = Allocations.Steady(() => host.Frames(600), runs: 4);
        // The limit is under 7 bytes a frame. One smallest object per frame, 24 bytes on a 64-bit
        // runtime, would come to 14,400.
        Assert.True(allocated < 4096, $"{allocated} bytes over 600 frames");
    }

    [Fact]
    public void Steering_with_the_arrow_keys_keeps_the_keyboard_focus_alive_and_allocates_nothing_for_it()
    {
        // Holds one arrow key at a time and swaps it every ten frames: Left for frames 0 to 9,
        // Right for 10 to 19. The last key is still down on return.
        void Steering(int frames)
        {
            for (int f = 0; f < frames; f++)
            {
                host.Input.state.keysDown.Clear();
                host.Input.state.keysDown.Add(f / 10 % 2 == 0 ? Key.Left : Key.Right);
                host.Frame();
            }
        }
        Steering(600);
        long allocated = Allocations.Steady(() => Steering(600), runs: 4);
        Assert.True(allocated < 4096, $"{allocated} bytes over 600 frames");
        Assert.Null(runtime.Interface.focus.current);   // the HUD's pause button is left to the pause keys

        Race.pause();
        host.Seconds(1f);
        Assert.Equal("Continue", runtime.Interface.focus.current?.name);   // the keys were in use: the focus shows
    }
}
