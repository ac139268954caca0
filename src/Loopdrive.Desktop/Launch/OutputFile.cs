using Loopdrive.Engine;

namespace Loopdrive.Desktop;

/// <summary>
/// A file the program writes for the person running it (the report, a screenshot, a crash report).
/// It never writes through a link into another file: a file is replaced whole
/// (<see cref="AtomicFile"/>, which replaces a link in its place with a file of its own, said in the
/// log); a link, though, is refused, not replaced, when the player named it themselves, since its
/// target is what they meant. A pipe, a terminal or a device (also behind a link, as /dev/stdout is)
/// is written to as it is, but never waited on for more than a second, so a pipe no one reads
/// cannot keep the program from ending.
/// </summary>
static class OutputFile
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(1);

    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>; false, with the reason, when it could not.</summary>
    /// <param name="named">The player named the path: a link there is refused rather than replaced.</param>
    public static bool Write(string path, byte[] bytes, bool named, out string why)
    {
        why = "";
        try
        {
            string full = Path.GetFullPath(path);
            if (Directory.Exists(full)) { why = "it is a folder"; return false; }
            if (SafeFile.IsSpecial(full)) return WriteWithin(full, bytes, out why);
            if (named && new FileInfo(full).LinkTarget is { } target)
            {
                why = $"it is a link to {target}, and nothing is written through a link";
                return false;
            }
            AtomicFile.Write(full, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>A pipe or a device: opening one for writing waits for a reader, and writing waits while
    /// the reader is slow; the write is left to a thread of its own and given up after a second.</summary>
    static bool WriteWithin(string path, byte[] bytes, out string why)
    {
        why = "";
        var writing = Task.Run(() =>
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            stream.Write(bytes);
        });
        try
        {
            if (writing.Wait(Patience)) return true;
            why = "nothing read it within a second";
        }
        catch (AggregateException e) when (e.InnerException is IOException or UnauthorizedAccessException)
        {
            why = e.InnerException.Message;
        }
        return false;
    }
}
