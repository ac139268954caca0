/*
 * Pins down the order of work within one engine frame and what it means for objects, routines and
 * time. HostWith loads a scene built by the test into a headless host, the test runs frames of
 * 1/60 s, and small behaviours note which of their steps were called and when. The tests hold the
 * loop to this order: presses, creation steps, physics steps, frame steps, and at the end deferred
 * destruction and scene changes. Further tests cover scaled and unscaled time, the cap on long
 * frames, and the memory the loop allocates.
 */
using System.Collections;
using Loopdrive.Engine;

namespace Loopdrive.Tests.Engine;

public sealed class FrameLoopTests
{
    sealed class Recorder : Behaviour
    {
        public int value;            // set by a creator before the creation step
        /// <summary>
        /// -1 tells a creation step that never ran from one that ran and saw the default 0.
        /// </summary>
        public int seenAtStart = -1;
        public int frames, physicsSteps;
        public readonly List<string> calls = new();
        public override void Start() { seenAtStart = value; calls.Add("start"); }
        public override void Update() { frames++; calls.Add("update"); }
        public override void FixedUpdate() { physicsSteps++; calls.Add("fixed"); }
    }

    static HeadlessHost HostWith(Action<Scene> build)
    {
        // The scene is loaded and build has run when this returns, but no frame has: tests can use
        // the objects they made and still see the first frame from its start.
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register("s", build);
        host.Runtime.LoadSceneNow("s");
        return host;
    }

    [Fact]
    public void A_creator_sets_fields_on_an_instantiated_object_before_its_creation_step_runs()
    {
        Recorder? made = null;
        // The template holds a factory, run to make the object; the test gets at the instance
        // through the spawner's callback.
        var template = new Template("thing", () => { var g = new GameObject("thing"); g.AddComponent<Recorder>(); return g; });
        var host = HostWith(_ => { });
        var spawner = new GameObject("spawner");
        spawner.AddComponent(new Spawner(() =>
        {
            var obj = Behaviour.Instantiate(template, new(1, 2, 3), System.Numerics.Quaternion.Identity);
            made = obj.GetComponent<Recorder>()!;
            made.value = 42;
        }));
        host.Scene.Add(spawner);

        host.Frame();

        Assert.NotNull(made);
        // The spawner's creation step instantiates and then sets 42. Had the new object's Start
        // run inside Instantiate, it would have seen 0. It still has to run within the same frame,
        // as only one is run.
        Assert.Equal(42, made!.seenAtStart);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), made.transform.position);
        Assert.Equal("start", made.calls[0]);
    }

    class PhysicsOnly : Behaviour
    {
        public int physicsSteps;
        public override void FixedUpdate() => physicsSteps++;
    }

    sealed class InheritsPhysics : PhysicsOnly
    {
        public int frames;
        public override void Update() => frames++;
    }

    [Fact]
    public void Each_step_a_behaviour_has_runs_whether_its_own_type_or_a_base_type_declares_it()
    {
        PhysicsOnly only = null!;
        InheritsPhysics both = null!;
        var host = HostWith(s =>
        {
            var g = new GameObject("g");
            only = g.AddComponent<PhysicsOnly>();
            both = g.AddComponent<InheritsPhysics>();
            s.Add(g);
        });

        host.Frames(3);

        // Each frame brings one physics step at normal speed. InheritsPhysics declares only Update
        // itself, so its count of 3 shows that the FixedUpdate of its base class is found as well.
        Assert.Equal(3, only.physicsSteps);
        Assert.Equal(3, both.physicsSteps);
        Assert.Equal(3, both.frames);
    }

    sealed class Spawner(Action spawn) : Behaviour
    {
        public override void Start() => spawn();
    }

    [Fact]
    public void Creation_comes_before_the_first_physics_step_and_the_first_frame()
    {
        Recorder r = null!;
        var host = HostWith(s => { var g = new GameObject("r"); r = g.AddComponent<Recorder>(); s.Add(g); });
        host.Frame();
        Assert.Equal(new[] { "start", "fixed", "update" }, r.calls);
    }

    sealed class TouchWatcher(Func<int> frame) : Behaviour
    {
        public readonly List<(int frame, TouchPhase phase)> seen = new();
        public override void FixedUpdate() => Note();
        public override void Update() => Note();
        void Note()
        {
            // The frame number is asked for at the moment of the call, so an entry shows in which
            // frame the touch was seen.
            if (Loopdrive.Engine.Input.touchCount > 0) seen.Add((frame(), Loopdrive.Engine.Input.GetTouch(0).phase));
        }
    }

    [Fact]
    public void Input_set_as_a_frame_starts_reaches_that_frames_physics_and_frame_steps()
    {
        int frame = 0;
        TouchWatcher w = null!;
        var host = HostWith(s => { var g = new GameObject("w"); w = g.AddComponent(new TouchWatcher(() => frame)); s.Add(g); });
        // The handler and the watcher share the local frame variable. The touch is set in frame 2
        // only and lifted in frame 3 by the null.
        host.Runtime.FrameStarted += () => host.Input.SetTouch(frame == 2 ? new System.Numerics.Vector2(10, 10) : null);
        for (frame = 1; frame <= 3; frame++) host.Frame();
        // Two entries for one frame, the first from the physics step and the second from the frame
        // step: both see the press as Began, and frame 3 no longer reports a touch.
        Assert.Equal(new[] { (2, TouchPhase.Began), (2, TouchPhase.Began) }, w.seen);
    }

    [Theory]
    [InlineData(1f, 60, 60)]
    [InlineData(0.5f, 60, 30)]
    [InlineData(2f, 60, 120)]
    [InlineData(0f, 60, 0)]
    public void Physics_steps_follow_scaled_time_while_frames_go_on(float timeScale, int frames, int expectedSteps)
    {
        Recorder r = null!;
        var host = HostWith(s => { var g = new GameObject("r"); r = g.AddComponent<Recorder>(); s.Add(g); });
        host.Runtime.Clock.timeScale = timeScale;
        host.Frames(frames);
        Assert.Equal(frames, r.frames);
        // Steps are frames times scale: 60 frames at 0.5 are half a second of game time and give
        // 30 steps, at 2 they give 120, and at 0 none, while the frame step still runs 60 times.
        Assert.Equal(expectedSteps, r.physicsSteps);
    }

    /// <summary>
    /// Runs two routines side by side: one that ticks each frame for as long as its owner lives,
    /// and one that waits for a second of game time.
    /// </summary>
    sealed class Waiter : Behaviour
    {
        public int unscaledTicks;
        public bool scaledWaitDone;
        public float unscaledElapsed;
        public override void Start()
        {
            StartRoutine(Unscaled());
            StartRoutine(Scaled());
        }
        IEnumerator Unscaled()
        {
            // Counting before the yield makes the run at the start count too, so the ticks equal
            // the number of frames run.
            while (true) { unscaledTicks++; unscaledElapsed += Time.unscaledDeltaTime; yield return null; }
        }
        IEnumerator Scaled()
        {
            yield return new WaitForSeconds(1f);
            scaledWaitDone = true;
        }
    }

    /// <summary>Starts a routine from one place in the frame and notes the frames it runs in.</summary>
    sealed class RoutineStarter(string from, Func<int> frame) : Behaviour
    {
        public readonly List<int> runs = new();
        /// <summary>
        /// Physics and frame steps come again each frame; the flag keeps them from starting a
        /// second routine, which would log frames twice.
        /// </summary>
        bool done;

        /// <summary>
        /// Start handles two cases: it begins the noted routine directly, or starts Parent, which
        /// begins it a frame later. For "between frames" nothing in this class begins it; the test
        /// does.
        /// </summary>
        public override void Start() { if (from == "start") Begin(); else if (from == "parent") StartRoutine(Parent()); }
        public override void FixedUpdate() { if (from == "physics step") Begin(); }
        public override void Update() { if (from == "frame step") Begin(); }
        public override void OnPointerDown(PointerEvent e) { if (from == "pointer down") Begin(); }

        public void Begin()
        {
            if (done) return;
            done = true;
            StartRoutine(Body());
        }

        IEnumerator Body()
        {
            while (true) { runs.Add(frame()); yield return null; }
        }

        IEnumerator Parent()
        {
            yield return null;
            Begin();   // from inside a resume, in the second frame
        }
    }

    [Theory]
    [InlineData("start", 1)]
    [InlineData("physics step", 1)]
    [InlineData("frame step", 1)]
    [InlineData("pointer down", 2)]      // the presses of a first frame come before its creation steps
    [InlineData("parent", 2)]
    [InlineData("between frames", 1)]
    public void A_routine_runs_to_its_first_yield_when_started_and_resumes_first_in_the_next_frame(string from, int startFrame)
    {
        int frame = 0;
        RoutineStarter r = null!;
        var host = HostWith(s =>
        {
            var canvas = Canvas.Create("Canvas");
            var button = new GameObject("button", canvas.transform);
            // The button is far larger than the touch position requires, so the press at (640,
            // 360) is sure to land on it.
            button.AddComponent(new RectTransform(new System.Numerics.Vector2(2000, 2000)));
            button.AddComponent(new Image());
            r = button.AddComponent(new RoutineStarter(from, () => frame));
            s.Add(canvas);
        });
        for (frame = 1; frame <= 4; frame++)
        {
            if (from == "pointer down" && frame == 2) host.Input.SetTouch(new System.Numerics.Vector2(640, 360));
            host.Frame();
            // The frame counter still stands at 1 here, so the run up to the first yield is noted
            // as frame 1 and the first resume as frame 2.
            if (from == "between frames" && frame == 1) r.Begin();
        }

        var expected = new List<int> { startFrame };
        for (int f = startFrame + 1; f <= 4; f++) expected.Add(f);
        // Each frame from the start on must appear exactly once. A routine resumed again in the
        // frame it started in would give 1, 1, 2, 3, 4, and one resumed a frame late would leave
        // out the 2.
        Assert.Equal(expected, r.runs);
    }

    [Fact]
    public void At_time_scale_zero_unscaled_routines_go_on_and_scaled_waits_stand_still()
    {
        Waiter w = null!;
        var host = HostWith(s => { var g = new GameObject("w"); w = g.AddComponent<Waiter>(); s.Add(g); });
        // Set before the first frame, so the scaled wait starts with time already standing still.
        host.Runtime.Clock.timeScale = 0f;
        host.Frames(120);
        Assert.False(w.scaledWaitDone);
        Assert.Equal(120, w.unscaledTicks);  // the first run at the start, then once in each later frame
        // 120 frames of 1/60 s make 2 s of unscaled time, twice the length of the scaled wait that
        // has not ended.
        Assert.Equal(120 / 60f, w.unscaledElapsed, 3);

        host.Runtime.Clock.timeScale = 1f;
        host.Frames(61);
        Assert.True(w.scaledWaitDone);
    }

    [Fact]
    public void A_scaled_wait_ends_after_its_seconds_of_game_time()
    {
        Waiter w = null!;
        var host = HostWith(s => { var g = new GameObject("w"); w = g.AddComponent<Waiter>(); s.Add(g); });
        host.Frames(60);   // started in the first frame: a second of game time later is the 61st
        Assert.False(w.scaledWaitDone);
        host.Frame();
        Assert.True(w.scaledWaitDone);
    }

    [Fact]
    public void Routines_end_with_their_owner()
    {
        Waiter w = null!;
        var host = HostWith(s => { var g = new GameObject("w"); w = g.AddComponent<Waiter>(); s.Add(g); });
        host.Frames(10);
        // Ten frames are a sixth of a second, so the one-second wait is still running and both
        // routines count.
        Assert.Equal(2, host.Runtime.Routines.Count);
        Behaviour.Destroy(w.gameObject);
        // A plain Destroy takes effect at the end of a frame, so frames are run before the tick
        // count is read.
        host.Frames(2);
        int ticks = w.unscaledTicks;
        host.Frames(10);
        Assert.Equal(ticks, w.unscaledTicks);
        Assert.Equal(0, host.Runtime.Routines.Count);
    }

    [Fact]
    public void A_scene_change_ends_every_routine_and_every_object_but_static_state_lives_on()
    {
        Waiter w = null!;
        var host = HostWith(s => { var g = new GameObject("w"); w = g.AddComponent<Waiter>(); s.Add(g); });
        host.Runtime.Scenes.Register("other", s => s.Add(new GameObject("other thing")));
        // A static field belongs to no object or scene, so the load must leave it at 7; game code
        // can carry values from one scene to the next this way.
        StaticCounter.value = 7;
        host.Frames(5);

        host.Runtime.Scenes.LoadScene("other");
        Assert.Equal("s", host.Scene.name);       // the load waits for the end of the frame
        host.Frame();

        Assert.Equal("other", host.Scene.name);
        Assert.True(w.destroyed);
        Assert.Equal(0, host.Runtime.Routines.Count);
        Assert.Null(host.Scene.Find("w"));
        Assert.Equal(7, StaticCounter.value);
    }

    static class StaticCounter { public static int value; }

    sealed class Killer(GameObject victim, bool atOnce) : Behaviour
    {
        /// <summary>
        /// Null until the killer has acted, which also makes it act only once; then whether the
        /// victim could still be found straight after the call.
        /// </summary>
        public bool? victimGoneRightAfter;
        public override void Update()
        {
            if (victimGoneRightAfter != null) return;
            if (atOnce) DestroyImmediate(victim); else Destroy(victim);
            victimGoneRightAfter = gameObject.scene!.Find(victim.name) == null;
        }
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Destroy_at_once_removes_now_and_plain_destroy_at_the_end_of_the_frame(bool atOnce, bool goneAtOnce)
    {
        Killer k = null!;
        Recorder victim = null!;
        var host = HostWith(s =>
        {
            var v = new GameObject("victim"); victim = v.AddComponent<Recorder>();
            var kg = new GameObject("killer"); k = kg.AddComponent(new Killer(v, atOnce));
            // The order matters for the count of the victim's frames: were the victim first, it
            // would have had its frame step before the killer acted, and both cases would give 1.
            s.Add(kg); s.Add(v);   // the killer runs first in scene order
        });
        host.Frame();
        Assert.Equal(goneAtOnce, k.victimGoneRightAfter);
        Assert.Equal(atOnce ? 0 : 1, victim.frames);   // a victim destroyed at frame end still had this frame's step
        Assert.Null(host.Scene.Find("victim"));
        Assert.True(victim.destroyed);
    }

    [Fact]
    public void Destroy_after_a_delay_counts_scaled_seconds()
    {
        var host = HostWith(s => s.Add(new GameObject("doomed")));
        Behaviour.Destroy(host.Scene.Find("doomed")!, 1f);
        // 59 frames are 0.983 s, just short of the delay. The 100 frames at scale 0 add nothing,
        // and the last two bring the total to 61/60 s, far enough past the second that rounding
        // does not decide the result.
        host.Frames(59);
        Assert.NotNull(host.Scene.Find("doomed"));
        host.Runtime.Clock.timeScale = 0;
        host.Frames(100);
        Assert.NotNull(host.Scene.Find("doomed"));
        host.Runtime.Clock.timeScale = 1;
        host.Frames(2);
        Assert.Null(host.Scene.Find("doomed"));
    }

    [Fact]
    public void An_inactive_object_gets_no_calls_and_is_created_when_it_becomes_active()
    {
        Recorder r = null!;
        // Deactivated before it joins the scene, so no step can reach it first.
        var host = HostWith(s => { var g = new GameObject("r"); r = g.AddComponent<Recorder>(); g.SetActive(false); s.Add(g); });
        host.Frames(5);
        Assert.Empty(r.calls);
        r.gameObject.SetActive(true);
        host.Frame();
        Assert.Equal(new[] { "start", "fixed", "update" }, r.calls);
    }

    /// <summary>
    /// The ways in which an object that was held back can become due for its creation step.
    /// </summary>
    public enum Wake { Shown, ParentShown, Enabled, MovedUnderAnActiveParent }

    [Theory]
    [InlineData(Wake.Shown)]
    [InlineData(Wake.ParentShown)]
    [InlineData(Wake.Enabled)]
    [InlineData(Wake.MovedUnderAnActiveParent)]
    public void A_waiting_creation_step_runs_in_the_first_frame_after_whatever_made_it_due(Wake wake)
    {
        Recorder r = null!;
        GameObject holder = null!, active = null!;
        var host = HostWith(s =>
        {
            holder = new GameObject("holder");
            var g = new GameObject("r", holder.transform);
            r = g.AddComponent<Recorder>();
            active = new GameObject("active");
            // Each case holds r back by one cause: its own object is inactive, the component is
            // disabled, or its parent is inactive. The last two wake kinds share the inactive
            // parent and differ in how r gets free of it.
            if (wake == Wake.Shown) g.SetActive(false);
            else if (wake == Wake.Enabled) r.enabled = false;
            else holder.SetActive(false);
            s.Add(holder);
            s.Add(active);
        });
        host.Frames(5);
        Assert.Empty(r.calls);

        switch (wake)
        {
            case Wake.Shown: r.gameObject.SetActive(true); break;
            case Wake.ParentShown: holder.SetActive(true); break;
            case Wake.Enabled: r.enabled = true; break;
            // The holder stays inactive here; r becomes active only because its new parent is.
            case Wake.MovedUnderAnActiveParent: r.transform.SetParent(active.transform); break;
        }
        host.Frame();

        // All three steps in one frame show that r was created at the start of it, ahead of
        // physics, however it was woken.
        Assert.Equal(new[] { "start", "fixed", "update" }, r.calls);
    }

    sealed class Shows(Func<GameObject> target) : Behaviour
    {
        public override void Start() => target().SetActive(true);
    }

    [Fact]
    public void An_object_shown_by_a_later_creation_step_is_created_before_the_same_frames_update()
    {
        Recorder r = null!;
        var host = HostWith(s =>
        {
            // r comes before the shower in scene order, so its turn for creation has passed when
            // the shower's Start makes it active.
            var g = new GameObject("r");
            r = g.AddComponent<Recorder>();
            g.SetActive(false);
            s.Add(g);
            var shower = new GameObject("shower");
            shower.AddComponent(new Shows(() => r.gameObject));
            s.Add(shower);
        });

        host.Frame();

        // There is no "fixed": r becomes due too late for this frame's physics step, yet its
        // creation must not wait for the next frame, or its first frame step would be lost or run
        // uncreated.
        Assert.Equal(new[] { "start", "update" }, r.calls);
    }

    [Fact]
    public void A_long_stall_reaches_the_simulation_as_one_capped_frame()
    {
        Recorder r = null!;
        var host = HostWith(s => { var g = new GameObject("r"); r = g.AddComponent<Recorder>(); s.Add(g); });
        host.Runtime.RunFrame(30f);
        Assert.Equal(0.1f, host.Runtime.Clock.deltaTime, 5);
        // 0.1 s at 60 steps a second is 6. Without the cap, 30 s would call for 1800 physics steps
        // in a single frame.
        Assert.Equal(6, r.physicsSteps);
    }

    /// <summary>
    /// Has both steps but allocates nothing in them, so what the memory tests measure comes from
    /// the engine.
    /// </summary>
    sealed class Idle : Behaviour { public int n; public override void Update() => n++; public override void FixedUpdate() => n++; }

    [Fact]
    public void The_loop_itself_allocates_nothing_once_a_scene_runs()
    {
        var host = HostWith(s =>
        {
            for (int i = 0; i < 50; i++) { var g = new GameObject("idle"); g.AddComponent<Idle>(); s.Add(g); }
        });
        // These frames get the creation steps and the first growth of lists out of the way before
        // measuring.
        host.Frames(100);
        long allocated = Allocations.Steady(() => host.Frames(10_000));
        // 1024 bytes over 10,000 frames is about a tenth of a byte each. Even one small object a
        // frame would come to hundreds of thousands, so the bound leaves room for stray
        // allocations only.
        Assert.True(allocated < 1024, $"{allocated} bytes allocated over 10 000 frames");
    }

    [Fact]
    public void Replacing_one_object_in_a_large_scene_costs_that_object_not_a_walk_of_the_scene()
    {
        // A stage: hundreds of objects, some with children, and one small thing replaced now and then.
        var host = HostWith(s =>
        {
            for (int i = 0; i < 300; i++)
            {
                var g = new GameObject("tree");
                _ = new GameObject("trunk", g.transform);
                if (i % 10 == 0) g.AddComponent<Idle>();
                s.Add(g);
            }
        });
        var template = new Template("coin", () => { var g = new GameObject("coin"); g.AddComponent<Idle>(); return g; });
        // A frame follows each change, so the cost of creating the object and that of clearing it
        // away are both part of the measurement.
        void Replace(int times)
        {
            for (int i = 0; i < times; i++)
            {
                var made = host.Runtime.Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
                host.Frame();
                host.Runtime.DestroyImmediate(made);
                host.Frame();
            }
        }
        // Replacements before the measurement let buffers grow to their lasting size, which would
        // otherwise be charged to the first few.
        Replace(5);

        long perReplacement = Allocations.Steady(() => Replace(10)) / 10;

        // The new object and its components come to a few hundred bytes; walking 600 objects with
        // enumerators boxed on the heap would cost tens of kilobytes.
        Assert.True(perReplacement < 2048, $"{perReplacement} bytes per replacement");
    }
}
