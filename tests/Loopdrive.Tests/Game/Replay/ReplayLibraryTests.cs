/*
 * Checks on real files how ReplayLibrary keeps a stage's best and last race and what it does with
 * a best race that cannot be played. xUnit builds a new instance for each test, so a test has its
 * own temporary folder, log capture and library, and Dispose removes the first two. Race makes a
 * small replay in memory; the tests hand it to Keep, or write its bytes, whole or spoiled,
 * straight to the best race's path. They then read back through Best, Last and the captured
 * "Replays:" lines.
 */
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.Replay;

using Replay = Loopdrive.Engine.Replay;

[Collection(WholeProcessCollection.Name)]
public sealed class ReplayLibraryTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("loopdrive-library-").FullName;
    readonly LogCapture log = new();
    readonly ReplayLibrary library;

    /// <summary>
    /// The fixed stamp makes the name of a set-aside file predictable. The replays folder is not
    /// created here: the test that writes into it directly creates it first, the other leaves that
    /// to the library.
    /// </summary>
    public ReplayLibraryTests() => library = new ReplayLibrary(Path.Combine(folder, "replays"), () => "20261224-1200");

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The input is the same two seconds of nothing (120 frames of 1/60 s) whatever the score,
    /// which goes only into Result, so the score tells one race from another when it is read back.
    /// </summary>
    static Replay Race(int score, string version, bool best = false)
    {
        var recorder = new InputRecorder();
        for (int i = 0; i < 120; i++) recorder.Record(1f / 60f, new System.Numerics.Vector2(1280, 720), true, new InputFrame());
        var (frames, count) = recorder.Take(beforeLastPress: false);
        return new Replay
        {
            Version = version, Scene = "01", Seed = 3, Result = RaceState.Result(score, 0, gameOver: true, best), FrameCount = count, Frames = frames,
        };
    }

    [Theory]
    [InlineData("empty", "not a replay file")]
    [InlineData("truncated", "damaged or cut short")]
    [InlineData("another version", "made by version 0.0.1")]
    [InlineData("garbage", "not a replay file")]
    [InlineData("huge", "too large")]
    [InlineData("a folder", "folder")]
    [InlineData("another stage's", "a race on stage '02', not 01")]
    public void A_kept_replay_that_cannot_be_played_is_set_aside_in_one_line_and_a_new_race_takes_its_place(string kind, string says)
    {
        Directory.CreateDirectory(library.Folder);
        string best = library.BestPath("01");
        var good = Race(900, GameVersion.Current).ToBytes();
        switch (kind)
        {
            case "empty": File.WriteAllBytes(best, Array.Empty<byte>()); break;
            // Only the last nine bytes go, so the beginning still reads as a replay and the
            // complaint must be about damage, not about the kind of file.
            case "truncated": File.WriteAllBytes(best, good[..^9]); break;
            case "another version": File.WriteAllBytes(best, Race(900, "0.0.1").ToBytes()); break;
            case "garbage": File.WriteAllText(best, "#!/bin/sh\necho hello\n"); break;
            // One byte over the limit; setting the length gives the size without writing any
            // content.
            case "huge": using (var f = File.Create(best)) f.SetLength(Replay.MaxFileBytes + 1L); break;
            case "a folder": Directory.CreateDirectory(best); break;
            case "another stage's":
                var race = Race(900, GameVersion.Current);
                File.WriteAllBytes(best, new Replay
                {
                    Version = race.Version, Scene = "02", Seed = 3, Result = race.Result, FrameCount = race.FrameCount, Frames = race.Frames,
                }.ToBytes());
                break;
        }

        Assert.Null(library.Best("01"));
        // Single fails on two lines as well as on none, so one refusal has to give exactly one
        // line.
        var line = Assert.Single(log.Lines, l => l.StartsWith("Replays:", StringComparison.Ordinal));
        Assert.Contains(says, line);
        Assert.EndsWith("set aside as 01-best.replay.20261224-1200.bad", line);
        Assert.True(File.Exists(best + ".20261224-1200.bad") || Directory.Exists(best + ".20261224-1200.bad"));

        library.Keep(Race(12, GameVersion.Current));
        Assert.Equal(12, RaceState.ScoreOf(library.Best("01")!));
        Assert.Equal(12, RaceState.ScoreOf(library.Last("01")!));
    }

    [Fact]
    public void The_first_race_and_then_only_a_race_that_set_the_stage_s_best_replace_the_best_race_and_every_race_replaces_the_last()
    {
        library.Keep(Race(50, GameVersion.Current));
        library.Keep(Race(70, GameVersion.Current));       // no game over made it the best: a race left unfinished, say
        Assert.Equal((50, 70), (RaceState.ScoreOf(library.Best("01")!), RaceState.ScoreOf(library.Last("01")!)));

        // The score of 30 is lower than both before it: the flag in the result decides what
        // becomes the best race, not a comparison of scores.
        library.Keep(Race(30, GameVersion.Current, best: true));
        Assert.Equal((30, 30), (RaceState.ScoreOf(library.Best("01")!), RaceState.ScoreOf(library.Last("01")!)));
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Replays:", StringComparison.Ordinal));
    }
}
