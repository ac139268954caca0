using Loopdrive.Engine;

namespace Loopdrive.Desktop;

/// <summary>
/// The engine log to standard output and to a log file in the data folder (the previous run's file
/// is kept beside it). If the file cannot be opened the log goes to standard output only.
/// </summary>
sealed class AppLog : IDisposable
{
    readonly IDisposable consoleSink;
    readonly IDisposable? fileSink;
    readonly StreamWriter? file;

    public string? FilePath { get; }

    public AppLog(string logPath, TextWriter console)
    {
        consoleSink = Log.AddSink(console.WriteLine);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(logPath)!);
            if (File.Exists(logPath)) File.Move(logPath, logPath + ".1", overwrite: true);
            file = new StreamWriter(new FileStream(logPath, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
            FilePath = logPath;
            fileSink = Log.AddSink(line =>
            {
                lock (file) file.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {line}");
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Log: could not open {logPath} ({e.Message}); logging to the console only");
        }
    }

    public void Dispose()
    {
        fileSink?.Dispose();
        consoleSink.Dispose();
        file?.Dispose();
    }
}

/// <summary>Writes what is known about an unexpected error to a file the player can send in.</summary>
static class CrashReport
{
    /// <summary>Returns the file written, or null when even that failed.</summary>
    public static string? Write(DataFolders folders, Exception error)
    {
        var when = DateTime.Now;
        string path = folders.CrashFile(when);
        try
        {
            Directory.CreateDirectory(folders.Data);
            File.WriteAllText(path,
                $"Loopdrive stopped on {when:yyyy-MM-dd HH:mm:ss}.{Environment.NewLine}" +
                $"{Environment.OSVersion}, .NET {Environment.Version}{Environment.NewLine}{Environment.NewLine}{error}{Environment.NewLine}");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
