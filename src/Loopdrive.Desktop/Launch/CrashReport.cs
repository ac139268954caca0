using Loopdrive.Game;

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
                $"{Environment.OSVersion}, .NET {Environment.Version}{Environment.NewLine}{Environment.NewLine}{error}{Environment.NewLine}"
                + RaceSoFar());
            return path;
        }
        catch (Exception)
        {
            // Half a report (a full disk) is worse than none: the caller says it could not be saved.
            try { if (path != null) File.Delete(path); } catch (Exception) { }
            return null;
        }
    }

    /// <summary>The race that was running (or the replay being watched), as a replay this file can be
    /// played with (--replay), so the fault can be seen again.</summary>
    static string RaceSoFar()
    {
        try
        {
            var race = Replays.recording?.Snapshot() ?? Replays.playback?.replay;
            if (race == null || race.FrameCount == 0) return "";
            return $"{Environment.NewLine}The race until then, to watch with --replay and this file:{Environment.NewLine}{race.ToText()}";
        }
        catch (Exception)
        {
            return "";   // the report without the race is still worth having
        }
    }
}
