/*
 * Plays the game frame by frame through host, as a player with pointer, keys and gamepad would,
 * and checks what watching a replay shows and what it leaves untouched. The constructor seeds
 * stored progress in a temporary folder, starts Replays on a library there and begins stage 00.
 * Most tests then call RaceToGameOver, tap Watch, let PlayToTheEnd run the playback, and compare
 * screen texts, the statics in Constants and the bytes on disk with those from before. Replays,
 * Constants and PlayerSettings are static, so the order of steps within a test matters.
 */
using System.Numerics;
using Loopdrive.Desktop;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.Replay;

/// <summary>Watching a race again from the game-over screen and from the stage selection, in the running game.</summary>
public sealed class WatchingTests : GameTest
{
    readonly string folder = Directory.CreateTempSubdirectory("loopdrive-watching-").FullName;
    string PrefsFile => Path.Combine(folder, "prefs.json");

    public WatchingTests()
    {
        // This store only puts 100 coins and a record of 2 on disk; Flush has to come before the
        // next stores open the same file.
        var seed = new FileStore(PrefsFile, () => "t");
        seed.SetInt(Constants.TotalCoins, 100);
        seed.SetInt(Constants.Record, 2);
        seed.Flush();
        runtime.Store = new FileStore(PrefsFile, () => "t");
        var game = new LoopdriveGame(runtime);
        // Opened anew after the game's constructor has run, so the race works from the seeded file
        // whatever that constructor did with the store before it.
        runtime.Store = new FileStore(PrefsFile, () => "t");
        // Replays starts before Begin so that the race Begin opens is recorded from its first
        // frame, and the random numbers are reset just before it so that the race comes out alike
        // on each run.
        Replays.Start(runtime, new ReplayLibrary(Path.Combine(folder, "replays"), () => "t"));
        runtime.Random.Reset(6);
        game.Begin("00", host.FrameTime);
    }

    /// <summary>
    /// Replays stops before the folder its library works in is deleted, and the base class is torn
    /// down last.
    /// </summary>
    public override void Dispose()
    {
        Replays.Stop();
        Directory.Delete(folder, recursive: true);
        base.Dispose();
    }

    string TextAt(string path) => runtime.Scene.FindPath(path)!.GetComponent<Text>()!.text;
    /// <summary>
    /// A path that does not exist counts as not shown, whereas TextAt throws on one.
    /// </summary>
    bool Shown(string path) => runtime.Scene.FindPath(path)?.activeInHierarchy == true;

    /// <summary>A race with a coin or two in it, ended by steering off the road; then the game-over screen takes presses.</summary>
    void RaceToGameOver()
    {
        var autopilot = new Loopdrive.Game.Autopilot(runtime, host.Input);
        // Ends at the first coin, or after 7200 frames, two minutes at 60 a second. A crash ends
        // it too, and the assertion below then tells whether a coin was caught before it.
        for (int i = 0; i < 60 * 120 && Constants.COINS < 1 && Constants.GAME_STATUS == Constants._RUNNING; i++) host.Frame();
        autopilot.Detach();
        Assert.True(Constants.COINS > 0, "the autopilot caught no coin in two minutes");
        // The touch stays down on one spot, which steers the car steadily to one side until it
        // leaves the road; 90 seconds is the limit for that.
        host.Input.SetTouch(new Vector2(300, 200));
        for (int i = 0; i < 60 * 90 && Constants.GAME_STATUS != Constants._GAME_OVER; i++) host.Frame();
        host.Input.SetTouch(null);
        host.Seconds(1.5f);
        Assert.True(Shown("Canvas/GameOver"));
    }

    void PlayToTheEnd()
    {
        // With no playback the loop ends at once and the assertion fails on the null, so a replay
        // that never started cannot pass for one that finished. The limit is five minutes of
        // frames.
        for (int i = 0; i < 60 * 300 && Replays.playback?.Finished == false; i++) host.Frame();
        Assert.True(Replays.playback?.Finished);
    }

    [Fact]
    public void Watching_a_race_ends_on_its_game_over_screen_again_and_changes_no_stored_progress()
    {
        RaceToGameOver();
        string score = TextAt("Canvas/GameOver/Score"), total = TextAt("Canvas/GameOver/Coins/Text");
        bool record = Shown("Canvas/GameOver/NewRecord");
        var stored = File.ReadAllBytes(PrefsFile);
        var progress = (Constants.RECORD, Constants.TOTAL_COINS);
        // RaceToGameOver guarantees at least one coin, so the total has really moved on from the
        // seeded 100 and a replay that added the coins again would show.
        Assert.Equal(100 + Constants.COINS, Constants.TOTAL_COINS);

        // Taken just before the tap, so that the range checked below covers only the press, the
        // replay and one frame more.
        float pacing = AdmobManager.interCount;
        host.Tap("Canvas/GameOver/Watch");
        Assert.True(Replays.Watching);
        Assert.True(Shown("Canvas/Replay"));
        Assert.False(Shown("Canvas/GameOver"));
        Assert.StartsWith("REPLAY", TextAt("Canvas/Replay"));
        PlayToTheEnd();
        host.Frame();
        // The press and the frame after count towards the next interstitial; the replay itself (many seconds) does not.
        Assert.InRange(AdmobManager.interCount, pacing, pacing + 0.5f);

        // The race's score, and the watcher's own standing: the coins held now, no new record set by watching.
        Assert.True(record);
        Assert.True(Shown("Canvas/GameOver"));
        // The same race did show NewRecord when it was raced, so the false here comes from
        // watching and not from a race too poor for a record.
        Assert.Equal((score, total, false), (TextAt("Canvas/GameOver/Score"), TextAt("Canvas/GameOver/Coins/Text"), Shown("Canvas/GameOver/NewRecord")));
        Assert.Equal(progress, (Constants.RECORD, Constants.TOTAL_COINS));
        Assert.Equal(stored, File.ReadAllBytes(PrefsFile));

        // R watches it again, Esc jumps to its end; retry then races for real, recorded and counted.
        host.Seconds(1f);
        host.Press(Loopdrive.Engine.Key.R);
        Assert.True(Shown("Canvas/Replay"));
        Assert.False(Replays.playback!.Finished);
        host.Press(Loopdrive.Engine.Key.Escape);
        // The jump must be over by the time Press returns; the longer replay further down needs
        // several frames for it.
        Assert.True(Replays.playback!.Finished);
        host.Seconds(1.5f);
        Assert.Equal(stored, File.ReadAllBytes(PrefsFile));
        host.Tap("Canvas/GameOver/Retry");
        host.Frame();
        Assert.False(Replays.Watching);
        Assert.False(Shown("Canvas/Replay"));
        // Retry from a watched race has to switch recording on again, or the new race would never
        // reach the library.
        Assert.True(Replays.recording!.Recording);
        Assert.Equal(progress, (Constants.RECORD, Constants.TOTAL_COINS));
    }

    [Fact]
    public void After_Esc_jumps_a_replay_to_its_end_the_game_over_screen_shows_the_focus_on_Retry_until_the_mouse_moves()
    {
        RaceToGameOver();
        host.Tap("Canvas/GameOver/Watch");
        host.Seconds(1f);
        host.Press(Loopdrive.Engine.Key.Escape);
        host.Seconds(1.5f);
        Assert.True(Shown("Canvas/GameOver"));
        // Esc came from the keyboard, so the screen that follows has to show where the keyboard's
        // focus is.
        Assert.Equal("Retry", runtime.Interface.focus.current?.name);

        host.Input.state.mousePosition += new Vector2(40, 0);   // the mouse takes over: no ring
        host.Frame();
        Assert.Null(runtime.Interface.focus.current);
    }

    [Fact]
    public void Esc_jumps_through_a_long_replay_a_stretch_a_frame_so_every_frame_between_is_drawn_and_open_to_a_quit()
    {
        var autopilot = new Loopdrive.Game.Autopilot(runtime, host.Input);
        // Up to 50 seconds of driving make a race long enough to need several jumps; the guard on
        // the frame count below fails the test if it does not.
        for (int i = 0; i < 60 * 50 && Constants.GAME_STATUS == Constants._RUNNING; i++) host.Frame();
        autopilot.Detach();
        host.Input.SetTouch(new Vector2(300, 200));
        for (int i = 0; i < 60 * 90 && Constants.GAME_STATUS != Constants._GAME_OVER; i++) host.Frame();
        host.Input.SetTouch(null);
        host.Seconds(1.5f);
        host.Tap("Canvas/GameOver/Watch");
        host.Frame();
        var playback = Replays.playback!;
        int count = playback.replay.FrameCount;
        Assert.True(count > 3 * ReplayPlayback.JumpFrames, $"the race took only {count} frames");

        // The key goes straight into the input state instead of through host.Press, so that the
        // loop can measure single frames. It is taken out after the first one, which shows that
        // the jump carries on without the key held.
        host.Input.state.keysDown.Add(Loopdrive.Engine.Key.Escape);
        int hostFrames = 0, before = playback.played;
        var marks = new List<string>();
        while (!playback.Finished && hostFrames < count)
        {
            host.Frame();
            hostFrames++;
            // At least one frame forward, so the jump never stalls, and at most one stretch, so
            // the window is never held up by the whole race.
            Assert.InRange(playback.played - before, 1, ReplayPlayback.JumpFrames);
            before = playback.played;
            marks.Add(TextAt(ReplayPlayback.MarkerPath));
            host.Input.state.keysDown.Remove(Loopdrive.Engine.Key.Escape);
        }

        Assert.True(playback.Finished);
        // Integer division gives the bounds: with 1000 frames and a stretch of 300, say, 999 / 300
        // = 3 and 1000 / 300 + 1 = 4, so three or four host frames would do.
        Assert.InRange(hostFrames, (count - 1) / ReplayPlayback.JumpFrames, count / ReplayPlayback.JumpFrames + 1);
        Assert.StartsWith("REPLAY  >> ", marks[0]);
        Assert.Equal("REPLAY  END", marks[^1]);
        host.Seconds(1.5f);
        Assert.True(Shown("Canvas/GameOver"));
    }

    [Fact]
    public void The_playback_pauses_plays_at_two_and_four_times_and_starts_over()
    {
        RaceToGameOver();
        host.Tap("Canvas/GameOver/Watch");
        var playback = Replays.playback!;
        // Replay frames gone by in ten host frames: 10 at normal speed, 20 and 40 at two and four
        // times, 0 when paused.
        int Played() { int before = playback.played; host.Frames(10); return playback.played - before; }

        Assert.Equal(10, Played());
        host.Press(Loopdrive.Engine.Key.Space);
        Assert.Equal(0, Played());
        Assert.Equal("REPLAY  PAUSED", TextAt("Canvas/Replay"));
        host.Press(Loopdrive.Engine.Key.Space);
        host.Press(Loopdrive.Engine.Key.Two);
        Assert.Equal(20, Played());
        host.Press(Loopdrive.Engine.Key.Four);
        Assert.Equal(40, Played());
        Assert.Equal("REPLAY  4x", TextAt("Canvas/Replay"));
        // The watcher's own M mutes, as in a race.
        bool muted = runtime.Audio.muted;
        host.Press(Loopdrive.Engine.Key.M);
        Assert.NotEqual(muted, runtime.Audio.muted);
        // The gamepad works it too: Start pauses.
        host.Input.state.buttonsDown.Add(PadButton.Start);
        // The button goes down for a single frame and is then cleared, since a second press would
        // set the replay going again.
        host.Frame();
        host.Input.state.buttonsDown.Clear();
        Assert.Equal(0, Played());

        host.Press(Loopdrive.Engine.Key.R);
        // Starting over reuses the playback object, so the variable taken at the beginning still
        // reads the right counter.
        Assert.Same(playback, Replays.playback);
        // A few frames may already have played by the time Press returns: 8 is two host frames at
        // four times the speed.
        Assert.InRange(playback.played, 1, 8);
        Assert.Equal(0, Constants.SCORE);
    }

    [Fact]
    public void Settings_changed_in_the_watched_race_stay_the_player_s_and_the_watcher_s_M_still_mutes()
    {
        string path = Path.Combine(folder, "settings.json");
        // Settings on a file of their own in the test's folder, with no window to act on; they
        // become the current ones before the race, so the race's changes land in them.
        var mine = new DesktopSettings(SettingsFile.Load(path), window: null);
        mine[PlayerSettings.MusicVolume] = 0.8f;
        PlayerSettings.Current = mine;
        host.Seconds(2f);
        host.Tap("Canvas/UI/PauseButton");
        host.Seconds(1f);
        host.Tap("Canvas/Pause/SettingsButton");
        host.Seconds(0.5f);
        host.Press(Loopdrive.Engine.Key.Down);   // the focus shows on the music slider
        // Two steps left take the music from 0.8 to 0.6. These presses and the two taps after them
        // belong to the recorded race, so the replay makes them again later.
        host.Press(Loopdrive.Engine.Key.Left);
        host.Press(Loopdrive.Engine.Key.Left);
        host.Tap("Canvas/Settings/List/Content/muted");
        host.Tap("Canvas/Settings/List/Content/frameStats");
        Assert.Equal((0.6f, true, true), (runtime.Audio.musicVolume, runtime.Audio.muted, mine.On(PlayerSettings.FrameStats)), new Near());
        host.Press(Loopdrive.Engine.Key.Escape);   // the settings closed
        host.Seconds(0.5f);
        host.Press(Loopdrive.Engine.Key.Escape);   // the race goes on
        host.Seconds(1f);
        RaceToGameOver();

        // Set back as the player wants them before watching.
        mine[PlayerSettings.MusicVolume] = 0.8f;
        mine.Set(PlayerSettings.Muted, false);
        mine.Set(PlayerSettings.FrameStats, false);
        // Saved before watching, so the file holds 0.8, not muted and no frame statistics, and
        // whatever differs in it afterwards was written during the replay.
        mine.Save();
        host.Tap("Canvas/GameOver/Watch");
        host.Frames(10);
        // This press is the watcher's, made while the replay runs, so unlike the recorded changes
        // it has to last and be stored.
        host.Press(Loopdrive.Engine.Key.M);
        Assert.True(runtime.Audio.muted);
        PlayToTheEnd();
        host.Frame();

        Assert.Same(mine, PlayerSettings.Current);
        // Only the mute differs from what was set before watching. Had the recorded presses
        // reached these settings, the volume would have dropped and the frame statistics come on.
        Assert.Equal((0.8f, true, false), (runtime.Audio.musicVolume, runtime.Audio.muted, mine.On(PlayerSettings.FrameStats)), new Near());
        var kept = SettingsFile.Load(path).Current;
        Assert.Equal((0.8f, true, false), (kept[PlayerSettings.MusicVolume], kept.On(PlayerSettings.Muted), kept.On(PlayerSettings.FrameStats)), new Near());
    }

    /// <summary>
    /// The volume is reached in float steps, so it is compared to within 0.001, the two switches
    /// exactly.
    /// </summary>
    sealed class Near : IEqualityComparer<(float, bool, bool)>
    {
        public bool Equals((float, bool, bool) a, (float, bool, bool) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-3f && (a.Item2, a.Item3) == (b.Item2, b.Item3);
        /// <summary>
        /// Volumes that count as equal may differ in their bits, so a hash made from them could
        /// break the rule that equal values share a hash; a constant keeps it.
        /// </summary>
        public int GetHashCode((float, bool, bool) v) => 0;
    }

    [Fact]
    public void The_stage_selection_offers_the_best_race_of_a_stage_that_has_one()
    {
        RaceToGameOver();
        int best = Constants.SCORE;
        host.Tap("Canvas/GameOver/Menu");
        host.Tap("Canvas/Menu/Play");
        host.Seconds(1f);
        // The only race so far was on stage 00, so its button appears and that of stage 01 does
        // not.
        Assert.True(Shown("Canvas/Scroll/Content/Best00"));
        Assert.False(Shown("Canvas/Scroll/Content/Best01"));

        host.Tap("Canvas/Scroll/Content/Best00");
        Assert.Equal("00", runtime.Scene.name);
        Assert.True(Replays.Watching);
        PlayToTheEnd();
        // The score is set anew by the replay, so equality shows that the race offered as the best
        // is the one just raced.
        Assert.Equal(best, Constants.SCORE);
    }

    [Fact]
    public void A_race_left_from_the_pause_screen_is_no_best_race_and_watched_from_its_file_plays_to_its_last_frame_and_Esc_goes_back()
    {
        var autopilot = new Loopdrive.Game.Autopilot(runtime, host.Input);
        host.Seconds(8f);
        autopilot.Detach();
        host.Tap("Canvas/UI/PauseButton");
        host.Seconds(1f);
        host.Tap("Canvas/Pause/Menu");
        host.Tap("Canvas/Menu/Play");
        host.Seconds(1f);
        var stored = File.ReadAllBytes(PrefsFile);

        // The race was left without a game over, so it is kept as the stage's last race but not
        // offered as its best.
        Assert.False(Shown("Canvas/Scroll/Content/Best00"));
        Replays.Watch(Replays.library!.Last("00")!, SSScene.Name);   // as --replay plays 00-last.replay
        host.Frame();
        PlayToTheEnd();
        // A few frames past the end: the replay has to stand on its last picture, with the pause
        // screen still open, and not leave by itself.
        host.Frames(3);
        Assert.Equal("00", runtime.Scene.name);
        Assert.Equal("REPLAY  END", TextAt("Canvas/Replay"));
        Assert.True(Shown("Canvas/Pause"));

        host.Press(Loopdrive.Engine.Key.Escape);
        Assert.Equal("SS", runtime.Scene.name);
        Assert.False(Replays.Watching);
        // The replay ended on a paused race, so leaving has to set the clock running again and
        // clear the race's status and score, or the next scene would inherit them.
        Assert.Equal(1f, runtime.Clock.timeScale);
        Assert.Equal((Constants._RUNNING, 0), (Constants.GAME_STATUS, Constants.SCORE));
        Assert.Equal(stored, File.ReadAllBytes(PrefsFile));
    }

    /// <summary>Bytes of the stored progress and of every kept replay.</summary>
    Dictionary<string, byte[]> Files()
    {
        // Keyed by file name, so a comparison notices a file added or removed as well as one
        // rewritten.
        var files = new Dictionary<string, byte[]> { ["prefs"] = File.ReadAllBytes(PrefsFile) };
        foreach (var f in Directory.GetFiles(Path.Combine(folder, "replays"))) files[Path.GetFileName(f)] = File.ReadAllBytes(f);
        return files;
    }

    [Theory]
    [InlineData("Watch")]
    [InlineData("Retry")]
    [InlineData("Menu")]
    public void A_replay_recorded_on_past_its_game_over_with_a_press_on_a_button_plays_once_and_ends_changing_nothing(string button)
    {
        // Recorded as an earlier version did: the race, the game-over screen coming in, and a press on it
        // 1.5 s after the crash.
        var head = Replays.recording!.Snapshot()!;
        var recorder = new InputRecorder();
        // Attached before the test runs a frame, so this recorder holds the race from the start
        // that head describes; the replay below needs that seed and start to match its frames.
        runtime.Recorder = recorder;
        RaceToGameOver();
        // A whole click spelled out, down, held and up, because the recording must contain the
        // press and the release on the button.
        host.Down(runtime.Scene.FindPath("Canvas/GameOver/" + button)!);
        host.Frames(2);
        host.Up();
        host.Frame();
        // Detached before the frames are taken, so nothing after the click gets into the replay.
        runtime.Recorder = null;
        var (frames, count) = recorder.Take(beforeLastPress: false);
        var replay = new Loopdrive.Engine.Replay
        {
            Version = GameVersion.Current, Scene = "00", Seed = head.Seed, Start = head.Start,
            Result = RaceState.Result(0, 0, true), FrameCount = count, Frames = frames,
        };
        runtime.LoadSceneNow(SSScene.Name);
        host.Seconds(1f);
        Replays.library!.Keep(replay);   // the stage's last and best race, as such a file would be
        var before = Files();
        // The progress, the best race and the last race.
        Assert.Equal(3, before.Count);

        var loads = new List<string>();
        // Subscribed after the stage selection was loaded, so the list holds only the loads that
        // come from watching.
        runtime.SceneLoaded += s => loads.Add(s.name);
        Replays.Watch(replay, SSScene.Name);
        host.Frame();
        PlayToTheEnd();
        // The click was recorded after the game over, so stopping there means it is never played
        // back.
        Assert.True(Replays.playback!.played < count, "the playback stops at the game over");
        // Ten idle seconds give a restart, a change of scene or a late write time to happen before
        // the checks.
        host.Seconds(10f);

        Assert.Equal(new[] { "00" }, loads);            // played once, never restarted nor left
        Assert.True(Replays.Watching);
        Assert.False(Replays.recording!.Recording);     // never a live race
        Assert.Equal(Constants._GAME_OVER, Constants.GAME_STATUS);
        Assert.True(Shown("Canvas/GameOver"));
        // Names and contents are both compared: the replay may not have stored coins, a record or
        // a new last race.
        Assert.Equal(before, Files());
    }

    GameObject Control(string name) => runtime.Scene.FindPath(ReplayPlayback.ControlsPath + "/" + name)!;

    /// <summary>A click of the player's pointer on one of the replay's buttons, held a few frames.</summary>
    void Click(string name)
    {
        // Looks the button up at the moment of the click, so it still finds it after a restart or
        // a change of window size.
        host.Down(Control(name));
        host.Frames(3);
        host.Up();
        host.Frame();
    }

    [Fact]
    public void The_replay_s_buttons_name_their_keys_and_work_with_the_pointer_as_the_keys_do()
    {
        RaceToGameOver();
        host.Tap("Canvas/GameOver/Watch");
        host.Seconds(1f);
        var playback = Replays.playback!;
        Assert.Equal(("PAUSE  Space", "1x  1 2 4", "RESTART  R", "END  Esc"),
            (Caption("Pause"), Caption("Speed"), Caption("Restart"), Caption("Leave")));

        Click("Pause");
        Assert.True(playback.paused);
        Assert.Equal("PLAY  Space", Caption("Pause"));
        int at = playback.played;
        // The stage goes on being drawn for a second, but the replay's own count may not move.
        host.Seconds(1f);
        Assert.Equal(at, playback.played);
        Click("Pause");
        Assert.False(playback.paused);

        Click("Speed");
        Assert.Equal((2, "2x  1 2 4"), (playback.speed, Caption("Speed")));
        // The speeds go round 1, 2, 4 and back to 1: the click above gave 2, so two more come back
        // to 1.
        Click("Speed");
        Click("Speed");
        Assert.Equal(1, playback.speed);

        // A press dragged off a button and let go elsewhere does nothing.
        host.Down(Control("Pause"));
        host.Frames(2);
        // The pointer is moved well off the button while still down, so the release happens
        // elsewhere.
        host.Input.SetTouch(Pointer.CentreOf(Control("Pause")) + new Vector2(0, -200));
        host.Frames(2);
        host.Up();
        host.Frame();
        Assert.False(playback.paused);

        at = playback.played;
        Click("Restart");
        host.Frame();
        Assert.True(Replays.playback!.played < at);

        Click("Leave");   // mid-replay: to its end, as Esc
        Assert.True(Replays.playback!.Finished);
        host.Seconds(1f);
        // Given a second, since the controls need not vanish in the very frame in which the
        // playback finishes.
        Assert.False(Shown(ReplayPlayback.ControlsPath));   // the game-over screen's own buttons stand alone now
        Assert.True(Shown("Canvas/GameOver"));
    }

    string Caption(string control) => TextAt(ReplayPlayback.ControlsPath + "/" + control + "/Caption");

    [Fact]
    public void A_race_watched_in_a_window_of_another_size_shows_its_buttons_in_that_window_and_plays_as_it_was_raced()
    {
        RaceToGameOver();
        string score = TextAt("Canvas/GameOver/Score");
        var window = new Vector2(800, 600);   // the window made smaller since the race
        // Changed only after the race, so the touches in the recording were made on a screen of
        // another size than the one it is watched on.
        runtime.ScreenSize = window;
        host.Seconds(0.5f);
        host.Tap("Canvas/GameOver/Watch");
        host.Seconds(1f);

        // Playing the recording may not change the window's own size, which the buttons are laid
        // out and clicked by.
        Assert.Equal(window, runtime.ScreenSize);
        var bar = runtime.Scene.FindPath(ReplayPlayback.ControlsPath)!;
        for (int i = 0; i < bar.transform.childCount; i++)
        {
            var r = UIGeometry.ScreenRect(bar.transform.GetChild(i).gameObject.GetComponent<RectTransform>()!)!.Value;
            // Checked child by child, so the message names the button that sticks out.
            Assert.True(r.x >= 0 && r.y >= 0 && r.xMax <= window.X && r.yMax <= window.Y, $"{bar.transform.GetChild(i).name} at {r} outside the {window} window");
        }
        Click("Pause");   // where the window shows it
        Assert.True(Replays.playback!.paused);
        Click("Pause");
        PlayToTheEnd();
        host.Frame();
        // The score comes out the same only if the recorded touches are read against the screen
        // they were made on, not the smaller window.
        Assert.Equal(score, TextAt("Canvas/GameOver/Score"));
    }

    [Fact]
    public void A_replay_that_ends_without_a_game_over_is_left_with_the_pointer_and_Esc_on_the_game_over_screen_goes_to_the_menu()
    {
        var autopilot = new Loopdrive.Game.Autopilot(runtime, host.Input);
        host.Seconds(5f);
        autopilot.Detach();
        host.Up();        // the autopilot may have been holding a touch
        host.Frame();
        host.Tap("Canvas/UI/PauseButton");
        host.Seconds(1f);
        host.Tap("Canvas/Pause/Menu");
        Assert.Equal("Menu", runtime.Scene.name);
        // IsType fails on null too, so a race that was not kept is reported here and not as an
        // error in Watch.
        Replays.Watch(Assert.IsType<Loopdrive.Engine.Replay>(Replays.library!.Last("00")), SSScene.Name);
        host.Frame();
        PlayToTheEnd();
        host.Frames(2);
        Assert.True(Shown("Canvas/Pause"));
        // With the race over and no game-over screen to take its place, only the way out remains,
        // and its caption changes from END to LEAVE.
        Assert.Equal((false, false, "LEAVE  Esc"), (Shown(ReplayPlayback.ControlsPath + "/Pause"), Shown(ReplayPlayback.ControlsPath + "/Speed"), Caption("Leave")));
        Click("Leave");
        host.Frame();
        Assert.Equal(SSScene.Name, runtime.Scene.name);
        Assert.False(Replays.Watching);

        host.Tap("Canvas/Scroll/Content/00");
        RaceToGameOver();
        // A live race this time: with no replay to leave, Esc on the game-over screen leads to the
        // menu and not to the stage selection.
        host.Press(Loopdrive.Engine.Key.Escape);
        host.Seconds(0.5f);
        Assert.Equal("Menu", runtime.Scene.name);
    }
    [Fact]
    public void A_long_pause_replays_its_screen_for_a_moment_and_the_race_after_it_as_it_was()
    {
        host.Seconds(1f);
        host.Tap("Canvas/UI/PauseButton");
        // The minute is spent on the pause screen, where the race stands still; only the time
        // shown in the replay may shrink, not the race on either side.
        host.Seconds(60f);
        host.Tap("Canvas/Pause/Continue");
        host.Input.SetTouch(new Vector2(300, 200));
        for (int i = 0; i < 60 * 90 && Constants.GAME_STATUS != Constants._GAME_OVER; i++) host.Frame();
        host.Input.SetTouch(null);
        host.Seconds(1.5f);
        string score = TextAt("Canvas/GameOver/Score");
        host.Tap("Canvas/GameOver/Watch");

        int frames = 0, pauseShown = 0;
        for (; frames < 60 * 300 && Replays.playback?.Finished == false; frames++)
        {
            host.Frame();
            // Counts host frames with the title showing, which at 60 a second gives the time the
            // pause takes in the replay.
            if (Shown("Canvas/Pause/Title")) pauseShown++;
        }
        Assert.True(Replays.playback?.Finished);
        // The pause screen fades in, stands, and fades out: seconds, not the minute the race sat paused.
        Assert.InRange(pauseShown / 60.0, ReplayPlayback.PauseShown, ReplayPlayback.PauseShown + 1.5);
        // The whole replay, pause included, fits into 20 seconds, which a pause played at full
        // length would exceed three times over.
        Assert.InRange(frames / 60.0, 1, 20);
        host.Frame();
        Assert.Equal(score, TextAt("Canvas/GameOver/Score"));
    }

    [Theory]
    [MemberData(nameof(ScreenTour.WindowShapes), MemberType = typeof(ScreenTour))]
    public void The_replay_marker_and_buttons_stay_clear_of_the_pause_and_game_over_titles(int width, int height)
    {
        runtime.ScreenSize = new Vector2(width, height);
        host.Seconds(1f);
        host.Tap("Canvas/UI/PauseButton");
        host.Seconds(1f);
        host.Tap("Canvas/Pause/Continue");
        // Given as a share of the window so that it lies at the same relative place in each shape:
        // at 1280 by 720 it would be (256, 504).
        host.Input.SetTouch(new Vector2(width * 0.2f, height * 0.7f));
        for (int i = 0; i < 60 * 90 && Constants.GAME_STATUS != Constants._GAME_OVER; i++) host.Frame();
        host.Input.SetTouch(null);
        host.Seconds(1.5f);
        host.Tap("Canvas/GameOver/Watch");

        // Without this flag a replay that skipped the pause would pass, as the check inside the
        // loop would never run.
        bool sawPause = false;
        for (int i = 0; i < 60 * 300 && Replays.playback?.Finished == false; i++)
        {
            host.Frame();
            if (Shown("Canvas/Pause/Title")) { sawPause = true; AssertClearOf("Canvas/Pause/Title"); }
        }
        Assert.True(sawPause, "the replay never showed the pause screen");
        host.Frame();
        Assert.True(Shown("Canvas/GameOver/Title"));
        AssertClearOf("Canvas/GameOver/Title");
    }

    void AssertClearOf(string title)
    {
        var at = UIGeometry.ScreenRect(runtime.Scene.FindPath(title)!.GetComponent<RectTransform>()!)!.Value;
        var shown = new List<GameObject> { runtime.Scene.FindPath(ReplayPlayback.MarkerPath)! };
        var bar = runtime.Scene.FindPath(ReplayPlayback.ControlsPath)!;
        for (int i = 0; i < bar.transform.childCount; i++) shown.Add(bar.transform.GetChild(i).gameObject);
        // Hidden buttons are left out, since some of them disappear once the replay ends and
        // cannot cover anything.
        foreach (var obj in shown.Where(o => o.activeInHierarchy))
        {
            var r = UIGeometry.ScreenRect(obj.GetComponent<RectTransform>()!)!.Value;
            Assert.True(r.x >= 0 && r.y >= 0 && r.xMax <= runtime.ScreenSize.X && r.yMax <= runtime.ScreenSize.Y, $"{obj.name} at {r} leaves the screen");
            // Clear means an overlap with no width or no height, so edges may touch: a title
            // ending at x = 300 and a button starting there overlap by 0 and pass.
            Assert.True(r.Intersect(at) is { width: <= 0 } or { height: <= 0 }, $"{obj.name} at {r} crosses {title} at {at}");
        }
    }
}
