using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DiagnosticEndpoints.RemoveOwn();
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception error && folders != null) TellCrash(folders, error, Console.Error);
        };
        return Run(args, Console.Out, Console.Error);
    }

    static DataFolders? folders;

    /// <summary>Exit code of a copy that found its data folder in use by another, or could not lock it.</summary>
    public const int FolderInUse = 4;

    /// <summary>The whole program: reads the command line, then plays in a window or runs headless. Returns the exit code.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var parsed = LaunchCommand.Parse(args, output, error);
        if (parsed.Options is not { } options) return parsed.ExitCode;
        if (!options.Headless && !Display.Available())
        {
            error.WriteLine("loopdrive: there is no display to open a window on (is DISPLAY set?); use --headless to run without one");
            return LaunchCommand.UsageError;
        }

        folders = DataFolders.Resolve(options.DataDir);
        if (options.Report != null && folders.Holds(options.Report) is { } own)
        {
            error.WriteLine(Printable.Escape($"loopdrive: --report: '{options.Report}' is inside {own}, where the game keeps its own files; write the report elsewhere"));
            return LaunchCommand.UsageError;
        }
        // Before the log: a second copy must not even rotate the first one's log file.
        using var folderLock = DataFolderLock.Take(folders, out bool inUse, out string why);
        if (folderLock == null)
        {
            error.WriteLine(Printable.Escape(inUse
                ? $"loopdrive: the data folder {folders.Data} is in use by another copy of Loopdrive; close that one first, or give this one another --data-dir"
                : $"loopdrive: the data folder {folders.Data} cannot be locked against a second copy: {why}; mend that, or give this copy another --data-dir"));
            // Started from a desktop icon there is no console to read that on.
            if (!options.Headless)
                NoticeWindow.Show(inUse
                    ? new[] { "Loopdrive is already running on this data folder:", folders.Data, "Close that copy first, then start the game again." }
                    : new[] { "Loopdrive cannot lock its data folder:", folders.Data, why, "Mend that, then start the game again." },
                    options.Frames ?? 30 * 60);
            return FolderInUse;
        }
        using var log = new AppLog(folders.LogFile, output, options.Verbose);
        Log.Notice(log.FilePath != null
            ? $"Loopdrive {GameVersion.Current}: progress in {folders.Data}, log in {log.FilePath}"
            : $"Loopdrive {GameVersion.Current}: progress in {folders.Data}");
        try
        {
            return GameRun.Run(options, folders, error);
        }
        catch (Exception e)
        {
            TellCrash(folders, e, error);
            return 1;
        }
    }

    /// <summary>Says what went wrong, where the details are, or that they could not be kept. Never throws.</summary>
    static void TellCrash(DataFolders where, Exception e, TextWriter error)
    {
        string? path = CrashReport.Write(where, e);
        Log.Notice($"Unexpected error: {e.GetType().Name}: {e.Message}");
        try
        {
            error.WriteLine(path != null
                ? $"Loopdrive stopped after an unexpected error ({e.Message}). The details are in {path}"
                : $"Loopdrive stopped after an unexpected error ({e.Message}), and the details could not be saved.");
        }
        catch (Exception) { }   // no stderr left to say it on
    }
}
