using System.Numerics;

namespace Loopdrive.Engine;

/// <summary>
/// The keyboard and gamepad way through the interface: one pressable element of the screens that
/// take presses holds the focus. Arrows, the d-pad and the stick move it to the nearest element that
/// way (within some 60 degrees of it), Tab and Shift+Tab step through them in drawing order; Enter, Space and the gamepad's A press
/// it through the same calls a pointer makes (so the button's animation, its screen's gate and its
/// actions all apply); Escape and the gamepad's B press the screen's back element. The focus shows
/// from the first key used until the mouse moves; that first key only shows it, but for a press key a hint names for a button. Elements taking the focus are the pressable ones
/// with a pointer-handling behaviour of their own, on screen and not covered by anything else.
/// </summary>
public sealed class Focus
{
    /// <summary>The pointer id of presses made with keys.</summary>
    public const int KeyPointerId = -1;

    const int HistoryLength = 16;
    /// <summary>Room kept beside an element the focus scrolls into view, so its ring shows too (canvas units).</summary>
    const float RevealMargin = 8f;

    readonly List<Candidate> candidates = new();
    readonly List<GameObject> history = new();
    readonly List<GameObject> seenBefore = new();
    readonly Collector collector = new();
    Scene? scene;
    bool anyTakesPresses;
    GameObject? focused;
    bool shown;
    bool backPending, backEarly;
    Vector2Int stickWas;

    // The press a key is holding, and what lets it go.
    Behaviour? pressHandler;
    Key pressKey;
    PadButton pressButton;
    bool releaseNextFrame;

    /// <summary>The focused element while the focus shows; null when it does not (drawn by the host).</summary>
    public GameObject? current { get; private set; }

    /// <summary>Asked first when the back key is used; true when it dealt with it (a race pausing, say).</summary>
    public Func<bool>? backHandler;

    /// <summary>While set, it is handed the keyboard and gamepad first each frame (a key being chosen on a
    /// controls page); while it answers true the focus neither moves, presses nor goes back. A new scene clears it.</summary>
    public Func<InputState, bool>? keyTaker;

    /// <summary>Whether something holds the keys, or took this frame's: the game's own keys wait too.</summary>
    public bool keysTaken => keyTaker != null || tookKeys;
    bool tookKeys;

    /// <summary>Presses the back element of the screen that takes presses. While no screen takes presses
    /// (one is sliding or fading) the press is kept and made once one does.</summary>
    public void Back()
    {
        if (backHandler?.Invoke() == true) return;
        backPending = true;
    }

    /// <summary>A key was used that something else took (a replay's Esc, say): the focus shows from the
    /// next frame, as after a key of its own.</summary>
    public void Show() => shown = true;

    internal void Update(Scene scene, InputState input, bool pointerPressed, bool backKey)
    {
        if (scene != this.scene) Reset(scene);
        // Before the scene's behaviours have found their objects nothing is pressed: a back press waits
        // for them, other keys are dropped.
        if (!scene.startedUp)
        {
            backEarly |= backKey || input.GetButtonDown(PadButton.B);
            current = null;
            return;
        }
        if (input.mouseMoved || pointerPressed) shown = false;
        tookKeys = keyTaker?.Invoke(input) == true;
        if (tookKeys) return;

        var move = MoveAsked(input, out int tab);
        bool submit = !pointerPressed && (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetButtonDown(PadButton.A));
        // Back used with the keys puts the player on the keys: the ring shows on what it brings up.
        if (backKey || input.GetButtonDown(PadButton.B) || backEarly)
        {
            backEarly = false;
            Back();
            shown = true;
        }

        ReleaseKeyPress(input);
        bool keyUsed = move != Vector2Int.Zero || tab != 0 || submit;
        if (!keyUsed && !shown && !backPending) { current = null; return; }

        Collect(scene);
        if (candidates.Count > 0 && IndexOf(focused) < 0 && (focused == null || !focused.activeInHierarchy || NewScreen())) SetFocus(Recall());
        seenBefore.Clear();
        foreach (var c in candidates) seenBefore.Add(c.obj);
        if (keyUsed && !shown)
        {
            // The first key shows where the focus is; it moves or presses from the next one on, so no key
            // presses a button whose ring the player has not seen. A key a hint names for a button is seen
            // on the screen: it presses that button.
            shown = true;
            move = Vector2Int.Zero;
            tab = 0;
            var hinted = submit ? HintedBy(input) : null;
            if (hinted != null) SetFocus(hinted);
            submit = hinted != null;
        }
        if (move != Vector2Int.Zero) Move(move);
        if (tab != 0 && candidates.Count > 0) SetFocus(candidates[(IndexOf(focused) + tab + candidates.Count) % candidates.Count].obj);
        if (submit && pressHandler == null && focused != null && IndexOf(focused) >= 0) Press(focused, input);
        if (backPending && anyTakesPresses)
        {
            backPending = false;
            var back = BackElement();
            if (back != null && pressHandler == null) { Press(back, null); releaseNextFrame = true; }
        }
        current = shown && IndexOf(focused) >= 0 ? focused : null;
    }

    /// <summary>Whether elements came up that did not take the focus last time: a screen or dialog opened. While
    /// only the focused element's own screen is busy (its press animating) the focus stays where it is.</summary>
    bool NewScreen()
    {
        foreach (var c in candidates)
            if (!seenBefore.Contains(c.obj)) return true;
        return false;
    }

    void Reset(Scene s)
    {
        // Nothing of the scene left may be kept: the memory goes back as the next one starts.
        candidates.Clear();
        seenBefore.Clear();
        scene = s;
        focused = null;
        current = null;
        history.Clear();
        backPending = backEarly = false;
        pressHandler = null;
        releaseNextFrame = false;
        keyTaker = null;
    }

    Vector2Int MoveAsked(InputState input, out int tab)
    {
        tab = input.GetKeyDown(Key.Tab) ? (input.GetKey(Key.Shift) ? -1 : 1) : 0;
        var m = Vector2Int.Zero;
        if (input.GetKeyDown(Key.Left) || input.GetButtonDown(PadButton.Left)) m.x--;
        if (input.GetKeyDown(Key.Right) || input.GetButtonDown(PadButton.Right)) m.x++;
        if (input.GetKeyDown(Key.Up) || input.GetButtonDown(PadButton.Up)) m.y++;
        if (input.GetKeyDown(Key.Down) || input.GetButtonDown(PadButton.Down)) m.y--;
        // The stick counts once each time it is pushed past half way, and again after it comes back.
        var s = input.stick;
        var dir = Vector2Int.Zero;
        if (MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)) > 0.5f)
            dir = MathF.Abs(s.X) >= MathF.Abs(s.Y) ? new Vector2Int(MathF.Sign(s.X), 0) : new Vector2Int(0, MathF.Sign(s.Y));
        else if (MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)) > 0.3f) dir = stickWas;   // not yet back at rest
        if (dir != stickWas && dir != Vector2Int.Zero) m = dir;
        stickWas = dir;
        return m;
    }

    void Move(Vector2Int m)
    {
        if (focused == null) return;
        if (FocusKeys(focused) is { } own && own.Move(m.x, m.y)) return;
        int from = IndexOf(focused);
        if (from < 0) return;
        var origin = candidates[from].rect.center;
        var d = new Vector2(m.x, m.y);
        GameObject? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (i == from) continue;
            var v = candidates[i].rect.center - origin;
            float along = Vector2.Dot(v, d);
            if (along <= 1f) continue;
            float across = MathF.Abs(v.X * d.Y - v.Y * d.X);
            // Far more to the side than that way is not that way: Left on a bottom row does not climb the screen.
            if (across > 2f * along) continue;
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = candidates[i].obj; }
        }
        if (best != null) SetFocus(best);
    }

    void SetFocus(GameObject? obj)
    {
        if (obj == focused) return;
        focused = obj;
        if (obj == null) return;
        history.Remove(obj);
        history.Add(obj);
        if (history.Count > HistoryLength) history.RemoveAt(0);
        // A focus moved into a scroll view brings its element into view.
        ScrollViewOf(obj)?.Reveal(obj.GetComponent<RectTransform>()!, RevealMargin);
    }

    static ScrollRect? ScrollViewOf(GameObject obj)
    {
        for (var t = obj.transform.parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<ScrollRect>() is { } scroll) return scroll;
        return null;
    }

    /// <summary>Where the focus goes on a screen: where it last was there, else the screen's default, else its first element.</summary>
    GameObject? Recall()
    {
        for (int i = history.Count - 1; i >= 0; i--)
            if (IndexOf(history[i]) >= 0) return history[i];
        foreach (var c in candidates)
            if (c.obj.GetComponent<FocusRole>() is { isDefault: true }) return c.obj;
        return candidates.Count > 0 ? candidates[0].obj : null;
    }

    GameObject? HintedBy(InputState input)
    {
        foreach (var c in candidates)
            if (c.obj.GetComponent<FocusRole>() is { hintedKey: not Key.None } role && input.GetKeyDown(role.hintedKey)) return c.obj;
        return null;
    }

    GameObject? BackElement()
    {
        foreach (var c in candidates)
            if (c.obj.GetComponent<FocusRole>() is { isBack: true }) return c.obj;
        return null;
    }

    static IFocusKeys? FocusKeys(GameObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IFocusKeys keys && comps[i] is Behaviour { isActiveAndEnabled: true }) return keys;
        return null;
    }

    int IndexOf(GameObject? obj)
    {
        if (obj == null) return -1;
        for (int i = 0; i < candidates.Count; i++)
            if (candidates[i].obj == obj) return i;
        return -1;
    }

    void Press(GameObject obj, InputState? input)
    {

        var handler = Interface.OwnHandler(obj);
        var rect = UIGeometry.ScreenRect(obj.GetComponent<RectTransform>()!);
        if (handler == null || rect == null) return;
        pressHandler = handler;
        pressKey = Key.None;
        pressButton = PadButton.None;
        releaseNextFrame = false;
        if (input != null)
        {
            if (input.GetKeyDown(Key.Enter)) pressKey = Key.Enter;
            else if (input.GetKeyDown(Key.Space)) pressKey = Key.Space;
            else pressButton = PadButton.A;
        }
        handler.OnPointerDown(new PointerEvent { pointerId = KeyPointerId, position = rect.Value.center });
    }

    /// <summary>A modal layer took the input: the ring hides, a waiting back press is dropped, and a key
    /// press in progress is called off (its release lands nowhere, so it clicks nothing).</summary>
    internal void Suspend()
    {
        current = null;
        shown = false;
        backPending = false;
        EndKeyPress(calledOff: true);
    }

    void ReleaseKeyPress(InputState input)
    {
        if (pressHandler == null) return;
        bool released = releaseNextFrame
            || (pressKey != Key.None && !input.GetKey(pressKey))
            || (pressButton != PadButton.None && !input.GetButton(pressButton));
        if (released) EndKeyPress(calledOff: false);
    }

    void EndKeyPress(bool calledOff)
    {
        var h = pressHandler;
        if (h == null) return;
        pressHandler = null;
        releaseNextFrame = false;
        // As with a pointer, the release belongs to the press and is delivered even if the element went;
        // it lands where the element is now, so a key press is released over its button.
        var rect = calledOff || h.destroyed ? null : UIGeometry.ScreenRect(h.gameObject.GetComponent<RectTransform>()!);
        if (!h.destroyed) h.OnPointerUp(new PointerEvent { pointerId = KeyPointerId, position = rect?.center ?? PointerEvent.Nowhere });
    }

    void Collect(Scene s)
    {
        candidates.Clear();
        collector.Begin(s, candidates);
        UIGeometry.Walk(s, collector);
        collector.End();
        anyTakesPresses = collector.anyTakesPresses;
    }

    struct Candidate
    {
        public GameObject obj;
        public Rect rect;
    }

    record struct Vector2Int(int x, int y)
    {
        public static Vector2Int Zero => default;
    }

    /// <summary>Finds the elements that can take the focus this frame, in drawing order.</summary>
    sealed class Collector : IUIVisitor
    {
        Scene scene = null!;
        List<Candidate> into = null!;
        Rect screen;
        public bool anyTakesPresses;

        public void Begin(Scene s, List<Candidate> list)
        {
            scene = s;
            into = list;
            var size = s.runtime.ScreenSize;
            screen = new Rect(0, 0, size.X, size.Y);
            anyTakesPresses = false;
        }

        /// <summary>Lets go of the scene walked, which may be left before the next walk.</summary>
        public void End() => (scene, into) = (null!, null!);

        public bool Visit(in UIElement e)
        {
            if (e.alpha <= 0.05f) return false;   // a faded-out screen takes no focus
            var obj = e.gameObject;
            if (!UIGeometry.IsPressTarget(obj) || Interface.OwnHandler(obj) == null || !UIGeometry.TakesPresses(obj)) return true;
            // A point of the element a press could reach: inside a scroll view, the nearest point of the
            // view, as the focus scrolls the element in; elsewhere its centre, which must be on screen.
            var at = e.screenRect.center;
            if (e.clipped) at = Vector2.Clamp(at, e.clip.min, e.clip.max - Vector2.One);
            else if (!screen.Contains(at)) return true;
            if (!Reaches(UIGeometry.HitTest(scene, at), e.clipped ? ScrollViewOf(obj)?.gameObject : obj)) return true;
            anyTakesPresses = true;
            if (obj.GetComponent<FocusRole>() is { navigable: false }) return true;
            into.Add(new Candidate { obj = obj, rect = e.screenRect });
            return true;
        }

        static bool Reaches(GameObject? hit, GameObject? target)
        {
            if (target == null) return false;
            for (var t = hit?.transform; t != null; t = t.parent)
                if (t.gameObject == target) return true;
            return false;
        }
    }
}
