using System.Reflection;

namespace Loopdrive.Game;

/// <summary>The version of this build, as replays and fault reports name it.</summary>
public static class GameVersion
{
    public static string Current { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
}
