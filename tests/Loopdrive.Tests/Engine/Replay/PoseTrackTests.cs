/*
 * Checks how poses (a time, a position and a rotation) are looked up, recorded and stored. Lookups
 * run against one fixed track of three poses, and recording sends a second of frames through a
 * PoseRecorder. The file tests put a track into a replay beside a short input recording, turn it
 * into bytes and read it back: once to measure what rounding costs, once with a byte altered.
 */
using System.Numerics;
using System.Security.Cryptography;
using Loopdrive.Engine;

namespace Loopdrive.Tests.Engine.Replay;

using Replay = Loopdrive.Engine.Replay;

public class PoseTrackTests
{
    const string Version = "1.2.3+abc";
    static readonly Quaternion Quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

    static readonly PoseTrack Track = new(new[]
    {
        new Pose(0f, Vector3.Zero, Quaternion.Identity),
        new Pose(0.1f, new Vector3(0, 0, 2.8f), Quaternion.Identity),
        new Pose(0.2f, new Vector3(2, 1, 2.8f), Quarter),
    });

    /// <summary>
    /// The two middle times lie halfway between poses: at 0.15 s the position is the mean of (0, 0,
    /// 2.8) and (2, 1, 2.8), and the turn is half of 90 degrees. Times -1 and 9 must give the first
    /// and the last pose.
    /// </summary>
    public static TheoryData<float, Vector3, float> Times => new()
    {
        // race time, where, turned (degrees about y)
        { -1f, Vector3.Zero, 0 },
        { 0f, Vector3.Zero, 0 },
        { 0.05f, new Vector3(0, 0, 1.4f), 0 },
        { 0.15f, new Vector3(1, 0.5f, 2.8f), 45 },
        { 0.2f, new Vector3(2, 1, 2.8f), 90 },
        { 9f, new Vector3(2, 1, 2.8f), 90 },
    };

    [Theory]
    [MemberData(nameof(Times))]
    public void A_pose_between_two_is_eased_and_one_outside_the_track_is_its_end(float time, Vector3 where, float turned)
    {
        Assert.True(Track.At(time, out var position, out var rotation));
        Assert.True(Vector3.Distance(where, position) < 1e-4f, $"{position} at {time}");
        // Turning the z axis and taking atan2(x, z) gives the angle about y: Quarter sends z to x,
        // so atan2(1, 0) is 90 degrees.
        var heading = Vector3.Transform(Vector3.UnitZ, rotation);
        Assert.Equal(turned, MathF.Atan2(heading.X, heading.Z) * 180f / MathF.PI, 2);
    }

    [Fact]
    public void An_empty_track_gives_no_pose()
        => Assert.False(new PoseTrack(Array.Empty<Pose>()).At(1f, out _, out _));

    [Fact]
    public void The_recorder_takes_a_pose_at_most_every_interval_and_only_in_rising_time()
    {
        var recorder = new PoseRecorder();
        for (int f = 0; f <= 60; f++) recorder.Take(f / 60f, new Vector3(f, 0, 0), Quaternion.Identity);
        recorder.Take(0.5f, Vector3.Zero, Quaternion.Identity);      // a time gone by
        var poses = recorder.Track().Poses;
        Assert.InRange(poses.Count, 10, 11);
        // Had the late pose at 0.5 s been kept, its gap would be negative and fail the lower
        // bound. The upper bound allows one frame more, as a pose is only taken when a frame
        // comes.
        Assert.All(poses.Zip(poses.Skip(1)), p => Assert.InRange(p.Second.time - p.First.time, PoseRecorder.Interval * 0.99f, PoseRecorder.Interval + 1 / 60f));
    }

    static Replay WithPoses(PoseTrack poses)
    {
        var recorder = new InputRecorder();
        for (int i = 0; i < 30; i++) recorder.Record(1f / 60f, new Vector2(1280, 720), true, new InputFrame());
        var (frames, count) = recorder.Take(beforeLastPress: false);
        return new Replay { Version = Version, Scene = "00", Seed = 3, FrameCount = count, Frames = frames, Poses = poses };
    }

    [Fact]
    public void Poses_come_back_from_the_file_to_the_centimetre()
    {
        var random = new Random(3);
        var poses = new Pose[600];
        var at = new Vector3(-1200.4f, 35.2f, 800.9f);
        for (int i = 0; i < poses.Length; i++)
        {
            at += new Vector3(random.NextSingle() * 6 - 3, random.NextSingle() - 0.5f, random.NextSingle() * 6 - 3);
            var turn = Quaternion.Normalize(new Quaternion(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle()));
            poses[i] = new Pose(0.1f * i + 0.016f, at, turn);
        }
        var read = Replay.Read(WithPoses(new PoseTrack(poses)).ToBytes(), Version).Poses.Poses;

        Assert.Equal(poses.Length, read.Count);
        for (int i = 0; i < poses.Length; i++)
        {
            // Times are stored in whole milliseconds, so rounding costs up to 0.0005 s; the rest
            // is slack for float error.
            Assert.InRange(MathF.Abs(read[i].time - poses[i].time), 0, 0.0006f);
            Assert.True(Vector3.Distance(read[i].position, poses[i].position) <= 0.01f);
            // q and -q are the same rotation, so the sign of the dot product is dropped. The bound
            // allows a turn of about half a degree.
            Assert.True(MathF.Abs(Quaternion.Dot(read[i].rotation, poses[i].rotation)) > 0.99999f);
        }
    }

    [Fact]
    public void Poses_that_go_back_in_time_are_a_damaged_file()
    {
        var good = WithPoses(Track).ToBytes();
        var body = good[..^8];
        // The second pose's time step (100 ms, zigzagged: 200 = 0xC8 0x01) turned to go back (-100 ms: 199).
        int at = Array.IndexOf(body, (byte)0xC8, body.Length - 60);
        body[at] = 0xC7;
        // The file ends in the first 8 bytes of its body's SHA-256. They are computed again here,
        // so that the backward time is what gets the file refused and not a checksum mismatch.
        byte[] bad = [.. body, .. SHA256.HashData(body).AsSpan(0, 8).ToArray()];
        Assert.Contains("damaged", Assert.Throws<ReplayFormatException>(() => Replay.Read(bad, Version)).Message);
    }
}
