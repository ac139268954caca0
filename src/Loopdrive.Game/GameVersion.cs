using System.Reflection;

namespace Loopdrive.Game;

/// <summary>The game's version, as the build stamped it on the assembly (one property in Directory.Build.props).</summary>
public static class GameVersion
{
    public static string Current { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;
}
