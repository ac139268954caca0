using System.Collections;

namespace Loopdrive.Engine;

/// <summary>Yield this from a timed routine to wait that many seconds of scaled game time.</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>A running timed routine; it ends when its body ends, its owner goes, or its scene unloads.</summary>
public sealed class Routine
{
    internal readonly Behaviour owner;
    internal readonly IEnumerator body;
    /// <summary>The scaled clock time it waits for; it resumes in the first frame at or past it.</summary>
    internal double waitUntil;
    public bool finished { get; internal set; }

    internal Routine(Behaviour owner, IEnumerator body) { this.owner = owner; this.body = body; }

    public void Stop() => finished = true;
}

/// <summary>
/// The timed routines of the loaded scene. A routine runs up to its first yield when it is started;
/// it first resumes in the frame after the one it started in (or in the next frame, when started
/// between frames), wherever in the frame it started.
/// </summary>
public sealed class RoutineRunner
{
    readonly Clock clock;
    readonly List<Routine> running = new();
    readonly List<Routine> added = new();   // started since the current frame began

    internal RoutineRunner(Clock clock) { this.clock = clock; }

    public int Count => running.Count + added.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        Advance(r);
        if (!r.finished) added.Add(r);
        return r;
    }

    /// <summary>A frame begins: the routines started before it resume in it.</summary>
    internal void BeginFrame()
    {
        running.AddRange(added);
        added.Clear();
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in running) if (r.owner == owner) r.finished = true;
        foreach (var r in added) if (r.owner == owner) r.finished = true;
    }

    internal void Clear()
    {
        foreach (var r in running) r.finished = true;
        foreach (var r in added) r.finished = true;
        running.Clear();
        added.Clear();
    }

    /// <summary>Resumes once every routine started before this frame whose scaled wait is over.</summary>
    internal void ResumeAll()
    {
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (!r.finished) Advance(r);
        }
        running.RemoveAll(static r => r.finished);
    }

    // Waits are measured against the clock rather than counted down frame by frame, so that float
    // frame times summed over a wait do not leave it a hair short and cost it a frame.
    void Advance(Routine r)
    {
        if (r.owner.destroyed) { r.finished = true; return; }
        if (clock.time < r.waitUntil) return;
        if (!r.body.MoveNext()) { r.finished = true; return; }
        r.waitUntil = r.body.Current is WaitForSeconds w ? clock.time + w.seconds : 0;
    }
}
