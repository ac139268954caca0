/*
 * Records one short race with a long frame in it, plays it back at several frame rates and speeds,
 * and compares the time taken with the race's own. Race records in the test's engine; Watch and
 * the pause test play the result in a second one. Replays keeps its recording and playback in
 * static members, so Race stops it before a playback starts.
 */
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.Replay;

using Replay = Loopdrive.Engine.Replay;

/// <summary>A replay follows the clock: whatever the frame rate it is played at, 1x takes the race's own time.</summary>
public sealed class PlaybackClockTests : GameTest
{
    /// <summary>Four seconds of race at 60 frames a second, with one frame in the middle that took half a second.</summary>
    Replay Race()
    {
        var game = new LoopdriveGame(runtime);
        Replays.Start(runtime, null);
        game.Begin("00", host.FrameTime);
        _ = new Loopdrive.Game.Autopilot(runtime, host.Input);
        for (int i = 0; i < 240; i++) runtime.Advance(i == 120 ? 0.5f : 1f / 60f);
        // Taken before Stop, while Replays.recording is still the one that ran.
        var race = Replays.recording!.Snapshot()!;
        Replays.Stop();
        Assert.Equal(240, race.FrameCount);
        return race;
    }

    /// <summary>
    /// 239 ordinary frames and the long one: about 3.98 + 0.5 = 4.48 seconds, or 1.12 at four times
    /// the speed.
    /// </summary>
    const double RaceSeconds = 239 / 60.0 + 0.5;

    /// <summary>Plays it in an engine of its own at that frame time; gives the real seconds it took.</summary>
    static double Watch(Replay replay, float frameTime, Key speedKey, out HeadlessHost other)
    {
        other = new HeadlessHost(seed: 5) { FrameTime = frameTime };
        var game = new LoopdriveGame(other.Runtime);
        Replays.Start(other.Runtime, null);
        game.BeginReplay(replay, frameTime);
        // Down for the first frame only; the loop clears it, so the speed is chosen by one press.
        other.Input.state.keysDown.Add(speedKey);
        double seconds = 0;
        // The limit turns a playback that never finishes into a failed assert. The slowest case,
        // 1000 frames a second, needs about 4,500.
        for (int i = 0; i < 100_000 && !Replays.playback!.Finished; i++)
        {
            other.Frame();
            other.Input.state.keysDown.Clear();
            seconds += frameTime;
        }
        Assert.True(Replays.playback!.Finished);
        return seconds;
    }

    [Theory]
    [InlineData(1 / 60f, Key.One, 1)]
    [InlineData(1 / 144f, Key.One, 1)]
    [InlineData(1 / 1000f, Key.One, 1)]
    [InlineData(1 / 30f, Key.One, 1)]
    [InlineData(1 / 144f, Key.Two, 2)]
    [InlineData(1 / 60f, Key.Four, 4)]
    [InlineData(1 / 240f, Key.Four, 4)]
    public void A_replay_takes_its_race_s_time_over_the_speed_at_any_frame_rate(float frameTime, Key speedKey, int speed)
    {
        var replay = Race();
        double seconds = Watch(replay, frameTime, speedKey, out var other);
        // Disposed here and not in Watch, so that the playback can still be inspected below.
        using (other)
        {
            // Playback ends on a whole frame, hence the margin in frames: at 30 a second and
            // normal speed, from 4.45 to 4.55 seconds.
            Assert.InRange(seconds, RaceSeconds / speed - frameTime, RaceSeconds / speed + 2 * frameTime);
            // At 30 frames a second several recorded frames fall into one shown frame, and none of
            // them may be skipped.
            Assert.Equal(240, Replays.playback!.played);
        }
    }

    [Fact]
    public void A_paused_replay_plays_no_frame_and_goes_on_from_the_same_one()
    {
        var replay = Race();
        using var other = new HeadlessHost(seed: 5) { FrameTime = 1 / 144f };
        var game = new LoopdriveGame(other.Runtime);
        Replays.Start(other.Runtime, null);
        game.BeginReplay(replay, other.FrameTime);
        other.Seconds(1f);
        other.Press(Key.Space);
        int at = Replays.playback!.played;
        Assert.True(Replays.playback.paused);
        // One second is about 60 recorded frames, well before the long one at 120, so the count
        // follows directly from the time; the half second after the pause ends near 90, still
        // short of it.
        Assert.InRange(at, 58, 62);
        other.Seconds(3f);
        Assert.Equal(at, Replays.playback.played);
        other.Press(Key.Space);
        other.Seconds(0.5f);
        Assert.InRange(Replays.playback.played, at + 28, at + 32);
    }
}
