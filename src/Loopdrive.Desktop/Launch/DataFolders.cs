namespace Loopdrive.Desktop;

/// <summary>
/// Where the program keeps its files: stored progress, the log and crash reports in the user's data
/// folder, settings in the user's config folder; --data-dir puts all of them in one folder.
/// </summary>
public sealed record DataFolders(string Data, string Config)
{
    public const string AppFolder = "Loopdrive";

    public static DataFolders Resolve(string? dataDir)
    {
        if (dataDir != null)
        {
            string full = Path.GetFullPath(dataDir);
            return new DataFolders(full, full);
        }
        return new DataFolders(UserFolder(Environment.SpecialFolder.LocalApplicationData), UserFolder(Environment.SpecialFolder.ApplicationData));
    }

    static string UserFolder(Environment.SpecialFolder folder)
    {
        // DoNotVerify: a new account may have no ~/.local/share yet; the store makes the folder itself.
        string root = Environment.GetFolderPath(folder, Environment.SpecialFolderOption.DoNotVerify);
        // No home folder at all (a bare service account): keep the files beside the program.
        if (string.IsNullOrEmpty(root)) root = AppContext.BaseDirectory;
        return Path.Combine(root, AppFolder);
    }

    /// <summary>The folder of the program's own files (the data or the config folder) that
    /// <paramref name="path"/> is in, or null: a file written there could be taken for one of them.</summary>
    public string? Holds(string path)
    {
        string folder = Real(Path.GetDirectoryName(Path.GetFullPath(path))!);
        foreach (var own in new[] { Data, Config })
        {
            string real = Real(own);
            if (folder == real || folder.StartsWith(real + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return own;
        }
        return null;
    }

    /// <summary>A folder with a link in its own place followed (the folders above it are taken as they are written).</summary>
    static string Real(string folder)
    {
        folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        try
        {
            return new DirectoryInfo(folder).ResolveLinkTarget(returnFinalTarget: true)?.FullName is { } target ? Path.TrimEndingDirectorySeparator(target) : folder;
        }
        catch (IOException)
        {
            return folder;
        }
    }

    public string Prefs => Path.Combine(Data, "prefs.json");
    public string Replays => Path.Combine(Data, Loopdrive.Game.ReplayLibrary.FolderName);
    public string LogFile => Path.Combine(Data, "loopdrive.log");
    public string Settings => Path.Combine(Config, "settings.json");
    public string CrashFile(DateTime when) => Path.Combine(Data, $"crash-{when:yyyyMMdd-HHmmss}.txt");
}
