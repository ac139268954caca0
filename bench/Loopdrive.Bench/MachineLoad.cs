namespace Loopdrive.Bench;

/// <summary>The machine's load averages over 1, 5 and 15 minutes, where the system says: printed beside
/// figures, since the machine is shared.</summary>
static class MachineLoad
{
    public static string Now()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }
}
