using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Desktop;

/// <summary>
/// A file dropped onto the window: a replay plays, read with the same checks as <c>--replay</c>, and
/// ends back where it was dropped (the stage selection, for one dropped on a race, which is left as by
/// its menu button); any other file gets one line on screen and changes nothing.
/// </summary>
static class DroppedReplays
{
    /// <summary>Takes the first of the files dropped at once (one replay is watched at a time).</summary>
    public static void Take(Runtime runtime, IReadOnlyList<string> paths)
    {
        if (paths.Count == 0) return;
        string path = paths[0];
        var error = new StringWriter();
        var replay = Startup.ReadReplay(runtime, path, error);
        if (replay == null)
        {
            // The line --replay writes, without the program's name and with the file's alone.
            string line = error.ToString().Trim().Replace("loopdrive: ", "").Replace(path, Path.GetFileName(path));
            Log.Write("Replays: a dropped file " + line);
            runtime.Platform.Services.ShowToast(line);
            return;
        }
        Log.Write($"Replays: playing {Path.GetFileName(path)}, dropped onto the window");
        Replays.Watch(replay, StageLayouts.Has(runtime.Scene.name) ? SSScene.Name : runtime.Scene.name);
    }
}
