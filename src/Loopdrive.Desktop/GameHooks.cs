using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Desktop;

/// <summary>Where this program reaches into the game's screens.</summary>
static class GameHooks
{
    /// <summary>Pauses the race through the race screen's own pause action; false where the scene has no race screen.</summary>
    public static bool PauseRace(Scene scene)
    {
        var race = scene.FindAll<Canvas_Script>();
        if (race.Count == 0) return false;
        race[0].pause();
        return true;
    }
}
