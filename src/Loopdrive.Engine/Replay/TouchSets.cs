using System.Numerics;

namespace Loopdrive.Engine;

/// <summary>The last few different sets of touches a recording wrote out, kept alike by the recorder and the tape.</summary>
sealed class TouchSets
{
    public const int Size = 4;

    readonly List<(int id, Vector2 position)>[] sets = { new(), new(), new(), new() };
    int next, filled;

    public int IndexOf(List<(int id, Vector2 position)> touches)
    {
        for (int i = 0; i < filled; i++)
            if (Same(sets[i], touches)) return i;
        return -1;
    }

    public static bool Same(List<(int id, Vector2 position)> a, List<(int id, Vector2 position)> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++) if (a[i] != b[i]) return false;
        return true;
    }

    public void Add(List<(int id, Vector2 position)> touches)
    {
        sets[next].Clear();
        sets[next].AddRange(touches);
        next = (next + 1) % Size;
        filled = Math.Min(filled + 1, Size);
    }

    /// <summary>Copies set <paramref name="index"/> into <paramref name="into"/>; false when there is no such set.</summary>
    public bool CopyTo(int index, List<(int id, Vector2 position)> into)
    {
        if (index >= filled) return false;
        into.Clear();
        into.AddRange(sets[index]);
        return true;
    }
}
