using System.Text;
using Loopdrive.Engine;

namespace Loopdrive.Desktop;

/// <summary>
/// The engine log to a file in the data folder, and its notices (or, verbose, every line) to the
/// console. The file is rotated at start and whenever it reaches its cap, keeping two older files
/// beside it, so hours of play take a bounded amount of disk. The log never stops the game: a line
/// that cannot be written (a full disk) is dropped and counted, and once writing works again one
/// line says how many were lost.
/// </summary>
sealed class AppLog : IDisposable
{
    public const long DefaultCapBytes = 4L * 1024 * 1024;
    public const int OldFiles = 2;

    readonly IDisposable consoleSink;
    readonly TextWriter console;
    readonly IDisposable? fileSink;
    readonly string path;
    readonly long capBytes;
    FileStream? file;
    long written;
    int dropped;
    string? dropReason;

    public string? FilePath { get; }

    public AppLog(string logPath, TextWriter console, bool verbose = false, long capBytes = DefaultCapBytes)
    {
        path = logPath;
        this.capBytes = capBytes;
        this.console = console;
        consoleSink = Log.AddSink(console.WriteLine, noticesOnly: !verbose);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(logPath)!);
            Rotate();
            FilePath = logPath;
            fileSink = Log.AddSink(WriteLine);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Notice($"Log: could not open {logPath} ({e.Message}); logging to the console only");
        }
    }

    /// <summary>Lines lost so far since writing last worked.</summary>
    public int Dropped => dropped;

    void WriteLine(string line)
    {
        try
        {
            if (dropped > 0)
            {
                string notice = $"Log: {dropped} lines could not be written ({dropReason})";
                Append(notice);
                dropped = 0;
                try { console.WriteLine(notice); } catch (IOException) { }   // no console left: the file has it
            }
            Append(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            dropped++;
            dropReason = e.Message;
        }
    }

    /// <summary>Writes one line, stamped with the time of day.</summary>
    void Append(string line)
    {
        var bytes = Encoding.UTF8.GetBytes($"{DateTime.Now:HH:mm:ss.fff} {line}\n");
        if (file == null) Open(FileMode.Append);
        else if (written > 0 && written + bytes.Length > capBytes) Rotate();
        file!.Write(bytes);
        written += bytes.Length;
    }

    /// <summary>Starts a new file, moving the current one to ".1" and that to ".2".</summary>
    void Rotate()
    {
        file?.Dispose();
        file = null;
        for (int n = OldFiles; n >= 1; n--)
        {
            string from = n == 1 ? path : $"{path}.{n - 1}";
            if (File.Exists(from)) File.Move(from, $"{path}.{n}", overwrite: true);
        }
        Open(FileMode.Create);
    }

    void Open(FileMode mode)
    {
        // Unbuffered: every line is on disk as soon as it is written, and a failed write leaves
        // nothing behind that a later write or the close would trip over.
        file = new FileStream(path, mode, FileAccess.Write, FileShare.Read, bufferSize: 0);
        written = file.Length;
    }

    public void Dispose()
    {
        fileSink?.Dispose();
        consoleSink.Dispose();
        try { file?.Dispose(); } catch (IOException) { }
    }
}
