using System.Globalization;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>Small helpers the game's screens share.</summary>
static class Screens
{
    /// <summary>A coin amount as the game shows it: "x" and the number, no blank (x150).</summary>
    public static string coinText(int amount) => "x" + amount.ToString(CultureInfo.InvariantCulture);

    /// <summary>Destroys every child of the object at the end of the frame (a bought item's price and locks),
    /// but those named in <paramref name="keep"/>.</summary>
    public static void destroyChildren(GameObject obj, params string[] keep)
    {
        var t = obj.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (Array.IndexOf(keep, child.name) < 0) Behaviour.Destroy(child);
        }
    }
}
