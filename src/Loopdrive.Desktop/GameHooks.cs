using System.Reflection;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Desktop;

/// <summary>
/// The few places where this program reaches into game parts that are being built alongside it
/// (autopilot, race screen, interface drawing). They are
/// looked up by name, so the program builds and runs before each part exists; each turns into a
/// plain call once its part is in.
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
        foreach (var b in scene.FindAll<Behaviour>())
        {
            if (b.GetType().Name != "Canvas_Script") continue;
            var pause = b.GetType().GetMethod("pause", Type.EmptyTypes);
            if (pause == null) return false;
            pause.Invoke(b, null);
            return true;
        }
        return false;
    }

    /// <summary>Draws the interface of the loaded scene over the 3D pass, where this build has an interface drawer.</summary>
    public static readonly Action<Runtime>? DrawInterface = FindInterfaceDrawer();

    static Action<Runtime>? FindInterfaceDrawer()
    {
        var type = typeof(GameHooks).Assembly.GetTypes().FirstOrDefault(t => t.Name == "InterfaceDrawer");
        var draw = type?.GetMethod("Draw", BindingFlags.Public | BindingFlags.Static, new[] { typeof(Runtime) });
        return draw == null ? null : draw.CreateDelegate<Action<Runtime>>();
    }
}
