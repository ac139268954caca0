using System.Numerics;

namespace Loopdrive.Engine;

/// <summary>A pointer event on an interface element.</summary>
public struct PointerEvent
{
    public int pointerId;
    /// <summary>Screen position in pixels, y from the bottom edge.</summary>
    public Vector2 position;

    /// <summary>Where a release lands that was called off: over no element at all.</summary>
    public static readonly Vector2 Nowhere = new(float.NegativeInfinity, float.NegativeInfinity);
}

/// <summary>Something drawn over the interface that takes presses first (a banner, a full-screen advert).</summary>
public interface IPointerOverlay
{
    /// <summary>Whether a press at that point is the overlay's rather than the interface's.</summary>
    bool CapturesPointer(Vector2 screenPoint, Vector2 screenSize);
    void PointerDown(Vector2 screenPoint, Vector2 screenSize);
    void PointerUp(Vector2 screenPoint, Vector2 screenSize);
    /// <summary>Whether it covers the screen now and owns every input (a full-screen advert showing).</summary>
    bool modal { get; }
    /// <summary>The frame's keys and gamepad while it is modal; nothing after it sees them.</summary>
    void TakeKeys(InputState input);
}

/// <summary>
/// The interface system of a runtime. Each frame, after input is read, it turns touch 0 into pointer
/// events (laying the canvases out first when a press needs their rectangles): a press goes to the topmost
/// element under it and bubbles up to the nearest behaviour that handles pointer events; its
/// release goes to that same behaviour wherever the pointer is then, or nowhere once its scene was left
/// (nothing of a scene gone is kept for a press still held). A press on an element below a
/// canvas group that is not interactable goes nowhere. A scroll view above the pressed element is
/// dragged by the same press. Other touches are not interface presses.
/// <para>Every press has one owner, the topmost layer showing: first the overlays, topmost first (a
/// press they capture is theirs); a modal overlay then takes the frame's keys, gamepad and wheel
/// as well, and nothing behind it sees them (<see cref="InputState.Withhold"/>): no focus, no game key.
/// Otherwise the keys and gamepad go to the focus, which only reaches elements no other element covers,
/// so a dialog's dim backdrop keeps them within the dialog; the game's own keys come after.</para>
/// </summary>
public sealed class Interface
{
    readonly Runtime runtime;

    // The press of touch 0 in progress.
    bool pressing;
    IPointerOverlay? pressOverlay;
    Behaviour? pressHandler;
    ScrollRect? pressScroll;

    internal Interface(Runtime runtime) { this.runtime = runtime; }

    /// <summary>The keyboard and gamepad focus.</summary>
    public Focus focus { get; } = new();

    /// <summary>The behaviour that took the press of touch 0 still held, if one did.</summary>
    public Behaviour? pressedHandler => pressing ? pressHandler : null;

    /// <summary>The overlay that would take a press at that point, topmost first; null when the interface would.</summary>
    public IPointerOverlay? OverlayAt(Vector2 screenPoint)
    {
        var overlays = runtime.Overlays;
        for (int i = overlays.Count - 1; i >= 0; i--)
            if (overlays[i].CapturesPointer(screenPoint, runtime.ScreenSize)) return overlays[i];
        return null;
    }

    /// <summary>The topmost overlay that owns every input now, if any.</summary>
    IPointerOverlay? Modal()
    {
        var overlays = runtime.Overlays;
        for (int i = overlays.Count - 1; i >= 0; i--)
            if (overlays[i].modal) return overlays[i];
        return null;
    }

    // The scene's canvases that no canvas holds, in scene order, and the scene and hierarchy they were found in.
    readonly List<Canvas> canvases = new();
    Scene? canvasScene;
    int canvasChanges;

    /// <summary>Every canvas of the scene that is not inside another, in scene order, active or not: found by
    /// a walk of the whole scene only when objects or components came or went or were hung elsewhere.</summary>
    internal List<Canvas> TopCanvases(Scene scene)
    {
        if (scene == canvasScene && scene.hierarchyChanges == canvasChanges) return canvases;
        canvasScene = scene;
        canvasChanges = scene.hierarchyChanges;
        canvases.Clear();
        var roots = scene.rootObjects;
        for (int i = 0; i < roots.Count; i++) FindCanvases(roots[i].transform);
        return canvases;
    }

    void FindCanvases(Transform t)
    {
        var canvas = t.gameObject.GetComponent<Canvas>();
        if (canvas != null) { canvases.Add(canvas); return; }
        for (int i = 0; i < t.childCount; i++) FindCanvases(t.GetChild(i));
    }

    // What the rectangles were last laid out for, and whether nothing may have moved since.
    Scene? laidOutScene;
    Vector2 laidOutScreen;
    bool laidOut;

    /// <summary>Anything may have moved: the frame's steps ran, or code outside the frame changed things.</summary>
    internal void Invalidate() => laidOut = false;

    /// <summary>
    /// Fits every canvas of the scene to the screen and applies anchoring below them, unless that was done
    /// since anything may have moved. The frame lays out before drawing; a headless frame that nothing
    /// draws lays out only for a new scene or screen size, a press, or a question about where an element is.
    /// </summary>
    internal void Layout(Scene scene)
    {
        if (laidOut && laidOutScene == scene) return;
        laidOut = true;
        laidOutScene = scene;
        laidOutScreen = runtime.ScreenSize;
        var top = TopCanvases(scene);
        for (int i = 0; i < top.Count; i++)
        {
            top[i].Fit(runtime.ScreenSize);
            var t = top[i].transform;
            for (int c = 0; c < t.childCount; c++) Layout(t.GetChild(c));
        }
    }

    /// <summary>Anchors everything below a canvas, a canvas inside it included.</summary>
    static void Layout(Transform t)
    {
        t.gameObject.GetComponent<RectTransform>()?.ApplyLayout();
        for (int i = 0; i < t.childCount; i++) Layout(t.GetChild(i));
    }

    internal void DispatchPointers(Scene scene)
    {
        // A scene's behaviours find its elements in place from their first frame, and a resized window
        // moves them at once; presses lay out as they hit-test.
        if (scene != laidOutScene || runtime.ScreenSize != laidOutScreen) Layout(scene);
        var input = runtime.Input;
        var screen = runtime.ScreenSize;

        var modal = Modal();
        var wheel = input.wheel;
        if (wheel != Vector2.Zero && modal == null) WheelScroll(scene, input.mousePosition, wheel.X + wheel.Y);

        var ended = input.endedTouches;
        for (int i = 0; i < ended.Count; i++)
            if (ended[i].fingerId == 0) Release(ended[i].position, screen);

        bool pressed = false;
        var touches = input.activeTouches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.fingerId != 0) continue;
            if (t.phase == TouchPhase.Began) { Press(scene, t.position, screen); pressed = true; }
            else if (pressing && pressScroll != null && t.phase == TouchPhase.Moved) Drag(t.position);
        }
        if (modal != null)
        {
            modal.TakeKeys(input);
            input.Withhold();
            focus.Suspend();
            return;
        }
        focus.Update(scene, input, pressed || pressing, input.GetKeyDown(Key.Escape));
    }

    /// <summary>The scene goes: a press still held keeps nothing of it, and its release goes nowhere
    /// (an overlay's press stays the overlay's, which outlives scenes).</summary>
    internal void SceneLeft()
    {
        pressHandler = null;
        pressScroll = null;
        canvases.Clear();
        canvasScene = null;
        laidOutScene = null;
    }

    void Press(Scene scene, Vector2 position, Vector2 screen)
    {
        pressing = true;
        pressHandler = null;
        pressScroll = null;
        pressOverlay = OverlayAt(position);
        if (pressOverlay != null) { pressOverlay.PointerDown(position, screen); return; }

        var hit = UIGeometry.HitTest(scene, position);
        if (hit == null) return;
        pressScroll = Nearest<ScrollRect>(hit);
        if (pressScroll != null && !UIGeometry.TakesPresses(pressScroll.gameObject)) pressScroll = null;
        pressScroll?.PointerDown(ToView(pressScroll, position));

        var handler = NearestHandler(hit);
        if (handler == null || !UIGeometry.TakesPresses(handler.gameObject)) return;
        pressHandler = handler;
        handler.OnPointerDown(new PointerEvent { pointerId = 0, position = position });
    }

    /// <summary>The wheel scrolls the scroll view under the pointer; over nothing that takes presses, the first one active.</summary>
    static void WheelScroll(Scene scene, Vector2 position, float notches)
    {
        var hit = UIGeometry.HitTest(scene, position);
        var scroll = hit == null ? null : Nearest<ScrollRect>(hit);
        if (hit == null)
            foreach (var s in scene.FindAll<ScrollRect>())
                if (s.isActiveAndEnabled) { scroll = s; break; }
        if (scroll != null && UIGeometry.TakesPresses(scroll.gameObject)) scroll.Wheel(notches);
    }

    void Drag(Vector2 position)
    {
        var s = pressScroll!;
        if (s.destroyed) { pressScroll = null; return; }
        s.PointerMove(ToView(s, position), runtime.Clock.unscaledDeltaTime);
    }

    void Release(Vector2 position, Vector2 screen)
    {
        if (!pressing) return;
        pressing = false;
        if (pressOverlay is { } overlay) { pressOverlay = null; overlay.PointerUp(position, screen); return; }
        if (pressScroll != null && !pressScroll.destroyed) pressScroll.PointerUp();
        pressScroll = null;
        var h = pressHandler;
        pressHandler = null;
        // The release belongs to the press, so it is delivered even if the element was hidden meanwhile:
        // a button that took a press must be able to finish it.
        if (h != null && !h.destroyed) h.OnPointerUp(new PointerEvent { pointerId = 0, position = position });
    }

    static Vector2 ToView(ScrollRect s, Vector2 screenPoint)
    {
        var rt = s.GetComponent<RectTransform>()!;
        var r = UIGeometry.ScreenRect(rt);
        if (r is not { width: > 0f, height: > 0f } sr) return Vector2.Zero;
        return new Vector2(rt.rect.x + (screenPoint.X - sr.x) * rt.size.X / sr.width, rt.rect.y + (screenPoint.Y - sr.y) * rt.size.Y / sr.height);
    }

    static T? Nearest<T>(GameObject obj) where T : Behaviour
    {
        for (var t = obj.transform; t != null; t = t.parent)
        {
            var b = t.gameObject.GetComponent<T>();
            if (b != null && b.isActiveAndEnabled) return b;
        }
        return null;
    }

    /// <summary>The behaviour on the element itself that handles pointer events, if any.</summary>
    internal static Behaviour? OwnHandler(GameObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.started && b.isActiveAndEnabled && (b.steps & BehaviourSteps.Pointer) != 0) return b;
        return null;
    }

    static Behaviour? NearestHandler(GameObject obj)
    {
        for (var t = obj.transform; t != null; t = t.parent)
            if (OwnHandler(t.gameObject) is { } b) return b;
        return null;
    }
}
