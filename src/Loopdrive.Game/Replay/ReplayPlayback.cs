using System.Globalization;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// Plays a replay: the stage loaded afresh from the recorded seed and state, then fed the recorded
/// input and time steps, so the real race code runs it again. It follows the clock: a recorded frame
/// runs once the real time owed (times the speed) reaches its step, so 1x takes the race's own time at
/// any frame rate. The recorded input reaches the race alone, and only up to the race screen's game
/// over. While it plays, stored
/// progress is kept out of reach (the race's saves go to a scratch store, its settings changes to a
/// copy of the player's settings), the interstitial pacing
/// stands still, and the player's own input only works the playback: Space pauses, 1, 2 and 4 set the
/// speed, R starts it again, Esc jumps to its end (on a gamepad: A or Start, the shoulders, Y and B).
/// When the recording ends on a game over, that game-over screen is the player's again, showing the
/// player's own coins and best; otherwise Esc leaves for <see cref="returnTo"/>.
/// </summary>
public sealed class ReplayPlayback : IFrameDriver
{
    public const string MarkerPath = "Canvas/Replay";
    /// <summary>Real time owed beyond this is let go (a stalled window is not caught up in one burst), in seconds at 1x.</summary>
    const double MaxOwed = 0.25;
    /// <summary>How far a step may be past the time owed and still run now: float steps add up in a double.</summary>
    const double Slack = 1e-6;

    readonly Runtime runtime;
    public readonly Replay replay;
    public readonly string returnTo;
    readonly List<IInputSource> player = new();
    readonly InputFrame keys = new(), keysBefore = new();
    InputTape tape;
    Text? marker;
    // What the marker says: its text is built again only when this changes, not every frame.
    (bool finished, bool paused, int speed)? shown;
    bool begun, restart, handedBack, raceOver, ended;
    // Real time owed to the playback, and the recorded frame read but not yet due.
    double owed;
    (float step, System.Numerics.Vector2 screen, bool focused)? due;
    // What the player's game held before watching, put back when the replay ends.
    IKeyValueStore store = null!;
    int record, totalCoins, colour;
    float interCount, timeScale;

    public int speed { get; private set; } = 1;
    /// <summary>Recorded frames played so far.</summary>
    public int played => tape.Position;
    public bool paused { get; private set; }
    /// <summary>Every recorded frame has been played, or the race has reached its game over.</summary>
    public bool Finished => (tape.Finished && due == null) || raceOver;
    /// <summary>Finished, or ended by leaving its stage: a run that plays only this replay stops then.</summary>
    public bool Over => Finished || ended;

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
        restart = handedBack = raceOver = false;
        (owed, due) = (0, null);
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
        ended = true;
    }

    /// <summary>The race screen showed the game over: the rest of the recording, if any, is not the race.</summary>
    internal void OnRaceOver() => raceOver = true;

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
        if (Finished && Constants.GAME_STATUS == Constants._GAME_OVER)
        {
            // The race's own game-over screen is the player's again, with the player's own standing.
            if (!handedBack)
            {
                HandBack();
                foreach (var raceScreen in runtime.Scene.FindAll<Canvas_Script>()) raceScreen.showStanding();
            }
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

        if (Pressed(Key.Escape) || Pressed(PadButton.B))
        {
            if (Finished) { Leave(realDelta); return; }
            Play(tape.Count + 1, onClock: false);
            runtime.Interface.focus.Show();   // the player is on the keys for the screen it ends on
        }
        else if (!paused)
        {
            owed += (double)realDelta * speed;
            Play(int.MaxValue, onClock: true);
            // What is owed beyond the frame waiting is let go, but never what that frame needs: a long
            // recorded frame (the race's window stalled) still falls due.
            owed = Math.Min(owed, Math.Max(MaxOwed * speed, due?.step ?? 0));
        }
        host.Render();
    }

    /// <summary>Runs up to <paramref name="frames"/> recorded frames; <paramref name="onClock"/>, only those
    /// whose steps the real time owed covers.</summary>
    void Play(int frames, bool onClock)
    {
        bool playerFocused = runtime.Focused;
        for (int i = 0; i < frames && !Finished; i++)
        {
            if (due == null)
            {
                if (!tape.Next(out float s, out var sc, out bool f)) break;
                due = (s, sc, f);
            }
            var (step, screen, focused) = due.Value;
            if (onClock)
            {
                if (step > owed + Slack) break;
                owed = Math.Max(0, owed - step);
            }
            due = null;
            (runtime.ScreenSize, runtime.Focused) = (screen, focused);
            runtime.RunFrame(step, render: false);
        }
        // The race's focus is the recorded one; the player's own pauses the playback.
        runtime.Focused = playerFocused;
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
        if (marker == null || shown == (Finished, paused, speed)) return;
        shown = (Finished, paused, speed);
        string state = Finished ? "END" : paused ? "PAUSED" : speed.ToString(CultureInfo.InvariantCulture) + "x";
        marker.text = "REPLAY  " + state;
    }
}
