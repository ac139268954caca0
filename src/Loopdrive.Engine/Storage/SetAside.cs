namespace Loopdrive.Engine;

/// <summary>Keeps a damaged file beside itself under a name of its own ("prefs.json.corrupt-STAMP"),
/// never over an earlier one, for whoever wants to mend it.</summary>
public static class SetAside
{
    /// <summary>Moves the file aside; false, with the reason, when it cannot be moved.</summary>
    public static bool Move(string path, string stamp, out string aside, out string why) => Keep(path, stamp, move: true, out aside, out why);

    /// <summary>Copies the file aside, leaving it in place.</summary>
    public static bool Copy(string path, string stamp, out string aside, out string why) => Keep(path, stamp, move: false, out aside, out why);

    static bool Keep(string path, string stamp, bool move, out string aside, out string why)
    {
        aside = $"{path}.corrupt-{stamp}";
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        why = "";
        try
        {
            if (move) File.Move(path, aside, overwrite: false);
            else File.Copy(path, aside, overwrite: false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return false;
        }
    }
}
