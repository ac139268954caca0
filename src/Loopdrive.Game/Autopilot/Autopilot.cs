using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// Drives a race unattended through the real input path: each frame it looks at the loaded stage
/// (the player's car, the road path, the traffic car, the rock and the coin) and holds a touch on
/// the left or right half of the lower screen, or none, exactly as a player's thumb would.
/// It picks a line across the road that keeps clear of the traffic car and the rock and goes for
/// the coin when that is safe, then follows that line by pure pursuit. Full lock is all a touch can
/// give, so it times its presses against the front wheels' own easing towards the lock, as a player
/// taps to steer gently. Outside a running race (menus, pause, game over) it touches nothing.
/// </summary>
public sealed class Autopilot
{
    /// <summary>Where it presses: a third of the way up, in the middle of either half.</summary>
    const float PressHeight = 0.3f, PressLeft = 0.25f, PressRight = 0.75f;
    /// <summary>Farthest it will take the car from the centre line.</summary>
    const float MaxOffset = 8.8f;
    /// <summary>Centre-to-centre distances across the road: what it keeps if it can, and the least it accepts.</summary>
    const float TrafficClearance = 4.4f, TrafficMinimum = 2.8f, RockClearance = 4.0f, RockMinimum = 2.7f;
    const float CoinReach = 0.6f;

    readonly Runtime runtime;
    readonly VirtualInput input;

    Scene? scene;
    Controller? car;
    CarIAManager? spawner;
    Rigidbody? body;
    WheelSuspension? frontLeft, frontRight;
    Vector3[] path = Array.Empty<Vector3>();
    float[] along = Array.Empty<float>();   // distance from point 0 in index order
    Vector3[] segments = Array.Empty<Vector3>();   // flat, from each point to the next
    // Per segment, worked out once with the path: its squared length, its length, its unit right
    // (across the direction of travel), and its middle and half length for skipping far segments.
    float[] length2 = Array.Empty<float>(), length = Array.Empty<float>(), halfLength = Array.Empty<float>();
    Vector3[] right = Array.Empty<Vector3>(), middle = Array.Empty<Vector3>();
    // Runs of Block segments (the last may be shorter): a middle and how far from it any of their points lies.
    const int Block = 8;
    Vector3[] blockMiddle = Array.Empty<Vector3>();
    float[] blockReach = Array.Empty<float>();
    float loopLength;
    int step = 1;                            // +1 along the path's index order, -1 against it
    float fullLock;
    int carSegment;
    float line;                              // the chosen offset from the centre line, right positive
    readonly Tracked traffic = new(), rock = new(), coin = new();

    /// <summary>One of the things the spawner keeps on the road, as last seen: its components and the
    /// segment it was nearest, looked up again when the spawner puts a new one there.</summary>
    sealed class Tracked
    {
        GameObject? thing;
        Rigidbody? body;
        CoinScript? script;
        public int segment = -1;

        public void Follow(GameObject current)
        {
            if (current == thing) return;
            thing = current;
            body = null;
            script = null;
            segment = -1;
        }

        // As GetComponent finds them: a component destroyed since is looked up again.
        public Rigidbody? Body() => body is { destroyed: false } ? body : body = thing!.GetComponent<Rigidbody>();
        public CoinScript? Coin() => script is { destroyed: false } ? script : script = thing!.GetComponent<CoinScript>();
    }

    /// <summary>The steering it chose in the last frame: -1 left, 0 none, +1 right.</summary>
    public int steering { get; private set; }

    public Autopilot(Runtime runtime, VirtualInput input)
    {
        this.runtime = runtime;
        this.input = input;
        runtime.FrameStarted += OnFrame;
    }

    /// <summary>Stops steering and lets go of the screen.</summary>
    public void Detach()
    {
        runtime.FrameStarted -= OnFrame;
        Press(0);
    }

    void OnFrame()
    {
        if (runtime.Scene != scene) Find(runtime.Scene);
        if (car == null || body == null || spawner == null || car.destroyed || !car.isLive || car.points.Length < 2
            || Constants.GAME_STATUS != Constants._RUNNING || runtime.Clock.timeScale <= 0f)
        {
            Press(0);
            return;
        }
        step = Constants.ROAD_DIR == Constants.FORWARD ? 1 : -1;
        if (path.Length != car.points.Length) ReadPath(car.points);
        Press(Steer());
    }

    void Find(Scene s)
    {
        scene = s;
        car = null; spawner = null; body = null; frontLeft = frontRight = null;
        path = Array.Empty<Vector3>();
        foreach (var c in s.FindAll<Controller>()) { car = c; break; }
        foreach (var m in s.FindAll<CarIAManager>()) { spawner = m; break; }
        if (car == null) return;
        body = car.GetComponent<Rigidbody>();
        foreach (var w in car.wheels)
        {
            if (w.wfl) frontLeft = w;
            if (w.wfr) frontRight = w;
        }
        CarSteering.AckermannAngles(car.wheelBase, car.rearTrack, car.turnRadius, 1f, out float l, out float r);
        fullLock = (l + r) * 0.5f;
        line = 4.5f;
    }

    void ReadPath(Transform[] points)
    {
        int n = points.Length;
        path = new Vector3[n];
        along = new float[n + 1];
        segments = new Vector3[n];
        length2 = new float[n];
        length = new float[n];
        halfLength = new float[n];
        right = new Vector3[n];
        middle = new Vector3[n];
        for (int i = 0; i < n; i++) path[i] = points[i].position;
        for (int i = 0; i < n; i++)
        {
            var d = segments[i] = Flat(path[(i + 1) % n] - path[i]);
            along[i + 1] = along[i] + d.Length();
            length2[i] = d.LengthSquared();
            length[i] = MathF.Sqrt(length2[i]);
            halfLength[i] = 0.5f * length[i];
            right[i] = length2[i] < 1e-6f ? Vector3.Zero : Right(Vector3.Normalize(d));
            middle[i] = Flat(path[i]) + 0.5f * d;
        }
        int blocks = (n + Block - 1) / Block;
        blockMiddle = new Vector3[blocks];
        blockReach = new float[blocks];
        for (int b = 0; b < blocks; b++)
        {
            int from = b * Block, to = Math.Min(n, from + Block);
            var centre = Vector3.Zero;
            for (int i = from; i < to; i++) centre += middle[i];
            centre /= to - from;
            float reach = 0;
            for (int i = from; i < to; i++) reach = MathF.Max(reach, Vector3.Distance(centre, middle[i]) + halfLength[i]);
            blockMiddle[b] = centre;
            blockReach[b] = reach;
        }
        loopLength = along[n];
        carSegment = car!.getActualPoint();
    }

    int Steer()
    {
        var p = car!.transform.position;
        float speed = body!.velocity.Length();
        Locate(p, carSegment, 4, carSegment, out carSegment, out float sCar, out float eCar);

        line = ChooseLine(sCar, eCar, speed, out bool hazard);

        // Pure pursuit of a point on the chosen line, farther ahead the faster the car goes; nearer
        // while dodging, to get across sooner.
        float lookAhead = Math.Clamp((hazard ? 0.36f : 0.5f) * speed + 3f, 8f, 20f);
        var target = PointAt(sCar + step * lookAhead, line);
        var forward = Flat(car.transform.forward);
        var toTarget = Flat(target - p);
        if (forward.LengthSquared() < 1e-6f || toTarget.LengthSquared() < 1e-6f) return 0;
        float alpha = MathUtil.SignedAngle(forward, toTarget, Vector3.UnitY) * MathUtil.Deg2Rad;
        float curvature = 2f * MathF.Sin(alpha) / toTarget.Length();
        float wanted = Math.Clamp(curvature * car.turnRadius * 1.04f, -1f, 1f);

        // The wheels ease towards whatever the touch asks; press so that where they get to next is nearest the wish.
        float now = WheelFraction();
        float ease = Math.Clamp((frontLeft?.steerTime ?? 5f) * Time.deltaTime, 0f, 1f);
        int best = 0; float bestError = float.MaxValue;
        for (int c = -1; c <= 1; c++)
        {
            float error = MathF.Abs(now + (c - now) * ease - wanted);
            if (error < bestError - 1e-4f) { bestError = error; best = c; }
        }
        return best;
    }

    float WheelFraction()
    {
        if (frontLeft == null || frontRight == null || fullLock <= 0f) return steering;
        return (frontLeft.wheelAngle + frontRight.wheelAngle) * 0.5f / fullLock;
    }

    /// <summary>
    /// The offset across the road to drive on: clear of the traffic car and the rock while they are
    /// near, on the coin when it is ahead and safe, otherwise near where the car already is.
    /// </summary>
    float ChooseLine(float sCar, float eCar, float speed, out bool hazard)
    {
        bool haveTraffic = Obstacle(traffic, spawner!.actualCarAI, sCar, speed, out float tAhead, out float tSide, out float tClosing);
        bool haveRock = Obstacle(rock, spawner.actualRock, sCar, speed, out float rAhead, out float rSide, out float rClosing);
        bool haveCoin = Obstacle(coin, spawner.actualCoin, sCar, speed, out float cAhead, out float cSide, out _)
            && !coin.Coin()!.isCaught;

        float trafficWindow = MathF.Max(60f, (speed + tClosing) * 3.5f);
        bool trafficNear = haveTraffic && tAhead > -7f && tAhead < trafficWindow;
        bool rockNear = haveRock && rAhead > -6f && rAhead < MathF.Max(50f, speed * 2.5f);
        bool coinWanted = haveCoin && cAhead > 2f && cAhead < 90f;
        float tMeet = MeetTime(tAhead, speed + tClosing), rMeet = MeetTime(rAhead, speed + rClosing);
        hazard = trafficNear || rockNear;
        // What comes first is dodged first; something met well after it can be dealt with once past.
        float tArrive = trafficNear ? Arrival(tAhead, speed + tClosing) : float.MaxValue;
        float rArrive = rockNear ? Arrival(rAhead, speed + rClosing) : float.MaxValue;
        float first = MathF.Min(tArrive, rArrive);
        float tWeight = tArrive - first > 1f ? 0.15f : 1f, rWeight = rArrive - first > 1f ? 0.15f : 1f;
        float firstSide = tArrive <= rArrive ? tSide : rSide;

        float best = line, bestCost = float.MaxValue;
        for (float c = -MaxOffset; c <= MaxOffset + 1e-3f; c += 0.4f)
        {
            // Stay put unless there is a reason to move; drift gently back towards the lanes' middle.
            float cost = 0.4f * MathF.Abs(c - line) + 0.08f * MathF.Abs(MathF.Abs(c) - 4.5f);
            if (trafficNear) cost += tWeight * Hazard(c, eCar, tMeet, tSide, TrafficClearance, TrafficMinimum);
            if (rockNear) cost += rWeight * Hazard(c, eCar, rMeet, rSide, RockClearance, RockMinimum);
            // Once it has picked a side of what comes first, it keeps to it unless the other side is much better.
            if (hazard && MathF.Sign(c - firstSide) != MathF.Sign(line - firstSide)) cost += 25f;
            if (coinWanted) cost += 0.7f * MathF.Max(0f, MathF.Abs(c - cSide) - CoinReach);
            if (MathF.Abs(c) > 7.5f && !coinWanted) cost += 2f * (MathF.Abs(c) - 7.5f);
            if (cost < bestCost) { bestCost = cost; best = c; }
        }
        return best;
    }

    static float Arrival(float ahead, float closing) => MathF.Max(0f, ahead) / MathF.Max(1f, closing);

    /// <summary>Seconds left to get across before the car is too close behind or in front of the thing to pass it.</summary>
    static float MeetTime(float ahead, float closing) => ahead <= 7f ? 0f : (ahead - 7f) / MathF.Max(1f, closing);

    /// <summary>
    /// What driving on <paramref name="c"/> costs for an obstacle met in <paramref name="meet"/> seconds at
    /// <paramref name="side"/>: a line too close to it is ruled out, and so is crossing its path when
    /// there is no time left to get across before meeting it. Passing closer than it would like costs
    /// less than either, so it squeezes through a narrow gap rather than cross in front of traffic.
    /// </summary>
    static float Hazard(float c, float eCar, float meet, float side, float clearance, float minimum)
    {
        float cost = 0f;
        float gap = MathF.Abs(c - side);
        if (gap < minimum) cost += 200f + 60f * (minimum - gap);
        else if (gap < clearance) cost += 30f * (clearance - gap) / (clearance - minimum);
        if (MathF.Sign(c - side) != MathF.Sign(eCar - side))
        {
            // About how far across the car gets in a given time, steering in and out again.
            float reach = 5.5f * MathF.Max(0f, meet - 0.3f) * MathF.Max(0f, meet - 0.3f);
            float needed = MathF.Abs(eCar - side) + minimum;
            if (needed > reach) cost += 150f + 20f * MathF.Min(needed - reach, 10f);
        }
        return cost;
    }

    /// <summary>Where a thing stands on the road relative to the car: units ahead, offset across, and how fast it closes.</summary>
    bool Obstacle(Tracked tracked, GameObject? thing, float sCar, float speed, out float ahead, out float side, out float closing)
    {
        ahead = side = closing = 0f;
        if (thing == null || thing.destroyed) return false;
        tracked.Follow(thing);
        var p = thing.transform.position;
        Locate(p, carSegment, 30, tracked.segment, out int segment, out float s, out side);
        tracked.segment = segment;
        ahead = Wrap(step * (s - sCar));
        var rb = tracked.Body();
        if (rb != null)
        {
            // Where it will be across the road when the car gets there, from how it drifts across
            // the road where it is now.
            var v = rb.velocity;
            var dir = TravelDirection(segment);
            closing = -Vector3.Dot(Flat(v), dir);
            float meet = Math.Clamp(ahead / MathF.Max(5f, speed + closing), 0f, 2f);
            side += Math.Clamp(Vector3.Dot(Flat(v), Right(dir)) * meet * 0.5f, -2f, 2f);
        }
        return true;
    }

    float Wrap(float d)
    {
        if (d > loopLength * 0.5f) d -= loopLength;
        if (d < -loopLength * 0.5f) d += loopLength;
        return d;
    }

    /// <summary>The segment (index order) nearest to <paramref name="p"/> within <paramref name="range"/> of <paramref name="hint"/>,
    /// the distance along the loop there and the offset to the right of the direction of travel. The first
    /// of equally near segments wins. <paramref name="guess"/>, a segment likely to be near (where the thing
    /// was last frame), only bounds the search: segments that cannot be as near as it are passed over
    /// without the full test.</summary>
    void Locate(Vector3 p, int hint, int range, int guess, out int nearest, out float s, out float lateral)
    {
        int n = path.Length;
        float best = float.MaxValue;
        nearest = hint; s = 0; lateral = 0;
        var flat = Flat(p);
        // How far the nearest segment can lie at most: no farther than the guess, nor than the nearest yet.
        float bound = float.PositiveInfinity;
        if ((uint)guess < (uint)n && length2[guess] >= 1e-6f && Within(guess, hint, range, n))
            bound = MathF.Sqrt(SegmentDistance(flat, guess));
        float limit = bound;
        // The segments are walked with wrapping steps rather than a remainder each.
        int i = ((hint - range) % n + n) % n;
        for (int k = -range; k <= range; k++, i = i + 1 == n ? 0 : i + 1)
        {
            // A whole run of segments in the window that lies too far is passed over at once.
            if (i % Block == 0)
            {
                int run = Math.Min(Block, n - i);
                float far = limit + blockReach[i / Block] + SkipMargin;
                if (k + run - 1 <= range && Vector3.DistanceSquared(flat, blockMiddle[i / Block]) > far * far)
                {
                    k += run - 1;
                    i += run - 1;
                    continue;
                }
            }
            float len2 = length2[i];
            if (len2 < 1e-6f) continue;
            // No point of a segment lies farther than half its length from its middle: one whose middle is
            // farther than that beyond the nearest yet (with room for rounding) fails the test below anyway.
            float reach = limit + halfLength[i] + SkipMargin;
            if (Vector3.DistanceSquared(flat, middle[i]) > reach * reach) continue;
            var ap = Flat(p - path[i]);
            var d = segments[i];
            float t = Math.Clamp(Vector3.Dot(ap, d) / len2, 0f, 1f);
            float dist = (ap - d * t).LengthSquared();
            if (dist >= best) continue;
            best = dist;
            limit = MathF.Min(bound, MathF.Sqrt(dist));
            nearest = i;
            s = along[i] + t * length[i];
            lateral = step * Vector3.Dot(ap, right[i]);
        }
    }

    /// <summary>Far above the rounding of a squared distance on a stage, far below the length of a segment.</summary>
    const float SkipMargin = 0.05f;

    float SegmentDistance(Vector3 flat, int i)
    {
        var ap = flat - Flat(path[i]);
        float t = Math.Clamp(Vector3.Dot(ap, segments[i]) / length2[i], 0f, 1f);
        return (ap - segments[i] * t).LengthSquared();
    }

    static bool Within(int i, int hint, int range, int n)
    {
        int offset = ((i - hint) % n + n) % n;
        return offset <= range || n - offset <= range;
    }

    /// <summary>The point <paramref name="offset"/> to the right of the road (in the direction of travel) at loop distance <paramref name="s"/>.</summary>
    Vector3 PointAt(float s, float offset)
    {
        s %= loopLength;
        if (s < 0) s += loopLength;
        int n = path.Length;
        int i = Math.Clamp(carSegment, 0, n - 1);
        // Walk from the car's segment; the look-ahead is only a few segments away.
        for (int guard = 0; guard < n && !(along[i] <= s && s <= along[i + 1]); guard++)
            i = step > 0 ? (i + 1) % n : (i + n - 1) % n;
        var a = path[i]; var b = path[(i + 1) % n];
        float t = (s - along[i]) / MathF.Max(1e-4f, along[i + 1] - along[i]);
        var d = Flat(b - a);
        var side = Right(Vector3.Normalize(d)) * step;
        return Vector3.Lerp(a, b, t) + side * offset;
    }

    Vector3 TravelDirection(int segment)
    {
        int n = path.Length;
        var d = Flat(path[(segment + 1) % n] - path[segment]);
        return d.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(d) * step;
    }

    static Vector3 Right(Vector3 forward) => new(forward.Z, 0, -forward.X);
    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    void Press(int direction)
    {
        steering = direction;
        if (direction == 0) { input.SetTouch(null); return; }
        var screen = runtime.ScreenSize;
        input.SetTouch(new Vector2(screen.X * (direction > 0 ? PressRight : PressLeft), screen.Y * PressHeight));
    }
}
