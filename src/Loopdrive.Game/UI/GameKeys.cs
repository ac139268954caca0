using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// The game's keys, read from the engine's input once a frame (so scripted and real presses count
/// alike, in the window and headless). In a race Esc, P and the gamepad's Start toggle the pause: a
/// running race pauses through the race screen's own pause action, a paused one continues through
/// the pause screen's back button (Esc and the gamepad's B are the interface's back keys everywhere
/// else); P and Start are the player's to choose (<see cref="Controls"/>). M mutes, also chosen, and a
/// race also pauses when the window loses focus (and stays paused when it comes back). Once the race is
/// over the pause keys do nothing.
/// </summary>
public sealed class GameKeys : IRealTimeService
{
    readonly Runtime runtime;
    bool wasFocused = true;

    public GameKeys(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.Interface.focus.backHandler = PauseRace;
    }

    public void Advance(float realSeconds)
    {
        var input = runtime.Input;
        if (!runtime.Interface.focus.keysTaken) ReadKeys(input);   // a key being chosen is only that
        if (wasFocused && !runtime.Focused) PauseRace();
        wasFocused = runtime.Focused;
    }

    /// <summary>Pauses a running race and says so; on the menus, while paused, after the race is over and
    /// while the stage is being left nothing happens.</summary>
    bool PauseRace()
    {
        if (Constants.GAME_STATUS != Constants._RUNNING || runtime.Scenes.loadQueued) return false;
        var raceScreen = RaceScreen();
        if (raceScreen == null) return false;
        raceScreen.pause();
        return true;
    }

    void ReadKeys(InputState input)
    {
        if (!input.anyKeyOrButton) return;   // most frames: nothing to look up in the settings
        // A watched race pauses on the keys it was raced with; the mute is the watcher's own. A race that is
        // over has nothing to pause: there the back key would leave the results for the menu.
        if (Constants.GAME_STATUS != Constants._GAME_OVER && Pressed(input, PlayerSettings.OnScreen, Controls.Pause) && RaceScreen() != null)
            runtime.Interface.focus.Back();
        var settings = PlayerSettings.Current;
        if (Pressed(input, settings, Controls.Mute))
        {
            settings.Set(PlayerSettings.Muted, !settings.On(PlayerSettings.Muted));
            settings.Save();
        }
    }

    /// <summary>Whether a key or the button bound to the action went down this frame.</summary>
    static bool Pressed(InputState input, IPlayerSettings settings, Setting[] action)
    {
        foreach (var s in action)
        {
            float v = settings[s];
            if (v == 0) continue;
            if (s.kind == SettingKind.Key ? input.GetKeyDown((Key)(int)v) : input.GetButtonDown((PadButton)(int)v)) return true;
        }
        return false;
    }

    Canvas_Script? RaceScreen()
    {
        foreach (var raceScreen in runtime.Scene.FindAll<Canvas_Script>()) return raceScreen;
        return null;
    }
}
