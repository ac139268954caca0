using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Desktop;

/// <summary>
/// Where this program reaches into the game: the autopilot is looked up by name, so the program
/// builds before that part exists; the race screen's pause is a plain call.
/// </summary>
static class GameHooks
{
    /// <summary>Starts the autopilot steering through <paramref name="input"/>; null when this build has none.</summary>
    public static object? CreateAutopilot(Runtime runtime, VirtualInput input)
    {
        var type = typeof(Constants).Assembly.GetType("Loopdrive.Game.Autopilot");
        var ctor = type?.GetConstructor(new[] { typeof(Runtime), typeof(VirtualInput) });
        return ctor?.Invoke(new object[] { runtime, input });
    }

    /// <summary>Pauses the race through the race screen's own pause action; false where the scene has no race screen.</summary>
    public static bool PauseRace(Scene scene)
    {
        var race = scene.FindAll<Canvas_Script>();
        if (race.Count == 0) return false;
        race[0].pause();
        return true;
    }
}
