using System.Globalization;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// Plays a replay: the stage loaded afresh from the recorded seed and state, then fed the recorded
/// input and time steps frame by frame, so the real race code runs it again. While it plays, stored
/// progress is kept out of reach (the race's saves go to a scratch store, its settings changes to a
/// copy of the player's settings), the interstitial pacing
/// stands still, and the player's own input only works the playback: Space pauses, 1, 2 and 4 set the
/// speed, R starts it again, Esc jumps to its end (on a gamepad: A or Start, the shoulders, Y and B).
/// When the recording ends on a game over, that game-over screen is the player's again; otherwise Esc
/// leaves for <see cref="returnTo"/>.
/// </summary>
public sealed class ReplayPlayback : IFrameDriver
{
    public const string MarkerPath = "Canvas/Replay";

    readonly Runtime runtime;
    public readonly Replay replay;
    public readonly string returnTo;
    readonly List<IInputSource> player = new();
    readonly InputFrame keys = new(), keysBefore = new();
    InputTape tape;
    Text? marker;
    // What the marker says: its text is built again only when this changes, not every frame.
    (bool finished, bool paused, int speed)? shown;
    bool begun, restart, handedBack;
    // What the player's game held before watching, put back when the replay ends.
    IKeyValueStore store = null!;
    int record, totalCoins, colour;
    float interCount, timeScale;

    public int speed { get; private set; } = 1;
    /// <summary>Recorded frames played so far.</summary>
    public int played => tape.Position;
    public bool paused { get; private set; }
    /// <summary>Every recorded frame has been played.</summary>
    public bool Finished => tape.Finished;

    internal ReplayPlayback(Runtime runtime, Replay replay, string returnTo)
    {
        this.runtime = runtime;
        this.replay = replay;
        this.returnTo = returnTo;
        tape = replay.Play();
    }

    /// <summary>A scene was loaded: the replay's stage starts playing; any other scene ends the replay (false).</summary>
    internal bool OnSceneLoaded(Scene scene)
    {
        if (scene.name == replay.Scene && (!begun || restart))
        {
            Begin(scene);
            return true;
        }
        End();
        return false;
    }

    void Begin(Scene scene)
    {
        if (!begun)
        {
            store = runtime.Store;
            (record, totalCoins, colour) = (Constants.RECORD, Constants.TOTAL_COINS, Constants.INDEX_COLOR);
            (interCount, timeScale) = (AdmobManager.interCount, runtime.Clock.timeScale);
            player.AddRange(runtime.Input.sources);
        }
        begun = true;
        restart = handedBack = false;
        tape = replay.Play();
        runtime.Store = new MemoryStore();
        PlayerSettings.replayed = new ReplayedSettings(PlayerSettings.Current);
        RaceState.Apply(replay.Scene, replay.Start, PlayerSettings.replayed);
        runtime.Clock.timeScale = 1f;
        runtime.Random.Reset(replay.Seed);
        runtime.Input.sources.Clear();
        runtime.Input.sources.Add(tape);
        runtime.Input.sources.Add(new PlayerKeys(keys));
        runtime.Driver = this;
        marker = scene.FindPath(MarkerPath)?.GetComponent<Text>();
        shown = null;
        marker?.gameObject.SetActive(true);
        ShowState();
    }

    /// <summary>Puts the player's game back as it was before watching: store, progress, pacing, input.</summary>
    internal void End()
    {
        if (!begun) return;
        HandBack();
        Constants.GAME_STATUS = Constants._RUNNING;
        Constants.SCORE = 0;
        Constants.COINS = 0;
        runtime.Clock.timeScale = timeScale;
        begun = false;
    }

    void HandBack()
    {
        if (handedBack) return;
        handedBack = true;
        runtime.Store = store;
        PlayerSettings.replayed = null;
        Controls.Apply(PlayerSettings.Current, runtime.Input);
        (Constants.RECORD, Constants.TOTAL_COINS, Constants.INDEX_COLOR) = (record, totalCoins, colour);
        AdmobManager.interCount = interCount;
        runtime.Input.sources.Clear();
        runtime.Input.sources.AddRange(player);
        if (runtime.Driver == this) runtime.Driver = null;
    }

    public void Advance(Runtime host, float realDelta)
    {
        if (tape.Finished && Constants.GAME_STATUS == Constants._GAME_OVER)
        {
            // The race's own game-over screen, as the player saw it, is the player's again.
            HandBack();
            ShowState();
            host.RunFrame(realDelta);
            return;
        }
        ReadKeys();
        if (Pressed(Key.R) || Pressed(PadButton.Y)) { Restart(); return; }
        if (Pressed(Key.Space) || Pressed(PadButton.A) || Pressed(PadButton.Start)) paused = !paused;
        if (Pressed(Key.One)) speed = 1;
        if (Pressed(Key.Two)) speed = 2;
        if (Pressed(Key.Four)) speed = 4;
        if (Pressed(PadButton.RightShoulder)) speed = Math.Min(4, speed * 2);
        if (Pressed(PadButton.LeftShoulder)) speed = Math.Max(1, speed / 2);
        if (!host.Focused) paused = true;
        ShowState();

        bool drawn = false;
        if (Pressed(Key.Escape) || Pressed(PadButton.B))
        {
            if (tape.Finished) { Leave(realDelta); return; }
            Play(tape.Count, render: false);
            runtime.Interface.focus.Show();   // the player is on the keys for the screen it ends on
        }
        else if (!paused)
        {
            drawn = Play(speed, render: true);
        }
        if (!drawn) host.Render();
    }

    /// <summary>Plays up to <paramref name="frames"/> recorded frames, drawing the last; false when none was drawn.</summary>
    bool Play(int frames, bool render)
    {
        bool drawn = false, playerFocused = runtime.Focused;
        for (int i = 0; i < frames && tape.Next(out float step, out var screen, out bool focused); i++)
        {
            bool last = i == frames - 1 || tape.Finished;
            (runtime.ScreenSize, runtime.Focused) = (screen, focused);
            runtime.RunFrame(step, render && last);
            drawn = render && last;
        }
        // The race's focus is the recorded one; the player's own pauses the playback.
        runtime.Focused = playerFocused;
        return drawn;
    }

    /// <summary>Loads the stage again; the replay starts over when it is loaded, at the end of a frame that plays nothing of it.</summary>
    void Restart()
    {
        restart = true;
        paused = false;
        runtime.Scenes.LoadScene(replay.Scene);
        runtime.Input.sources.Clear();
        runtime.RunFrame(0f, render: false);
    }

    /// <summary>A replay that ended without a game over: back to where it was watched from.</summary>
    void Leave(float realDelta)
    {
        HandBack();
        runtime.Scenes.LoadScene(returnTo);
        runtime.RunFrame(realDelta);
    }

    void ReadKeys()
    {
        keys.CopyTo(keysBefore);
        keys.Clear();
        foreach (var source in player) source.Poll(keys);
        foreach (var k in keys.keysTapped) keys.keysDown.Add(k);
    }

    bool Pressed(Key k) => keys.keysDown.Contains(k) && !keysBefore.keysDown.Contains(k);

    bool Pressed(PadButton b) => keys.buttonsDown.Contains(b) && !keysBefore.buttonsDown.Contains(b);

    void ShowState()
    {
        if (marker == null || shown == (tape.Finished, paused, speed)) return;
        shown = (tape.Finished, paused, speed);
        string state = tape.Finished ? "END" : paused ? "PAUSED" : speed.ToString(CultureInfo.InvariantCulture) + "x";
        marker.text = "REPLAY  " + state;
    }
}
