using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Desktop;

/// <summary>
/// Plays a <see cref="Script"/> against a running game through its real input: once a host frame, as
/// it starts, it works on the current step, pressing through a virtual input (touch 0, keys) that the
/// game reads in that same frame. Time is the host frames' own real time, so a headless run waits its
/// fixed-frame equivalent, and a replay played fast, jumped to its end or paused keeps the script's pace. A failed expectation, or a press the game did not take, stops the script
/// with its line number.
/// </summary>
public sealed class ScriptRunner
{
    /// <summary>The exit code of a run whose script failed.</summary>
    public const int FailedExitCode = 3;

    /// <summary>How long a click holds its press: past the 0.2 s growth of a button.</summary>
    public const float ClickHold = 0.25f;
    /// <summary>How long a click waits after its release: past the 0.2 s shrink, so the button's action has run.</summary>
    public const float ClickSettle = 0.3f;
    /// <summary>How long a click waits for its element to take presses (a screen still sliding or fading in).</summary>
    public const float ClickPatience = 5f;

    readonly Script script;
    readonly Runtime runtime;
    readonly VirtualInput input;
    readonly Action<string>? takeScreenshot;
    int index;
    bool started;   // the current step has begun; its phase and the time the phase began follow
    int phase;
    double phaseStart;
    double now;   // the real time of the host frames before this one
    float lastDelta;
    Scene? sceneSeen;
    bool sceneIsNew;
    bool releasedThisFrame;

    /// <param name="takeScreenshot">Saves the frame being drawn to a file; null where there is no window.</param>
    public ScriptRunner(Script script, Runtime runtime, VirtualInput input, Action<string>? takeScreenshot = null)
    {
        this.script = script;
        this.runtime = runtime;
        this.input = input;
        this.takeScreenshot = takeScreenshot;
        runtime.HostFrameStarted += Step;
    }

    public bool finished => failure != null || index >= script.steps.Count;
    /// <summary>Why the script stopped short, with its line number; null while it has not failed.</summary>
    public string? failure { get; private set; }

    /// <summary>Reports how the script ended and gives the exit code: 0 when every step ran and held.</summary>
    public int Report(TextWriter error)
    {
        // A game that quits on the script's last step has done what the script asked.
        bool quitAtEnd = runtime.quitRequested && index == script.steps.Count - 1;
        if (failure == null && !finished && !quitAtEnd) failure = $"script line {script.steps[index].line}: the run ended before this step finished";
        if (failure != null)
        {
            Log.Notice(failure);
            error.WriteLine(Printable.Escape($"loopdrive: {failure}"));
            return FailedExitCode;
        }
        Log.Notice($"Script done: {script.steps.Count} steps");
        return 0;
    }

    void Step(float realDelta)
    {
        // Capped like the game's clock, so a stalled frame counts no more towards a wait than the game moved on.
        now += lastDelta;
        lastDelta = Math.Clamp(realDelta, 0f, runtime.Clock.maximumDeltaTime);

        // A scene's buttons are created after the presses of its first frame are handed out, so a press
        // in that frame would find nothing to take it: clicks wait for the scene's second frame.
        sceneIsNew = runtime.Scene != sceneSeen;
        sceneSeen = runtime.Scene;
        releasedThisFrame = false;
        // Steps that take no time run one after another in the same frame.
        while (!finished)
        {
            var step = script.steps[index];
            if (!started)
            {
                started = true;
                phase = 0;
                phaseStart = now;
            }
            if (!Work(step)) return;
            index++;
            started = false;
        }
        runtime.HostFrameStarted -= Step;
    }

    /// <summary>Does the step's work for this frame; true once the step is over.</summary>
    bool Work(ScriptStep step)
    {
        double elapsed = now - phaseStart;
        switch (step.kind)
        {
            case StepKind.Click:
                if (phase == 0)
                {
                    if (sceneIsNew || releasedThisFrame) return false;
                    // Like a player, wait until the element shows on top and its screen takes presses.
                    var target = runtime.Scene.FindPath(step.path);
                    if (target == null) return Fail(step, $"there is no object at {step.path}");
                    var rt = target.GetComponent<RectTransform>();
                    var rect = rt == null ? null : UIGeometry.ScreenRect(rt);
                    if (rect == null) return Fail(step, $"{step.path} is not an interface element");
                    var at = rect.Value.center;
                    string? waitingFor = !target.activeInHierarchy ? "show"
                        : !UIGeometry.TakesPresses(target) ? "take presses"
                        : !OnTop(target, at) ? "come to the top" : null;
                    if (waitingFor != null)
                    {
                        if (elapsed < ClickPatience) return false;
                        return Fail(step, $"{step.path} did not {waitingFor} within {ClickPatience} s");
                    }
                    input.SetTouch(at);
                    return Next();
                }
                if (phase == 1)
                {
                    // The press went down in the frame before this one.
                    if (runtime.Interface.pressedHandler == null) return Fail(step, $"the press on {step.path} was not taken");
                    return Next();
                }
                if (phase == 2)
                {
                    if (elapsed < ClickHold) return false;
                    ReleaseTouch();
                    return Next();
                }
                return elapsed >= ClickSettle;

            case StepKind.Hold:
                if (phase == 0)
                {
                    if (releasedThisFrame) return false;
                    var screen = runtime.ScreenSize;
                    input.SetTouch(new Vector2(screen.X * (step.flag ? 0.75f : 0.25f), screen.Y * 0.3f));
                    return Next();
                }
                if (phase == 1)
                {
                    // The press went down in the frame before this one: off the race, it may have landed on a button.
                    if (runtime.Interface.pressedHandler is { } pressed)
                        Log.Notice($"Script line {step.line}: the hold presses {PathOf(pressed.gameObject)}");
                    phase++;
                }
                if (elapsed < step.seconds) return false;
                ReleaseTouch();
                return true;

            case StepKind.Key:
                return HoldDown(step, elapsed, step.key, input.state.keysDown);

            case StepKind.Button:
                return HoldDown(step, elapsed, step.button, input.state.buttonsDown);

            case StepKind.Wait:
                return elapsed >= step.seconds;

            case StepKind.ExpectScene:
                return runtime.Scene.name == step.path ? Passed(step) : Fail(step, $"the scene is \"{runtime.Scene.name}\", not \"{step.path}\"");

            case StepKind.ExpectText:
            {
                var obj = runtime.Scene.FindPath(step.path);
                if (obj == null) return Fail(step, $"there is no object at {step.path}");
                var text = obj.GetComponent<Text>();
                if (text == null) return Fail(step, $"{step.path} has no text");
                return text.text == step.expected ? Passed(step) : Fail(step, $"{step.path} reads \"{text.text}\", not \"{step.expected}\"");
            }

            case StepKind.ExpectActive:
            {
                bool active = runtime.Scene.FindPath(step.path)?.activeInHierarchy ?? false;
                return active == step.flag ? Passed(step) : Fail(step, $"{step.path} is {(active ? "active" : "not active")}");
            }

            case StepKind.Screenshot:
                if (takeScreenshot == null)
                {
                    Log.Write($"Script line {step.line}: no screenshot without a window ({step.path})");
                    return true;
                }
                // The shot is this frame's drawing: the next steps wait for the next frame, so it shows the
                // game as the steps before left it.
                if (phase > 0) return true;
                takeScreenshot(step.path);
                return Next();
        }
        return Fail(step, "this step cannot run");
    }

    /// <summary>Holds a key or gamepad button for the step's seconds. A release and a press of the same one in
    /// one frame would read as held throughout, so a press waits for the frame after a release.</summary>
    bool HoldDown<T>(ScriptStep step, double elapsed, T what, HashSet<T> held)
    {
        if (phase == 0)
        {
            if (releasedThisFrame) return false;
            held.Add(what);
            return Next();
        }
        if (elapsed < step.seconds) return false;
        held.Remove(what);
        releasedThisFrame = true;
        return true;
    }

    static string PathOf(GameObject obj)
    {
        var path = obj.name;
        for (var t = obj.transform.parent; t != null; t = t.parent) path = t.gameObject.name + "/" + path;
        return path;
    }

    /// <summary>Whether a press at the point would land on the element (or on something inside it), not on a dialog or an advert over it.</summary>
    bool OnTop(GameObject target, Vector2 at)
    {
        if (runtime.Interface.OverlayAt(at) != null) return false;
        for (var t = UIGeometry.HitTest(runtime.Scene, at)?.transform; t != null; t = t.parent)
            if (t.gameObject == target) return true;
        return false;
    }

    /// <summary>Lets go of touch 0. A press in the same frame would read as the touch moving, never as a
    /// release and a new press, so the next press waits for the next frame.</summary>
    void ReleaseTouch()
    {
        input.SetTouch(null);
        releasedThisFrame = true;
    }

    bool Next()
    {
        phase++;
        phaseStart = now;
        return false;
    }

    bool Passed(ScriptStep step)
    {
        Log.Write($"Script line {step.line} holds: {step.source}");
        return true;
    }

    bool Fail(ScriptStep step, string why)
    {
        failure = $"script line {step.line}: {why} ({step.source})";
        input.SetTouch(null);
        return false;
    }
}
