/*
 * Checks that recorded input survives the replay file unchanged and that bad files are refused
 * with a clear message. Most tests follow one path: Record feeds seeded frames to an InputRecorder
 * and keeps its own copies, Wrap takes the recording into a Replay with a fixed header, and
 * PlayAll steps through the replay's tape to get frames that can be compared with the copies.
 * Others look at the bytes themselves: their size, their match with a stored older file, and
 * damage done on purpose by Bad. Since the frames come from seeded random numbers, each run sees
 * the same input.
 */
using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Tests.Engine.Replay;

using Replay = Loopdrive.Engine.Replay;

public class ReplayFileTests : IDisposable
{
    const string Version = "1.2.3+abc";
    /// <summary>
    /// xunit creates an instance of the class for each test case, so each has a folder of its own,
    /// which Dispose deletes with all it holds. Files in it must be closed by then, or the deletion
    /// can fail on Windows.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("loopdrive-replayfile-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// A snapshot of one frame. The arrays are copies, because the tests go on changing the same
    /// InputFrame from frame to frame; keys and buttons are sorted so that the order in which they
    /// went down makes no difference.
    /// </summary>
    sealed record Frame(float Step, Vector2 Screen, (int, Vector2)[] Touches, bool[] Buttons, Vector2 Mouse, Key[] Keys, PadButton[] Pad,
        float StickX, float StickY, Vector2 Wheel, bool Focused)
    {
        public static Frame Of(float step, Vector2 screen, bool focused, InputFrame f) => new(step, screen, f.touchesDown.ToArray(),
            f.mouseButtons.ToArray(), f.mousePosition, f.keysDown.Order().ToArray(), f.buttonsDown.Order().ToArray(), f.stickX, f.stickY,
            f.wheel, focused);

        /// <summary>
        /// The equality a record generates would compare the arrays by reference, so their contents
        /// are compared here. The step is compared bit by bit: a time that comes back merely close
        /// would make a replayed race drift from the recorded one.
        /// </summary>
        public bool Same(Frame o) => BitConverter.SingleToInt32Bits(Step) == BitConverter.SingleToInt32Bits(o.Step) && Screen == o.Screen
            && Touches.SequenceEqual(o.Touches) && Buttons.SequenceEqual(o.Buttons) && Mouse == o.Mouse && Keys.SequenceEqual(o.Keys)
            && Pad.SequenceEqual(o.Pad) && StickX == o.StickX && StickY == o.StickY && Wheel == o.Wheel && Focused == o.Focused;
    }

    static Replay Wrap(InputRecorder recorder, bool beforeLastPress = false, string version = Version)
    {
        // Taking does not end the recording: the tests take from one recorder several times, cut
        // and whole, and even record more frames in between.
        var (frames, count) = recorder.Take(beforeLastPress);
        return new Replay
        {
            Version = version, Scene = "01", Seed = -42, Start = new Dictionary<string, int> { ["Record"] = 900, ["TotalCoins"] = 12 },
            Result = new Dictionary<string, int> { ["Score"] = 77 }, FrameCount = count, Frames = frames,
        };
    }

    static List<Frame> PlayAll(Replay replay)
    {
        var tape = replay.Play();
        var frames = new List<Frame>();
        var into = new InputFrame();
        // Next moves to a frame and gives its step, screen and focus; Poll then fills in that same
        // frame's input. The input object is cleared first, so nothing held in the frame before
        // can hide a key or touch that the tape failed to restore.
        while (tape.Next(out float step, out var screen, out bool focused))
        {
            into.Clear();
            tape.Poll(into);
            frames.Add(Frame.Of(step, screen, focused, into));
        }
        return frames;
    }

    /// <summary>Frames much like a player's: window frame times, steering by touch and keys, the odd click, resize and focus change.</summary>
    static List<Frame> Record(InputRecorder recorder, int count, int seed)
    {
        // The sequence of calls on random decides the frames. The stored old file was made from
        // seed 11 with 3000 frames, so adding, dropping or reordering a call here would make the
        // comparison with it fail.
        var random = new Random(seed);
        var input = new InputFrame();
        var screen = new Vector2(1280, 720);
        bool focused = true;
        var recorded = new List<Frame>();
        for (int i = 0; i < count; i++)
        {
            // The window host's steps are whole ticks of 0.1 ms; now and then another source's are not.
            float step = i % 97 == 0 ? 1f / 60f : (float)((167 + random.Next(-3, 4)) / 1e4);
            if (random.Next(30) == 0)
            {
                input.touchesDown.Clear();
                // 0 lifts the touch, 1 presses on the left at x 300 and 2 on the right at x 980;
                // the mouse button goes down and up with it.
                int side = random.Next(3);
                if (side > 0) input.touchesDown.Add((0, new Vector2(side == 1 ? 300 : 980, 200)));
                input.mouseButtons[0] = side > 0;
            }
            if (random.Next(40) == 0)
            {
                input.keysDown.Clear();
                if (random.Next(2) == 0) input.keysDown.Add(random.Next(2) == 0 ? Key.Left : Key.D);
            }
            if (random.Next(200) == 0) (input.stickX, input.stickY) = (random.Next(-10, 11) / 10f, random.Next(-10, 11) / 10f);
            if (random.Next(250) == 0)
            {
                input.buttonsDown.Clear();
                if (random.Next(2) == 0) input.buttonsDown.Add(random.Next(2) == 0 ? PadButton.A : PadButton.Start);
            }
            input.wheel = random.Next(400) == 0 ? new Vector2(0, random.Next(-3, 4)) : Vector2.Zero;
            // Dividing by 1 or 2 gives half pixels at times, so positions that are not whole
            // numbers are covered too.
            if (random.Next(300) == 0) input.mousePosition = new Vector2(random.Next(1280), random.Next(720)) / (random.Next(2) + 1);
            // The pointer follows the touch in about two of three frames, so the recording holds
            // both a mouse that matches the touch and one that does not.
            if (input.touchesDown.Count > 0 && random.Next(3) > 0) input.mousePosition = input.touchesDown[0].position;
            if (random.Next(1500) == 0) screen = new Vector2(random.Next(320, 1920), random.Next(240, 1080));
            if (random.Next(2000) == 0) focused = !focused;
            recorder.Record(step, screen, focused, input);
            recorded.Add(Frame.Of(step, screen, focused, input));
        }
        return recorded;
    }

    [Fact]
    public void Every_frame_plays_back_as_it_was_recorded_with_the_header_it_was_written_with()
    {
        var recorder = new InputRecorder();
        var recorded = Record(recorder, 5000, seed: 3);

        var read = Replay.Read(Wrap(recorder).ToBytes(), Version);

        Assert.Equal(("01", -42, 5000), (read.Scene, read.Seed, read.FrameCount));
        Assert.Equal(new Dictionary<string, int> { ["Record"] = 900, ["TotalCoins"] = 12 }, read.Start);
        Assert.Equal(77, read.Result["Score"]);
        var played = PlayAll(read);
        Assert.Equal(recorded.Count, played.Count);
        for (int i = 0; i < recorded.Count; i++) Assert.True(recorded[i].Same(played[i]), $"frame {i}: {played[i]} instead of {recorded[i]}");
    }

    [Fact]
    public void Frames_played_back_and_recorded_again_give_the_same_file()
    {
        var recorder = new InputRecorder();
        Record(recorder, 3000, seed: 11);
        var first = Wrap(recorder);

        var again = new InputRecorder();
        var tape = first.Play();
        while (tape.Next(out float step, out var screen, out bool focused))
        {
            var input = new InputFrame();
            tape.Poll(input);
            again.Record(step, screen, focused, input);
        }

        // Equal bytes show two things at once: playback loses nothing, and the encoding depends on
        // the frames alone, not on how they reached the recorder.
        Assert.Equal(first.ToBytes(), Wrap(again).ToBytes());
    }

    // Written before the numbers went through BinaryWriter's 7-bit encoding: the same frames, byte for byte.
    static string OldFile => Path.Combine(AppContext.BaseDirectory, "Engine", "Replay", "Files", "player-frames-v1.replay");

    [Fact]
    public void A_replay_written_before_plays_every_frame_without_poses_and_the_same_frames_are_written_to_the_same_bytes()
    {
        // Seed and count must stay those the stored file was made with, as the frames built here
        // are the expected ones.
        var recorder = new InputRecorder();
        var recorded = Record(recorder, 3000, seed: 11);

        var old = Replay.ReadFile(OldFile, Version);
        var played = PlayAll(old);

        Assert.Equal(("01", -42, 3000, 77, 0), (old.Scene, old.Seed, old.FrameCount, old.Result["Score"], old.Poses.Count));
        Assert.Equal(recorded.Count, played.Count);
        for (int i = 0; i < recorded.Count; i++) Assert.True(recorded[i].Same(played[i]), $"frame {i}: {played[i]} instead of {recorded[i]}");
        // Written again: the same header and frames, in the format that adds a pose track (here an empty one) after them.
        var before = File.ReadAllBytes(OldFile);
        var again = Wrap(recorder).ToBytes();
        // Left out at the front are the first five bytes, the last of which is the format number,
        // and at the back the 8 checksum bytes, which differ with the format. The newer file has
        // one more byte before its checksum, the count of its empty pose track, hence ^9 against
        // ^8.
        Assert.Equal(before[5..^8], again[5..^9]);
        Assert.Equal((1, 2, 0), (before[4], again[4], again[^9]));
    }

    [Fact]
    public void Ten_minutes_of_window_frames_take_well_under_200_KB_and_still_frames_almost_nothing()
    {
        var window = new InputRecorder();
        Record(window, 60 * 600, seed: 8);
        var still = new InputRecorder();
        var nothing = new InputFrame();
        for (int i = 0; i < 60 * 600; i++) still.Record(1f / 60f, new Vector2(1280, 720), true, nothing);

        // 36,000 frames in 120,000 bytes leaves a little over three bytes a frame, far less than
        // writing out each frame's fields would take.
        Assert.InRange(Wrap(window).ToBytes().Length, 1, 120_000);
        // Still frames cost three bytes a minute (a repeat stands for a minute at most).
        Assert.InRange(Wrap(still).ToBytes().Length, 1, 150);
    }

    [Fact]
    public void Recording_a_frame_allocates_nothing()
    {
        var recorder = new InputRecorder();
        var frames = new List<(float step, InputFrame input)>();
        var random = new Random(2);
        // The inputs are built before measuring, since their own lists and sets would count as
        // allocations. They vary in step, touch and key, so the path for changed frames is
        // measured and not only the one for repeats.
        for (int i = 0; i < 600; i++)
        {
            var input = new InputFrame();
            if (random.Next(3) == 0) input.touchesDown.Add((0, new Vector2(random.Next(2) * 640 + 320, 200)));
            if (random.Next(5) == 0) input.keysDown.Add(Key.Left);
            frames.Add(((167 + random.Next(-2, 3)) / 1e4f, input));
        }

        long allocated = Allocations.Steady(() =>
        {
            foreach (var (step, input) in frames) recorder.Record(step, new Vector2(1280, 720), true, input);
        });

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_race_left_by_a_press_ends_before_that_press()
    {
        var recorder = new InputRecorder();
        var input = new InputFrame();
        for (int i = 0; i < 10; i++) recorder.Record(0.02f, new Vector2(800, 600), true, input);
        input.keysDown.Add(Key.Left);
        for (int i = 0; i < 5; i++) recorder.Record(0.02f, new Vector2(800, 600), true, input);
        input.keysDown.Clear();
        for (int i = 0; i < 7; i++) recorder.Record(0.02f, new Vector2(800, 600), true, input);
        input.touchesDown.Add((0, new Vector2(400, 300)));
        for (int i = 0; i < 3; i++) recorder.Record(0.02f, new Vector2(800, 600), true, input);

        var cut = Replay.Read(Wrap(recorder, beforeLastPress: true).ToBytes(), Version);
        var whole = Replay.Read(Wrap(recorder).ToBytes(), Version);

        // 10 + 5 + 7 = 22 frames come before the touch goes down, and its 3 frames make 25. The
        // release of Left in between is no press, so it does not move the cut.
        Assert.Equal((22, 25), (cut.FrameCount, whole.FrameCount));
        var played = PlayAll(cut);
        Assert.Equal(5, played.Count(f => f.Keys.Length > 0));
        Assert.Empty(played[^1].Touches);

        // Keys left out of the recording are no presses either.
        var without = new InputRecorder(Key.F11, Key.M);
        var held = new InputFrame();
        held.keysDown.Add(Key.Left);
        for (int i = 0; i < 3; i++) without.Record(0.02f, new Vector2(800, 600), true, held);
        held.keysDown.Add(Key.F11);
        for (int i = 0; i < 3; i++) without.Record(0.02f, new Vector2(800, 600), true, held);
        // Left is down from the first frame on, so a cut before it leaves no frames. Had F11
        // counted as a press, the cut would come after three frames.
        var kept = PlayAll(Replay.Read(Wrap(without, beforeLastPress: true).ToBytes(), Version));
        Assert.Empty(kept);   // cut before Left, the last press: F11 was none
        Assert.All(PlayAll(Replay.Read(Wrap(without).ToBytes(), Version)), f => Assert.Equal(new[] { Key.Left }, f.Keys));

        // A touch still held when a key leaves stays held to the cut: no release is made up for it.
        input.keysDown.Add(Key.R);
        for (int i = 0; i < 4; i++) recorder.Record(0.02f, new Vector2(800, 600), true, input);
        var held2 = PlayAll(Replay.Read(Wrap(recorder, beforeLastPress: true).ToBytes(), Version));
        // The recorder went on from its 25 frames, and R is pressed in the 26th. The cut now falls
        // there, so the three touch frames that the earlier cut dropped, numbers 22 to 24 from
        // zero, are kept.
        Assert.Equal(25, held2.Count);
        Assert.All(held2.Skip(22), f => Assert.Single(f.Touches));
    }

    /// <summary>
    /// Each row names a kind of damage that Bad can make and a part of the message it must lead to.
    /// </summary>
    public static TheoryData<string, string> BadFiles() => new()
    {
        { "empty", "not a replay file" },
        { "garbage", "not a replay file" },
        { "truncated", "damaged or cut short" },
        { "one byte changed", "damaged or cut short" },
        { "another version", "made by version 0.9.0; this is version 1.2.3+abc" },
        { "another format", "another format" },
        { "more frames than any race", "damaged" },
        { "more frames than its size holds", "claims more frames than its size can hold" },
        { "a repeat longer than a minute", "damaged" },
        { "a number longer than ten bytes", "damaged" },
    };

    /// <summary>
    /// Some kinds spoil the bytes of a good file. Others build a Replay with impossible contents
    /// and write it in the regular way, so that its checksum is right and the reader's checks on
    /// the contents have to catch it.
    /// </summary>
    public static byte[] Bad(string kind)
    {
        var recorder = new InputRecorder();
        Record(recorder, 600, seed: 1);
        var good = Wrap(recorder).ToBytes();
        switch (kind)
        {
            case "empty": return Array.Empty<byte>();
            case "garbage": return new Random(5).GetItems<byte>(Enumerable.Range(0, 256).Select(b => (byte)b).ToArray(), 3000);
            case "truncated": return good[..(good.Length * 2 / 3)];
            // One flipped bit in the middle, with the checksum left as it was.
            case "one byte changed": good[good.Length / 2] ^= 0x10; return good;
            case "another version": return Wrap(recorder, version: "0.9.0").ToBytes();
            // The checksum no longer matches either, yet the message must speak of the format: the
            // reader has to look at this byte before it verifies the checksum, which another
            // format might place or compute differently.
            case "another format": good[4] = 9; return good;
            case "more frames than any race":
                // A few bytes that would repeat one frame for days: refused before anything plays.
                var frames = new MemoryStream();
                frames.Write([2, 0x89, 0x88, 0x88, 0x3C, 0]);
                new BinaryWriter(frames).Write7BitEncodedInt64(Replay.MaxFrames);
                // One frame written out plus MaxFrames repeats is MaxFrames + 1, just past the
                // limit. The header's count agrees with the data, so a mismatch between the two
                // cannot be the reason for refusal.
                return new Replay { Version = Version, Scene = "00", Seed = 1, FrameCount = Replay.MaxFrames + 1, Frames = frames.ToArray() }.ToBytes();
            case "more frames than its size holds":
            {
                // A few bytes that would repeat one frame for two days: refused before a frame is decoded.
                var few = new MemoryStream();
                few.Write([2, 0x89, 0x88, 0x88, 0x3C, 0]);
                new BinaryWriter(few).Write7BitEncodedInt64(9_999_999);
                // Again the counts agree, 1 + 9,999,999. What gives the file away is so large a
                // claim from so few bytes, given that one repeat covers a minute at most.
                return new Replay { Version = Version, Scene = "00", Seed = 1, FrameCount = 10_000_000, Frames = few.ToArray() }.ToBytes();
            }
            case "a repeat longer than a minute":
            {
                var run = new MemoryStream();
                run.Write([2, 0x89, 0x88, 0x88, 0x3C, 0]);
                new BinaryWriter(run).Write7BitEncodedInt64(Replay.MaxRepeat + 1);
                // The repeat is one more than allowed, and with the frame it repeats the count is
                // MaxRepeat + 2.
                return new Replay { Version = Version, Scene = "00", Seed = 1, FrameCount = Replay.MaxRepeat + 2, Frames = run.ToArray() }.ToBytes();
            }
            case "a number longer than ten bytes":
                // Frame fields written in eleven bytes: no number of the format is that long.
                return new Replay { Version = Version, Scene = "00", Seed = 1, FrameCount = 1, Frames = [.. Enumerable.Repeat((byte)0x80, 10), 0] }.ToBytes();
            // A misspelt kind fails its test, as Assert.Throws accepts the exact exception type
            // only.
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_replay_is_refused_with_one_line_saying_why(string kind, string says)
    {
        var e = Assert.Throws<ReplayFormatException>(() => Replay.Read(Bad(kind), Version));

        Assert.Contains(says, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_file_too_large_for_a_replay_or_a_folder_is_refused_unread()
    {
        string huge = Path.Combine(folder, "huge.replay");
        // SetLength gives the file its size without writing contents. It is closed before the read
        // below, which could otherwise fail because the file is in use.
        using (var f = File.Create(huge)) f.SetLength(Replay.MaxFileBytes + 1L);

        Assert.Contains("too large", Assert.Throws<ReplayFormatException>(() => Replay.ReadFile(huge, Version)).Message);
        Assert.Contains("folder", Assert.Throws<ReplayFormatException>(() => Replay.ReadFile(folder, Version)).Message);
    }
}
