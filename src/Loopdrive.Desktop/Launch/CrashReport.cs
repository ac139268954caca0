using Loopdrive.Game;

namespace Loopdrive.Desktop;

/// <summary>Writes what is known about an unexpected error to a file the player can send in.</summary>
static class CrashReport
{
    /// <summary>Returns the file written, or null when even that failed. Never throws: it runs when
    /// everything else has already gone wrong.</summary>
    public static string? Write(DataFolders folders, Exception error)
    {
        try
        {
            var when = DateTime.Now;
            string path = folders.CrashFile(when);
            var text = $"Loopdrive stopped on {when:yyyy-MM-dd HH:mm:ss}.{Environment.NewLine}" +
                $"{Environment.OSVersion}, .NET {Environment.Version}{Environment.NewLine}{Environment.NewLine}{error}{Environment.NewLine}"
                + RaceSoFar();
            // Whole or not at all (half a report, on a full disk, is worse than none), and never
            // through a link planted under the name it takes.
            return OutputFile.Write(path, System.Text.Encoding.UTF8.GetBytes(text), named: false, out _) ? path : null;
        }
        catch (Exception)
        {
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
