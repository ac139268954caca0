using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Tests;

/// <summary>Presses interface elements through the real input path: touch 0 of the host's virtual input.</summary>
public static class Pointer
{
    /// <summary>The screen centre of an element (y from the bottom), as the pointer events see it.</summary>
    public static Vector2 CentreOf(GameObject element)
        => UIGeometry.ScreenRect(element.GetComponent<RectTransform>()!)?.center
           ?? throw new InvalidOperationException($"{element.name} is not on a canvas");

    public static void Down(this HeadlessHost host, GameObject element) => host.Input.SetTouch(CentreOf(element));

    public static void Up(this HeadlessHost host) => host.Input.SetTouch(null);

    /// <summary>A tap: down for one frame, up, then frames until a button's shrink has certainly ended.</summary>
    public static void Tap(this HeadlessHost host, GameObject element)
    {
        host.Down(element);
        host.Frame();
        host.Up();
        host.Seconds(0.3f);
    }

    /// <summary>Taps the element at that path below the scene's roots ("Canvas/Menu/Play").</summary>
    public static void Tap(this HeadlessHost host, string path)
        => host.Tap(host.Scene.FindPath(path) ?? throw new InvalidOperationException($"no object at {path}"));
}
