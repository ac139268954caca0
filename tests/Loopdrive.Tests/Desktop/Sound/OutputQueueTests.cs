using Loopdrive.Desktop;
using Loopdrive.Engine;

namespace Loopdrive.Tests.Desktop;

public sealed class OutputQueueTests
{
    const int Rate = AudioOutput.SampleRate;
    const float Level = 0.5f;

    readonly HeadlessHost host = new();
    readonly OutputQueue queue = new(Rate);
    AudioMixer mixer => host.Runtime.Audio;

    public OutputQueueTests()
    {
        host.Runtime.Scenes.Register("steady", scene =>
        {
            // A steady level: any cut shows as a step, any fade as a slope.
            var level = new float[Rate];
            Array.Fill(level, Level);
            var speaker = new GameObject("speaker");
            speaker.AddComponent(new AudioSource { clip = new AudioClip("level", level, Rate), loop = true }).Play();
            scene.Add(speaker);
        });
        host.Runtime.Scenes.Register("quiet", _ => { });
        mixer.driven = true;
        mixer.leaving = () => queue.Leave(mixer);
        host.Runtime.LoadSceneNow("steady");
    }

    /// <summary>What the device takes in 10 ms pieces, that many times, with the game topping up after each or not.</summary>
    float[] Play(int pieces, bool topUp)
    {
        var heard = new List<float>();
        var piece = new float[2 * Rate / 100];
        for (int i = 0; i < pieces; i++)
        {
            queue.Take(piece);
            for (int k = 0; k < piece.Length; k += 2) heard.Add(piece[k]);
            if (topUp) queue.TopUp(mixer);
        }
        return heard.ToArray();
    }

    static float LargestStep(float[] x)
    {
        float largest = 0f;
        for (int i = 1; i < x.Length; i++) largest = Math.Max(largest, Math.Abs(x[i] - x[i - 1]));
        return largest;
    }

    // A fade over the ramp moves the steady level by this much a sample at most.
    static float RampStep => Level * AudioOutput.Gain / (AudioSource.RampSeconds * Rate) * 1.01f;

    [Fact]
    public void A_game_that_falls_behind_is_heard_fading_out_and_back_in_never_as_a_cut()
    {
        queue.TopUp(mixer);
        var before = Play(20, topUp: true);
        Assert.Equal(Level * AudioOutput.Gain, before[^1], 1e-4f);

        var stalled = Play(10, topUp: false);      // a long frame: nothing is mixed for 100 ms
        Assert.Equal(0f, stalled[^1]);
        queue.TopUp(mixer);
        var after = Play(10, topUp: true);
        Assert.Equal(Level * AudioOutput.Gain, after[^1], 1e-4f);

        // From the end of the sound's own fade in at its start.
        var all = before[(Rate / 50)..].Concat(stalled).Concat(after).ToArray();
        Assert.True(LargestStep(all) <= RampStep, $"a step of {LargestStep(all)}, a fade's is {RampStep}");
    }

    [Fact]
    public void Leaving_a_scene_queues_its_fade_out_and_nothing_of_it_after()
    {
        queue.TopUp(mixer);
        Play(10, topUp: true);
        int ahead = queue.queued;

        host.Runtime.LoadSceneNow("quiet");
        Assert.True(queue.queued >= ahead + OutputQueue.LeaveSeconds * Rate - OutputQueue.BlockFrames, "the fade was not queued before the load");
        var heard = Play(40, topUp: true);

        int silentFrom = Array.FindIndex(heard, v => v == 0f);
        Assert.InRange(silentFrom, ahead + OutputQueue.LeaveSeconds * Rate * 0.9, ahead + OutputQueue.LeaveSeconds * Rate * 1.1);
        Assert.All(heard[silentFrom..], v => Assert.Equal(0f, v));
        for (int i = 1; i < silentFrom; i++) Assert.True(heard[i] <= heard[i - 1] + 1e-6f, $"the fade rises at {i}");
        Assert.True(LargestStep(heard) <= RampStep);
    }

    /// <summary>Frames at <paramref name="fps"/> for <paramref name="seconds"/>, each topped up, with a scene left
    /// now and then, the device taking all there is or playing at its own <paramref name="clock"/> (1 is the
    /// computer's): the first moment (in seconds) the queue says the device took more than it played, or null.</summary>
    double? FoundOut(int fps, double seconds, bool nullSink, double clock = 1)
    {
        var output = new OutputQueue(Rate);
        mixer.leaving = () => output.Leave(mixer);
        var piece = new float[2 * OutputQueue.BlockFrames];
        var frame = new float[2 * (int)(Rate * clock / fps)];
        output.TopUp(mixer);
        output.Take(new float[2 * 4096]);   // a device filling buffers of its own as it starts
        for (int f = 1; f <= fps * seconds; f++)
        {
            if (nullSink) while (output.queued > 0) output.Take(piece);
            else output.Take(frame);
            if (f % (3 * fps) == 0) host.Runtime.LoadSceneNow("steady");   // a fade out queued ahead
            output.TopUp(mixer);
            if (f >= fps && output.TakenFasterThanPlayed(f / (double)fps)) return f / (double)fps;
        }
        return null;
    }

    [Theory]
    [InlineData(144)]
    [InlineData(60)]
    [InlineData(30)]
    public void A_device_that_plays_nothing_is_found_out_within_three_seconds_at_any_frame_rate_and_one_that_plays_never(int fps)
    {
        Assert.InRange(FoundOut(fps, 3, nullSink: true) ?? double.NaN, 1, 3);
        Assert.Null(FoundOut(fps, 20, nullSink: false));
        Assert.Null(FoundOut(fps, 600, nullSink: false, clock: 1.002));   // a sound card's clock a little fast: ten minutes
    }

    [Fact]
    public void A_device_that_takes_samples_as_fast_as_they_come_is_given_a_frame_s_worth_at_a_time()
    {
        host.Runtime.Scenes.Register("long", scene =>
        {
            // Many voices, so mixing a block takes the game far longer than the device takes to empty the queue.
            var clip = new AudioClip("long", new float[60 * Rate], Rate);
            var speaker = new GameObject("speaker");
            for (int v = 0; v < 32; v++) speaker.AddComponent(new AudioSource { clip = clip }).Play();
            scene.Add(speaker);
        });
        host.Runtime.LoadSceneNow("long");
        var source = host.Scene.FindAll<AudioSource>()[0];
        const int Frames = 100;
        const float GiveUp = 30f;   // of mixed sound: a top-up racing the device stops there at the latest
        using var taking = new ManualResetEventSlim();
        var device = new Thread(() =>
        {
            var piece = new float[2 * OutputQueue.TargetFrames];
            taking.Set();
            while (source.time < GiveUp) queue.Take(piece);
        });
        device.Start();
        taking.Wait();
        for (int frame = 0; frame < Frames; frame++) queue.TopUp(mixer);
        float mixed = source.time;
        while (device.IsAlive) queue.TopUp(mixer);   // lets the device run to its end
        device.Join();

        float mostPerFrame = (OutputQueue.TargetFrames + OutputQueue.BlockFrames) / (float)Rate;
        Assert.True(mixed <= Frames * mostPerFrame, $"{mixed:F2} s mixed in {Frames} top-ups");
    }
}
