using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Desktop;

/// <summary>
/// The keys the desktop adds to the game, read from the engine's input after each frame (so scripted
/// and real presses count alike): Esc or P pauses a running race through the race screen's own pause
/// action, M mutes, and a race also pauses when the window loses focus (and stays paused when it
/// comes back).
/// </summary>
sealed class GameKeys
{
    readonly Runtime runtime;
    readonly SettingsFile settings;
    bool focused = true;

    public GameKeys(Runtime runtime, SettingsFile settings)
    {
        this.runtime = runtime;
        this.settings = settings;
    }

    /// <param name="windowFocused">Whether the window has the focus and is on screen.</param>
    public void AfterFrame(bool windowFocused)
    {
        var input = runtime.Input;
        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.P)) PauseRace();
        if (input.GetKeyDown(Key.M))
        {
            runtime.Audio.muted = !runtime.Audio.muted;
            settings.Save(settings.Current with { Muted = runtime.Audio.muted });
        }
        if (focused && !windowFocused) PauseRace();
        focused = windowFocused;
    }

    /// <summary>Pauses a running race; on the menus, while paused and after the race is over nothing happens.</summary>
    void PauseRace()
    {
        if (Constants.GAME_STATUS != Constants._RUNNING) return;
        foreach (var raceScreen in runtime.Scene.FindAll<Canvas_Script>())
        {
            raceScreen.pause();
            return;
        }
    }
}
