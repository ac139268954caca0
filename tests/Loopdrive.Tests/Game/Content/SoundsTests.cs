/*
 * Measures the game's sounds as numbers: length, loudness, peak, offset, silence at the ends, the
 * seam of a loop and the pitch of the engine. The level, seam and dropout tests look a clip up by
 * name, send it through a WAV file with ThroughWav and measure what comes back, so rounding to 16
 * bits is included. The names of the race music come from the list of stages, so a new stage's
 * piece is tested without an edit here.
 */
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game;

public sealed class SoundsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has a folder of its own, which
    /// Dispose removes with the files in it.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("loopdrive-sounds-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>Every stage's race music, by its clip's name, from the list of stages.</summary>
    static IEnumerable<string> StageMusic => StageLayouts.All.Select(l => l.music().name);

    /// <summary>The game's sounds by name, with every stage's race music from the list of stages.</summary>
    static readonly Dictionary<string, Func<AudioClip>> clips = new Dictionary<string, Func<AudioClip>>
    {
        ["EngineHum"] = () => Sounds.EngineHum,
        ["Crash"] = () => Sounds.Crash,
        ["Explosion"] = () => Sounds.Explosion,
        ["CoinPickup"] = () => Sounds.CoinPickup,
        ["UiSelect"] = () => Sounds.UiSelect,
        ["UiLocked"] = () => Sounds.UiLocked,
        ["UiPurchase"] = () => Sounds.UiPurchase,
        ["MusicMenu"] = () => Sounds.MusicMenu,
    }.Concat(StageLayouts.All.Select(l => KeyValuePair.Create(l.music().name, l.music))).DistinctBy(c => c.Key).ToDictionary();

    // name, shortest and longest length in seconds
    public static TheoryData<string, double, double> OneShots => new()
    {
        { "Crash", 0.4, 0.8 },
        { "Explosion", 1.5, 2.5 },
        { "CoinPickup", 0.25, 0.6 },
        { "UiSelect", 0.08, 0.3 },
        { "UiLocked", 0.2, 0.5 },
        { "UiPurchase", 0.4, 1.0 },
    };

    /// <summary>
    /// Distinct keeps a piece shared by several stages to one row.
    /// </summary>
    public static TheoryData<string, double, double> Loops()
    {
        var data = new TheoryData<string, double, double> { { "EngineHum", 1, 4 }, { "MusicMenu", 16, 30 } };
        foreach (var name in StageMusic.Distinct()) data.Add(name, 20, 40);
        return data;
    }

    public static TheoryData<string> Music => new(StageMusic.Distinct().Prepend("MusicMenu"));

    /// <summary>The clip as a player would get it from a file: written as 16-bit WAV and read back.</summary>
    WavData ThroughWav(string name)
    {
        var clip = clips[name]();
        var path = Path.Combine(folder, name + ".wav");
        WavFile.Write(path, clip);
        var wav = WavFile.Read(path);
        // With a single channel, the sample count over the rate is the length in seconds, as the
        // checks on the result assume.
        Assert.Equal(1, wav.channels);
        Assert.Equal(clip.sampleRate, wav.sampleRate);
        return wav;
    }

    /// <summary>
    /// Sums in double, so that hundreds of thousands of small squares don't lose precision. An
    /// empty span gives NaN, which fails the comparisons made with it.
    /// </summary>
    static double Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (var v in x) sum += v * (double)v;
        return Math.Sqrt(sum / x.Length);
    }

    static void AssertLevels(WavData wav, double shortest, double longest)
    {
        var s = wav.samples;
        double seconds = s.Length / (double)wav.sampleRate;
        Assert.InRange(seconds, shortest, longest);
        Assert.True(Rms(s) > 0.05, $"too quiet: RMS {Rms(s):F3}");
        Assert.True(s.Max(Math.Abs) < 0.9f, $"no headroom: peak {s.Max(Math.Abs):F3}");
        // The mean of a wave that swings evenly about zero is near zero; a larger one is a
        // constant offset, which wastes headroom.
        Assert.True(Math.Abs(s.Average()) < 0.005, $"offset {s.Average():F4}");
    }

    [Theory]
    [MemberData(nameof(OneShots))]
    public void A_one_shot_has_its_length_a_healthy_level_and_starts_and_ends_in_silence(string name, double shortest, double longest)
    {
        var wav = ThroughWav(name);

        AssertLevels(wav, shortest, longest);
        // Samples in a millisecond, 48 at 48000 Hz. The start is judged by its first sample, the
        // end by this whole stretch.
        int ms = wav.sampleRate / 1000;
        Assert.True(Math.Abs(wav.samples[0]) < 0.01f, "clicks on");
        Assert.True(wav.samples[^ms..].Max(Math.Abs) < 0.01f, "clicks off");
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_loop_has_its_length_a_healthy_level_and_meets_itself_at_the_seam(string name, double shortest, double longest)
    {
        var wav = ThroughWav(name);
        var s = wav.samples;

        AssertLevels(wav, shortest, longest);
        // The root mean square of the steps between neighbouring samples. When the clip loops, the
        // last sample is followed by the first, so that jump is held to less than three typical
        // steps: under 0.03 for a step of 0.01.
        double step = 0;
        for (int i = 1; i < s.Length; i++) step += (s[i] - s[i - 1]) * (double)(s[i] - s[i - 1]);
        step = Math.Sqrt(step / (s.Length - 1));
        Assert.True(Math.Abs(s[0] - s[^1]) < 3 * step, $"seam jumps {Math.Abs(s[0] - s[^1]):F3}, a typical step is {step:F3}");
    }

    [Theory]
    [MemberData(nameof(Music))]
    public void Music_plays_through_the_whole_loop_without_a_dropout(string name)
    {
        var wav = ThroughWav(name);
        double whole = Rms(wav.samples);
        int window = wav.sampleRate / 2;
        // Half-second windows side by side; a remainder shorter than a window is not measured. A
        // loop of 20.3 s gives 40 windows and leaves out the last 0.3 s.
        for (int at = 0; at + window <= wav.samples.Length; at += window)
            Assert.True(Rms(wav.samples.AsSpan(at, window)) > 0.3 * whole, $"{name} drops out at {at / (double)wav.sampleRate:F1} s");
    }

    [Fact]
    public void The_engine_hum_repeats_at_its_90_Hz_firing_rate_and_not_faster()
    {
        var clip = Sounds.EngineHum;
        var s = clip.samples;
        // How alike the hum is to itself shifted by lag samples: 1 for a perfect repeat, about 0
        // for no likeness. The index wraps round because the clip is a loop.
        double Correlation(int lag)
        {
            double sum = 0, energy = 0;
            for (int i = 0; i < s.Length; i++) { sum += s[i] * (double)s[(i + lag) % s.Length]; energy += s[i] * (double)s[i]; }
            return sum / energy;
        }

        Assert.True(Correlation(clip.sampleRate / 90) > 0.8);
        // A hum repeating at 180 Hz would also repeat at 90 and pass the line above, so half the
        // period must not match. At 48000 Hz the lags are 533 and 266 samples.
        Assert.True(Correlation(clip.sampleRate / 180) < 0.2);
        Assert.True(Correlation(clip.sampleRate / 120) < 0.2);
    }

    [Fact]
    public void Clips_are_built_once_and_shared()
    {
        foreach (var get in clips.Values) Assert.Same(get(), get());
    }

    [Fact]
    public void Each_stage_has_its_own_music()
    {
        var stages = StageLayouts.All.Select(l => l.music()).ToArray();
        // Lengths stand in for the content here, so a new stage's piece needs a sample count of
        // its own as well as a name of its own.
        Assert.Equal(stages.Length, stages.Select(c => c.samples.Length).Distinct().Count());
        Assert.Equal(stages.Length, stages.Select(c => c.name).Distinct().Count());
    }
}
