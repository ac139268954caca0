namespace Loopdrive.Desktop;

/// <summary>Writes what is known about an unexpected error to a file the player can send in.</summary>
static class CrashReport
{
    /// <summary>Returns the file written, or null when even that failed. Never throws: it runs when
    /// everything else has already gone wrong.</summary>
    public static string? Write(DataFolders folders, Exception error)
    {
        string? path = null;
        try
        {
            var when = DateTime.Now;
            path = folders.CrashFile(when);
            Directory.CreateDirectory(folders.Data);
            File.WriteAllText(path,
                $"Loopdrive stopped on {when:yyyy-MM-dd HH:mm:ss}.{Environment.NewLine}" +
                $"{Environment.OSVersion}, .NET {Environment.Version}{Environment.NewLine}{Environment.NewLine}{error}{Environment.NewLine}");
            return path;
        }
        catch (Exception)
        {
            // Half a report (a full disk) is worse than none: the caller says it could not be saved.
            try { if (path != null) File.Delete(path); } catch (Exception) { }
            return null;
        }
    }
}
