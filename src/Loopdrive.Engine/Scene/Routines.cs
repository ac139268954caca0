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
    internal float waitLeft;
    public bool finished { get; internal set; }

    internal Routine(Behaviour owner, IEnumerator body) { this.owner = owner; this.body = body; }

    public void Stop() => finished = true;
}

/// <summary>The timed routines of the loaded scene.</summary>
public sealed class RoutineRunner
{
    readonly List<Routine> running = new();
    readonly List<Routine> added = new();
    bool resuming;

    public int Count => running.Count + added.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        Advance(r, 0f, firstRun: true);
        if (!r.finished) (resuming ? added : running).Add(r);
        return r;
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

    /// <summary>Resumes every routine once; scaled waits count down by the scaled frame time.</summary>
    internal void ResumeAll(float scaledDelta)
    {
        resuming = true;
        for (int i = 0; i < running.Count; i++)
        {
            var r = running[i];
            if (!r.finished) Advance(r, scaledDelta, firstRun: false);
        }
        resuming = false;
        running.RemoveAll(static r => r.finished);
        running.AddRange(added);
        added.Clear();
    }

    static void Advance(Routine r, float scaledDelta, bool firstRun)
    {
        if (r.owner.destroyed) { r.finished = true; return; }
        if (!firstRun && r.waitLeft > 0f)
        {
            r.waitLeft -= scaledDelta;
            if (r.waitLeft > 0f) return;
        }
        if (!r.body.MoveNext()) { r.finished = true; return; }
        r.waitLeft = r.body.Current is WaitForSeconds w ? w.seconds : 0f;
    }
}
