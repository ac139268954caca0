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
}
