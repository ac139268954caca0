using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// The game's keys, read from the engine's input once a frame (so scripted and real presses count
/// alike, in the window and headless): Esc or P pauses a running race through the race screen's own
/// pause action, M mutes, and a race also pauses when the window loses focus (and stays paused when
/// it comes back).
/// </summary>
public sealed class GameKeys : IRealTimeService
{
    readonly Runtime runtime;
    bool wasFocused = true;

    /// <summary>Raised with the new setting when M switches the sound, so a host can keep the choice.</summary>
    public event Action<bool>? MuteSwitched;

    public GameKeys(Runtime runtime) { this.runtime = runtime; }

    public void Advance(float realSeconds)
    {
        var input = runtime.Input;
        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.P)) PauseRace();
        if (input.GetKeyDown(Key.M))
        {
            runtime.Audio.muted = !runtime.Audio.muted;
            MuteSwitched?.Invoke(runtime.Audio.muted);
        }
        if (wasFocused && !runtime.Focused) PauseRace();
        wasFocused = runtime.Focused;
    }

    /// <summary>Pauses a running race; on the menus, while paused, after the race is over and while the
    /// stage is being left nothing happens.</summary>
    void PauseRace()
    {
        if (Constants.GAME_STATUS != Constants._RUNNING || runtime.Scenes.loadQueued) return;
        foreach (var raceScreen in runtime.Scene.FindAll<Canvas_Script>())
        {
            raceScreen.pause();
            return;
        }
    }
}
