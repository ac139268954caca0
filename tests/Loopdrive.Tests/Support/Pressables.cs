using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests;

/// <summary>
/// The buttons a player could press right now, as the interface would see the press: shown, on a screen
/// that takes presses, on top at the middle of the part of them that shows (a scroll view may hide some of
/// a button; a dialog may cover it), and not under the advertising (the banner, or a full-screen advert,
/// takes the presses that land on it).
/// </summary>
public static class Pressables
{
    public readonly record struct Pressable(ButtonScript button, Vector2 at);

    public static List<Pressable> Find(Runtime runtime)
    {
        var scene = runtime.Scene;
        var found = new List<Pressable>();
        foreach (var (button, visible) in Shown(runtime))
        {
            var at = visible.center;
            if (runtime.Interface.OverlayAt(at) != null) continue;
            if (IsOrIsBelow(UIGeometry.HitTest(scene, at), button.gameObject)) found.Add(new Pressable(button, at));
        }
        return found;
    }

    /// <summary>The buttons shown on a screen that takes presses, with the part of each that shows, whether
    /// or not anything covers them.</summary>
    public static List<(ButtonScript button, Rect visible)> Shown(Runtime runtime)
    {
        var collector = new Collector();
        UIGeometry.Walk(runtime.Scene, collector);
        return collector.buttons.FindAll(b => b.visible.width >= 1f && b.visible.height >= 1f && UIGeometry.TakesPresses(b.button.gameObject));
    }

    /// <summary>Where a press lands on the element at <paramref name="path"/>, or null while it cannot be pressed.</summary>
    public static Vector2? At(Runtime runtime, string path)
    {
        var target = runtime.Scene.FindPath(path);
        foreach (var p in Find(runtime))
            if (p.button.gameObject == target) return p.at;
        return null;
    }

    static bool IsOrIsBelow(GameObject? hit, GameObject button)
    {
        for (var t = hit?.transform; t != null; t = t.parent)
        {
            if (t.gameObject == button) return true;
            // A press bubbles up to the nearest handler: one below the button takes it first.
            if (t.gameObject.GetComponent<ButtonScript>() != null) return false;
        }
        return false;
    }

    sealed class Collector : IUIVisitor
    {
        public readonly List<(ButtonScript button, Rect visible)> buttons = new();

        public bool Visit(in UIElement e)
        {
            var b = e.gameObject.GetComponent<ButtonScript>();
            if (b != null && b.started && b.isActiveAndEnabled) buttons.Add((b, e.clipped ? e.screenRect.Intersect(e.clip) : e.screenRect));
            return true;
        }
    }
}
