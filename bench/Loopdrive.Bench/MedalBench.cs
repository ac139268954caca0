using System.Globalization;
using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Bench;

/// <summary>
/// What races score, to set the stages' medals by: on every stage, a round of seeds raced by the
/// autopilot and by two steered scripts that play like people, the autopilot's own choices made late
/// (a reaction time) and now and then not at all: a practised player and a newcomer. Each race ends at
/// its game over or at the driver's time limit. Prints each driver's scores as percentiles, the medals
/// the rule below gives, and the stage's medals beside them.
/// </summary>
static class MedalBench
{
    const int Seeds = 24;

    /// <summary>A driver: frames between what the road asks and the thumb doing it, one steering change in
    /// <paramref name="misses"/> not made (0: none missed), and the longest race in seconds.</summary>
    readonly record struct Driver(string name, int reactionFrames, int misses, float limit);

    static readonly Driver Faultless = new("autopilot", 0, 0, 90f);
    static readonly Driver Practised = new("practised", 8, 12, 300f);
    static readonly Driver Newcomer = new("newcomer", 15, 6, 300f);

    public static void Run()
    {
        Console.WriteLine($"medals: {Seeds} seeds a stage");
        foreach (var stage in StageLayouts.All)
        {
            var scores = new Dictionary<Driver, int[]>();
            foreach (var driver in new[] { Faultless, Practised, Newcomer })
            {
                scores[driver] = Scores(stage.name, driver);
                Console.WriteLine($"  {stage.name} {driver.name,-9} ({driver.reactionFrames} frames late, 1 in {driver.misses} missed, at most {driver.limit:F0} s) "
                    + Line(Sorted(scores[driver])) + $", best of three (median) {BestOfThree(scores[driver])}");
            }
            // Bronze: what a newcomer reaches in a few tries (the median of its best of three); silver: the
            // practised player's one race in ten; gold: a faultless 90 s (the autopilot's median), which few reach.
            var rule = new Medals(Round(BestOfThree(scores[Newcomer])), Round(At(Sorted(scores[Practised]), 0.9)), Round(At(Sorted(scores[Faultless]), 0.5)));
            Console.WriteLine($"  {stage.name} medals by the rule: {rule.bronze} / {rule.silver} / {rule.gold}; the stage's: {stage.medals.bronze} / {stage.medals.silver} / {stage.medals.gold}");
        }
    }

    static int Round(int score) => Math.Max(10, (score + 5) / 10 * 10);

    static string Line(int[] scores) => string.Create(CultureInfo.InvariantCulture,
        $"p25 {At(scores, 0.25)}, p50 {At(scores, 0.5)}, p80 {At(scores, 0.8)}, p90 {At(scores, 0.9)}, max {scores[^1]}");

    static int At(int[] sorted, double q) => sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * q))];

    /// <summary>The scores in seed order.</summary>
    static int[] Scores(string stage, Driver driver)
    {
        var scores = new int[Seeds];
        for (int seed = 0; seed < Seeds; seed++) scores[seed] = Race(stage, 1000 + seed, driver);
        return scores;
    }

    static int[] Sorted(int[] scores)
    {
        var sorted = (int[])scores.Clone();
        Array.Sort(sorted);
        return sorted;
    }

    /// <summary>The median of the best of each three races in a row.</summary>
    static int BestOfThree(int[] scores) => At(Sorted(scores.Chunk(3).Select(tries => tries.Max()).ToArray()), 0.5);

    static int Race(string stage, int seed, Driver driver)
    {
        var host = new HeadlessHost(seed);
        var runtime = host.Runtime;
        runtime.Store = new MemoryStore();
        new LoopdriveGame(runtime).Begin(stage, host.FrameTime);
        // A late driver's autopilot presses a screen no one reads; the thumb copies it late.
        bool late = driver.reactionFrames > 0;
        var autopilot = new Autopilot(runtime, late ? new VirtualInput() : host.Input);
        var thumb = late ? new Thumb(autopilot, host, driver, seed) : null;
        if (thumb != null) runtime.FrameStarted += thumb.Frame;
        for (int f = 0; f < driver.limit * 60 && Constants.GAME_STATUS != Constants._GAME_OVER; f++) host.Frame();
        int score = Constants.SCORE;
        if (thumb != null) runtime.FrameStarted -= thumb.Frame;
        autopilot.Detach();
        return score;
    }

    sealed class Thumb(Autopilot autopilot, HeadlessHost host, Driver driver, int seed)
    {
        readonly Queue<int> intents = new(Enumerable.Repeat(0, driver.reactionFrames));
        readonly Random random = new(seed);
        int seen, intent;

        public void Frame()
        {
            if (autopilot.steering != seen)
            {
                seen = autopilot.steering;
                if (driver.misses == 0 || random.Next(driver.misses) != 0) intent = seen;
            }
            intents.Enqueue(intent);
            int held = intents.Dequeue();
            var screen = host.Runtime.ScreenSize;
            host.Input.SetTouch(held == 0 ? null : new Vector2(screen.X * (held > 0 ? 0.75f : 0.25f), screen.Y * 0.3f));
        }
    }
}
