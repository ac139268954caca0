using Loopdrive.Engine;

namespace Loopdrive.Desktop;

/// <summary>Reading the --script file for the program.</summary>
static class ScriptFile
{
    /// <summary>How long a headless script may run without --frames: an hour of game frames.</summary>
    public const int HeadlessFrameLimit = 60 * 60 * 60;

    /// <summary>The script at <paramref name="path"/>, or null when none was asked for. A bad line or an
    /// unreadable file is told on <paramref name="error"/> and gives <paramref name="exitCode"/> 3.</summary>
    public static Script? Read(string? path, TextWriter error, out int exitCode)
    {
        exitCode = 0;
        if (path == null) return null;
        try
        {
            return Script.Load(path);
        }
        catch (ScriptError e)
        {
            error.WriteLine(Printable.Escape($"loopdrive: {e.Message}"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine(Printable.Escape($"loopdrive: could not read the script {path}: {e.Message}"));
        }
        exitCode = ScriptRunner.FailedExitCode;
        return null;
    }
}
