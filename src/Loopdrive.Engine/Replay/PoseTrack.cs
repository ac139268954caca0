using System.Numerics;

namespace Loopdrive.Engine;

/// <summary>Where an object stood at a moment of a run: seconds of scaled time from the run's start, position and rotation.</summary>
public readonly record struct Pose(float time, Vector3 position, Quaternion rotation);

/// <summary>
/// An object's poses over a run, a few a second in rising time, and where it stood between them:
/// positions eased in a straight line, rotations by the shorter turn.
/// </summary>
public sealed class PoseTrack
{
    /// <summary>A track longer than this is not a run's: ten hours at ten a second.</summary>
    public const int MaxPoses = 360_000;

    readonly Pose[] poses;

    public PoseTrack(Pose[] poses)
    {
        for (int i = 1; i < poses.Length; i++)
            if (!(poses[i].time > poses[i - 1].time)) throw new ArgumentException("poses must come in rising time", nameof(poses));
        this.poses = poses;
    }

    public IReadOnlyList<Pose> Poses => poses;
    public int Count => poses.Length;
    public float Duration => poses.Length == 0 ? 0f : poses[^1].time;

    /// <summary>The pose at <paramref name="time"/>; before the first and after the last, that one; false for an empty track.</summary>
    public bool At(float time, out Vector3 position, out Quaternion rotation)
    {
        (position, rotation) = (Vector3.Zero, Quaternion.Identity);
        if (poses.Length == 0) return false;
        int after = Array.BinarySearch(poses, new Pose(time, default, default), ByTime.Instance);
        if (after < 0) after = ~after;
        if (after == 0) (position, rotation) = (poses[0].position, poses[0].rotation);
        else if (after >= poses.Length) (position, rotation) = (poses[^1].position, poses[^1].rotation);
        else
        {
            var (a, b) = (poses[after - 1], poses[after]);
            float t = (time - a.time) / (b.time - a.time);
            position = Vector3.Lerp(a.position, b.position, t);
            rotation = Quaternion.Slerp(a.rotation, b.rotation, t);
        }
        return true;
    }

    sealed class ByTime : IComparer<Pose>
    {
        public static readonly ByTime Instance = new();
        public int Compare(Pose a, Pose b) => a.time.CompareTo(b.time);
    }
}

/// <summary>
/// Takes an object's pose at most every <see cref="Interval"/> seconds of a run's time; it only reads
/// what it is given, so taking poses changes nothing in the run.
/// </summary>
public sealed class PoseRecorder
{
    /// <summary>Ten a second: at top speed a car goes under 3 units between two, which the easing bridges on any bend of the roads.</summary>
    public const float Interval = 0.1f;

    readonly List<Pose> poses = new(4096);
    float next;

    public int Count => poses.Count;

    /// <summary>Keeps the pose when its time has come (and never one later than the last, nor past the track's bound).</summary>
    public void Take(float time, Vector3 position, Quaternion rotation)
    {
        if (time < next || poses.Count >= PoseTrack.MaxPoses) return;
        if (poses.Count > 0 && !(time > poses[^1].time)) return;
        poses.Add(new Pose(time, position, rotation));
        next = time + Interval * 0.999f;
    }

    public PoseTrack Track() => new(poses.ToArray());
}
