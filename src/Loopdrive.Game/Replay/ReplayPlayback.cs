using System.Globalization;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// Plays a replay: the stage loaded afresh from the recorded seed and state, then fed the recorded
/// input and time steps, so the real race code runs it again. It follows the clock: a recorded frame
/// runs once the real time owed (times the speed) reaches its step, so 1x takes the race's own time at
/// any frame rate; a pause of the race shows for a moment and the rest of it is run through. The recorded input reaches the race alone, and only up to the race screen's game
/// over. While it plays, stored
/// progress is kept out of reach (the race's saves go to a scratch store, its settings changes to a
/// copy of the player's settings), the interstitial pacing
/// stands still, and the player's own input only works the playback: Space pauses, 1, 2 and 4 set the
/// speed, R starts it again, Esc jumps to its end, a stretch each frame (on a gamepad: A or Start, the
/// shoulders, Y and B), and the pointer works the same on the replay's buttons (pause, speed, restart,
/// end and then leave).
/// When the recording ends on a game over, that game-over screen is the player's again, showing the
/// player's own coins and best; otherwise Esc leaves for <see cref="returnTo"/>.
/// </summary>
public sealed class ReplayPlayback : IFrameDriver
{
    public const string MarkerPath = "Canvas/Replay";
    public const string ControlsPath = "Canvas/ReplayControls";
    /// <summary>Recorded frames a jump to the end plays per frame of the host's (ten seconds of race):
    /// a long replay is jumped through over many frames, drawn and open to a quit between them.</summary>
    public const int JumpFrames = 600;
    /// <summary>Real time owed beyond this is let go (a stalled window is not caught up in one burst), in seconds at 1x.</summary>
    const double MaxOwed = 0.25;
    /// <summary>How far a step may be past the time owed and still run now: float steps add up in a double.</summary>
    const double Slack = 1e-6;
    /// <summary>Recorded seconds a pause of the race plays for before the rest of it is run through at
    /// <see cref="JumpFrames"/> a frame: its screen comes up, and nobody sits through the whole pause again.</summary>
    public const double PauseShown = 1.5;

    readonly Runtime runtime;
    public readonly Replay replay;
    public readonly string returnTo;
    readonly List<IInputSource> player = new();
    readonly InputFrame keys = new(), keysBefore = new();
    InputTape tape;
    Text? marker;
    GameObject? controls;
    // The replay button the player's pointer went down on, and whether it was down in the last frame.
    string? pointerOn;
    bool pointerWasDown;
    System.Numerics.Vector2 pointerAt;
    // What the marker says: its text is built again only when this changes, not every frame.
    (bool finished, bool paused, int speed, int jumped, bool handedBack)? shown;
    bool begun, restart, handedBack, raceOver, ended, jumping;
    // Real time owed to the playback, and the recorded frame read but not yet due.
    double owed;
    // Recorded seconds the race has stood paused for.
    double pausedFor;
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
        restart = handedBack = raceOver = jumping = false;
        (owed, due, pausedFor) = (0, null, 0);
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
        controls = scene.FindPath(ControlsPath);
        (pointerOn, pointerWasDown) = (null, false);
        shown = null;
        marker?.gameObject.SetActive(true);
        controls?.SetActive(true);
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
        runtime.Input.WithholdHeld(keys);   // the key that ended the replay does not go on to press the game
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
        // Each of the replay's buttons does what the key it names does.
        string? click = Clicked();
        if (Pressed(Key.R) || Pressed(PadButton.Y) || click == "Restart") { Restart(); return; }
        if (Pressed(Key.Space) || Pressed(PadButton.A) || Pressed(PadButton.Start) || click == "Pause") paused = !paused;
        if (click == "Speed") speed = speed == 4 ? 1 : speed * 2;
        if (Pressed(Key.One)) speed = 1;
        if (Pressed(Key.Two)) speed = 2;
        if (Pressed(Key.Four)) speed = 4;
        if (Pressed(PadButton.RightShoulder)) speed = Math.Min(4, speed * 2);
        if (Pressed(PadButton.LeftShoulder)) speed = Math.Max(1, speed / 2);
        if (!host.Focused) paused = true;
        ShowState();

        if (Pressed(Key.Escape) || Pressed(PadButton.B) || click == "Leave")
        {
            if (Finished) { Leave(realDelta); return; }
            jumping = true;
        }
        if (jumping)
        {
            Play(JumpFrames, onClock: false);
            jumping = !Finished;
            if (!jumping) runtime.Interface.focus.Show();   // the player is on the keys for the screen it ends on
            ShowState();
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
        var (playerFocused, playerScreen) = (runtime.Focused, runtime.ScreenSize);
        int runThrough = 0;
        for (int i = 0; i < frames && !Finished; i++)
        {
            if (due == null)
            {
                if (!tape.Next(out float s, out var sc, out bool f)) break;
                due = (s, sc, f);
            }
            var (step, screen, focused) = due.Value;
            if (onClock && pausedFor >= PauseShown)
            {
                if (++runThrough > JumpFrames) break;
                owed = 0;   // the race goes on at its pace after the pause, not in a burst
            }
            else if (onClock)
            {
                if (step > owed + Slack) break;
                owed = Math.Max(0, owed - step);
            }
            due = null;
            (runtime.ScreenSize, runtime.Focused) = (screen, focused);
            runtime.RunFrame(step, render: false);
            pausedFor = Constants.GAME_STATUS == Constants._PAUSE ? pausedFor + step : 0;
        }
        // The race's focus and screen are the recorded ones; the player's own focus pauses the playback, and the
        // frame is drawn (and the replay's buttons pressed) in the player's window as it is now, whatever its size.
        (runtime.Focused, runtime.ScreenSize) = (playerFocused, playerScreen);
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

    /// <summary>The replay button the player's pointer clicked this frame: let go over the one it went down on.</summary>
    string? Clicked()
    {
        System.Numerics.Vector2? down = null;
        foreach (var (id, p) in keys.touchesDown) if (id == 0) down = p;
        string? clicked = null;
        if (down is { } at)
        {
            if (!pointerWasDown) pointerOn = ButtonAt(at);
            pointerAt = at;
        }
        else if (pointerWasDown)
        {
            if (pointerOn != null && ButtonAt(pointerAt) == pointerOn) clicked = pointerOn;
            pointerOn = null;
        }
        // A click too quick to be seen held.
        foreach (var (id, p) in keys.touchTaps)
            if (id == 0 && down == null && !pointerWasDown) clicked = ButtonAt(p);
        pointerWasDown = down != null;
        return clicked;
    }

    string? ButtonAt(System.Numerics.Vector2 p)
    {
        if (controls is not { activeInHierarchy: true }) return null;
        for (int i = 0; i < controls.transform.childCount; i++)
        {
            var button = controls.transform.GetChild(i).gameObject;
            if (button.activeSelf && UIGeometry.ScreenRect(button.GetComponent<RectTransform>()!) is { } r && r.Contains(p)) return button.name;
        }
        return null;
    }

    bool Pressed(PadButton b) => keys.buttonsDown.Contains(b) && !keysBefore.buttonsDown.Contains(b);

    void ShowState()
    {
        int jumped = jumping ? (int)(100L * tape.Position / Math.Max(1, tape.Count)) : -1;
        if (marker == null || shown == (Finished, paused, speed, jumped, handedBack)) return;
        shown = (Finished, paused, speed, jumped, handedBack);
        string state = Finished ? "END" : jumping ? $">> {jumped}%" : paused ? "PAUSED" : speed.ToString(CultureInfo.InvariantCulture) + "x";
        marker.text = "REPLAY  " + state;
        // Once the game-over screen is the player's it stands alone, its title and keys clear; at a
        // replay's end elsewhere only restart and leave are left.
        marker.gameObject.SetActive(!handedBack);
        if (controls == null) return;
        controls.SetActive(!handedBack);
        Caption("Pause", paused ? "PLAY  Space" : "PAUSE  Space", !Finished);
        Caption("Speed", speed.ToString(CultureInfo.InvariantCulture) + "x  1 2 4", !Finished);
        Caption("Restart", "RESTART  R", true);
        Caption("Leave", Finished ? "LEAVE  Esc" : "END  Esc", true);
    }

    void Caption(string button, string text, bool shownNow)
    {
        var obj = controls!.transform.Find(button)!.gameObject;
        obj.SetActive(shownNow);
        obj.transform.Find("Caption")!.gameObject.GetComponent<Text>()!.text = text;
    }
}
