/*
 * Drives the engine's audio mixer without a sound device and checks what comes out numerically.
 * Most tests put a source on a synthetic tone in a headless scene, start it, pull blocks through
 * Mix with Render, and then judge the samples by frequency, RMS level, largest step or exact
 * value. The constructor marks the mixer as driven, so play positions follow Mix calls; tests that
 * want game frames to move them clear that flag first. State carries over between Render calls
 * within a test, so the order of rendering and source changes matters.
 */
using Loopdrive.Engine;

namespace Loopdrive.Tests.Engine;

public sealed class AudioMixerTests
{
    const int ClipRate = 44100;
    const double ToneHz = 441;   // a whole number of cycles in any multiple of 0.01 s of the clip

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so host, scene and mixer
    /// settings start fresh and need no resetting.
    /// </summary>
    readonly HeadlessHost host = new();
    /// <summary>Samples at 48 kHz after which a fade and the limiter's look-ahead are through.</summary>
    const int Settled = 48 * 10;
    AudioMixer mixer => host.Runtime.Audio;

    public AudioMixerTests()
    {
        // The scene is empty but has to be loaded before Source runs, because Source adds its
        // objects to host.Scene.
        host.Runtime.Scenes.Register("audio", _ => { });
        host.Runtime.LoadSceneNow("audio");
        mixer.driven = true;
    }

    static AudioClip Tone(double seconds, float amplitude = 0.5f)
    {
        // The length is cut to whole samples, so 0.25 s gives 11025. One cycle of the tone is 100
        // samples, and the wave starts at phase zero.
        var s = new float[(int)(seconds * ClipRate)];
        for (int i = 0; i < s.Length; i++) s[i] = amplitude * (float)Math.Sin(Math.Tau * ToneHz * i / ClipRate);
        return new AudioClip("tone", s, ClipRate);
    }

    /// <summary>
    /// The source is returned not yet playing, so a test can set pitch, volume or mute before
    /// calling Play.
    /// </summary>
    AudioSource Source(AudioClip clip, bool loop = true, AudioGroup group = AudioGroup.Effects)
    {
        var obj = new GameObject("speaker");
        var source = obj.AddComponent<AudioSource>();
        source.clip = clip;
        source.loop = loop;
        source.group = group;
        host.Scene.Add(obj);
        return source;
    }

    /// <summary>Mixes that many seconds in blocks the size a stream asks for and returns the left channel.</summary>
    float[] Render(double seconds, int rate = 48000, int block = 441)
    {
        int frames = (int)Math.Round(seconds * rate);
        var left = new float[frames];
        // Two floats per frame, left then right. The buffer is reused without clearing, so Mix has
        // to overwrite it rather than add to it.
        var buffer = new float[block * 2];
        for (int at = 0; at < frames; at += block)
        {
            // The last block may be shorter: 0.0437 s at 48000 is 2098 frames, which makes four
            // blocks of 441 and one of 334.
            int n = Math.Min(block, frames - at);
            var span = buffer.AsSpan(0, n * 2);
            mixer.Mix(span, rate);
            for (int i = 0; i < n; i++)
            {
                Assert.Equal(span[2 * i], span[2 * i + 1]);   // mono sources sit in the middle
                left[at + i] = span[2 * i];
            }
        }
        return left;
    }

    /// <summary>
    /// Counts upward zero crossings and divides the whole periods between the first and the last by
    /// the time between them, so partial cycles at either end do not skew the result. It needs two
    /// crossings; silence gives minus infinity, which fails the comparison in the tests.
    /// </summary>
    static double Frequency(float[] x, int rate)
    {
        int rising = 0, first = -1, last = -1;
        for (int i = 1; i < x.Length; i++)
            if (x[i - 1] < 0 && x[i] >= 0)
            {
                if (first < 0) first = i;
                last = i;
                rising++;
            }
        return (rising - 1) / ((last - first) / (double)rate);
    }

    /// <summary>
    /// Sums in double to keep precision over long buffers. A sine of amplitude 0.5 gives about
    /// 0.354, which is where the 0.3 and 0.34 thresholds in the tests come from. An empty span
    /// gives NaN.
    /// </summary>
    static double Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (var v in x) sum += v * (double)v;
        return Math.Sqrt(sum / x.Length);
    }

    [Theory]
    [InlineData(1.0, 44100)]
    [InlineData(2.0, 48000)]
    [InlineData(0.5, 48000)]
    [InlineData(1.5, 22050)]
    public void Pitch_and_the_two_sample_rates_set_the_frequency_heard(double pitch, int outputRate)
    {
        // The expected pitch does not depend on the output rate. At pitch 1.5 and 22050 Hz, for
        // example, the mixer must advance 44100 / 22050 * 1.5 = 3 clip samples per output frame.
        var source = Source(Tone(1));
        source.pitch = (float)pitch;
        source.Play();

        var output = Render(1.0, outputRate);

        Assert.Equal(ToneHz * pitch, Frequency(output, outputRate), ToneHz * pitch * 0.01);
    }

    // A source's own volume scales the level as it is; the three settings are sliders, 0.5 being 20 dB down.
    [Theory]
    [InlineData(AudioGroup.Effects, 0.5f, 1f, 1f, 1f, 0.5)]
    [InlineData(AudioGroup.Effects, 2f, 1f, 1f, 1f, 1.0)]      // a source's volume tops out at 1
    [InlineData(AudioGroup.Music, 1f, 1f, 0.5f, 1f, 0.1)]
    [InlineData(AudioGroup.Effects, 1f, 1f, 0.5f, 1f, 1.0)]    // the music setting leaves effects alone
    [InlineData(AudioGroup.Effects, 1f, 1f, 1f, 0.75f, 0.316)]
    [InlineData(AudioGroup.Music, 1f, 1f, 1f, 0.25f, 1.0)]
    [InlineData(AudioGroup.Music, 0.5f, 0.5f, 1f, 1f, 0.05)]
    [InlineData(AudioGroup.Music, 1f, 3f, 1f, 1f, 1.0)]        // settings beyond 0..1 are held to it
    [InlineData(AudioGroup.Effects, 1f, 1f, 1f, -0.5f, 0.0)]
    [InlineData(AudioGroup.Effects, float.NaN, 1f, 1f, 1f, 0.0)]
    public void Source_group_and_master_volumes_scale_the_level(AudioGroup group, float volume, float master, float music, float effects, double expected)
    {
        // Dividing by the clip's own RMS turns the output into a plain gain. The music row with
        // volume 0.5 and master 0.5 expects 0.5 * 0.1 = 0.05, as the source volume is linear and
        // the slider is not. The 0.01 tolerance absorbs the start fade and the look-ahead.
        var full = Rms(Tone(1).samples);
        var source = Source(Tone(1), group: group);
        source.volume = volume;
        mixer.masterVolume = master;
        mixer.musicVolume = music;
        mixer.effectsVolume = effects;
        source.Play();

        var output = Render(0.5);

        Assert.Equal(expected, Rms(output) / full, 0.01);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_pitch_of_zero_or_one_that_is_not_a_number_holds_the_sound_still_and_silent(float pitch)
    {
        var source = Source(Tone(1));
        source.Play();
        Render(0.1);
        // Taken before the pitch changes and compared exactly later, so not even the fade to
        // silence may move the position.
        float heldAt = source.time;
        source.pitch = pitch;

        var output = Render(0.2);
        // Handing the clock to the game frames checks that the undriven path holds the position as
        // well.
        mixer.driven = false;
        host.Frames(10);

        Assert.All(output[Settled..], v => Assert.Equal(0f, v));
        Assert.True(source.isPlaying);
        Assert.Equal(heldAt, source.time);
    }

    [Theory]
    [InlineData(1.0, 0.25)]
    [InlineData(2.0, 0.125)]
    public void A_clip_that_does_not_loop_stops_at_its_end_and_reports_not_playing(double pitch, double endsAt)
    {
        const int rate = 48000;
        var source = Source(Tone(0.25), loop: false);
        source.pitch = (float)pitch;
        source.Play();

        // Stops 20 ms short of the end, which comes at 0.25 s divided by the pitch. The next
        // render therefore has the end 960 samples in: its first 10 ms must still sound, and from
        // 30 ms on it must be silent, leaving 10 ms for the tail held back by the look-ahead.
        var before = Render(endsAt - 0.02, rate);
        Assert.True(source.isPlaying);
        var across = Render(0.1, rate);

        Assert.False(source.isPlaying);
        Assert.Equal(0f, source.time);
        Assert.True(Rms(before) > 0.3);
        Assert.True(Rms(across.AsSpan(0, rate / 100)) > 0.3);      // still sounding just before the end
        Assert.All(across[(rate * 3 / 100)..], v => Assert.Equal(0f, v));
    }

    [Fact]
    public void A_looping_clip_plays_on_past_its_end_without_a_gap()
    {
        var source = Source(Tone(0.25));
        source.Play();

        var output = Render(1.0);

        Assert.True(source.isPlaying);
        // Checks 50 ms windows one by one, since an average over the whole second would hide a
        // short gap. The tone's 0.354 drops below 0.34 once about 180 of a window's 2400 samples
        // are silent.
        for (int at = Settled; at + 2400 <= output.Length; at += 2400)
            Assert.True(Rms(output.AsSpan(at, 2400)) > 0.34, $"quiet at sample {at}");
        Assert.Equal(ToneHz, Frequency(output, 48000), ToneHz * 0.01);
    }

    [Fact]
    public void Pausing_gives_silence_and_keeps_the_place_until_play_resumes()
    {
        var source = Source(Tone(1));
        source.Play();
        Render(0.2);

        source.Pause();
        var fading = Render(0.1);
        // Read after the fade has been rendered, so any distance covered while fading is included;
        // the 0.01 s tolerance below bounds it. From here on the position must stay exactly the
        // same until Play.
        float pausedAt = source.time;
        var paused = Render(0.3);
        Assert.All(fading[Settled..], v => Assert.Equal(0f, v));
        Assert.All(paused, v => Assert.Equal(0f, v));
        Assert.Equal(pausedAt, source.time);
        Assert.Equal(0.2f, pausedAt, 0.01f);
        Assert.False(source.isPlaying);

        source.Play();
        var resumed = Render(0.1);
        Assert.True(source.isPlaying);
        Assert.True(Rms(resumed) > 0.3);
        Assert.Equal(pausedAt + 0.1f, source.time, 0.002f);
    }

    [Fact]
    public void Play_starts_over_after_a_pause_when_the_source_is_set_to_restart()
    {
        var source = Source(Tone(1));
        source.resumeOnPlay = false;
        source.Play();
        Render(0.5);
        source.Pause();

        // Play follows Pause with no block mixed between them, so the restart must also work while
        // the pause has not yet been rendered. Resuming would give 0.6 s below instead of 0.1.
        source.Play();
        Render(0.1);

        Assert.Equal(0.1f, source.time, 0.002f);
    }

    [Fact]
    public void Muting_gives_silence_while_time_runs_on()
    {
        var source = Source(Tone(0.25), loop: false);
        // Set before Play, so there is no fade-out to skip and every sample must be zero. The clip
        // still runs: 0.2 s and then 0.1 s pass its 0.25 s end, and it stops.
        mixer.muted = true;
        source.Play();

        var output = Render(0.2);

        Assert.All(output, v => Assert.Equal(0f, v));
        Assert.Equal(0.2f, source.time, 0.002f);
        Render(0.1);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void A_volume_change_glides_over_one_block_instead_of_jumping()
    {
        // With a constant clip the output is the gain itself, so the glide can be read straight
        // from the samples.
        var level = new float[ClipRate];
        Array.Fill(level, 0.5f);
        var source = Source(new AudioClip("level", level, ClipRate));
        source.Play();
        Render(0.05, block: 480);

        source.volume = 0f;
        // 0.02 s is two blocks of 480: the glide spans one, and the second lets the part delayed
        // by the look-ahead come out.
        var block = Render(0.02, block: 480);

        Assert.Equal(0.5f, block[0], 0.01f);
        Assert.Equal(0f, block[^1], 0.01f);
        for (int i = 1; i < block.Length; i++) Assert.True(block[i] <= block[i - 1]);
    }

    [Fact]
    public void Loud_sources_together_are_held_under_the_ceiling_by_a_gain_that_ramps_instead_of_bending_the_wave()
    {
        // A steady level with a burst four times as loud in it: what comes out over what went in is the gain.
        var level = new float[ClipRate];
        // The burst lasts 50 ms from the middle of the clip. Two such sources add up to 0.8
        // outside it and 4 inside it, so the gain has to fall to Ceiling / 4.
        for (int i = 0; i < level.Length; i++) level[i] = i >= ClipRate / 2 && i < ClipRate / 2 + ClipRate / 20 ? 2f : 0.4f;
        var a = Source(new AudioClip("level", level, ClipRate), loop: false);
        var b = Source(new AudioClip("level", level, ClipRate), loop: false);
        a.Play();
        b.Play();

        // Rendering at the clip's rate maps clip sample i to output sample i + delay. Stopping at
        // 0.9 s keeps the clip's end out of the result.
        var output = Render(0.9, rate: ClipRate);

        int delay = (int)MathF.Round(PeakLimiter.LookAheadSeconds * ClipRate);
        Assert.All(output, v => Assert.True(Math.Abs(v) <= AudioMixer.Ceiling + 1e-5f));
        Assert.Equal(AudioMixer.Ceiling, output[ClipRate / 2 + delay], 1e-3f);            // the burst meets the ceiling at once
        Assert.Equal(0.8f, output[ClipRate / 2 - 2 * delay], 1e-3f);                      // before the look-ahead, untouched
        float largestStep = 0f;
        // Starts well after the opening fade and ends just before the burst emerges, because the
        // jump into the burst belongs to the wave and not to the gain.
        for (int i = ClipRate / 4; i < ClipRate / 2 + delay - 1; i++) largestStep = Math.Max(largestStep, Math.Abs(output[i + 1] - output[i]));
        // A straight ramp takes 0.8 down to 0.8 * Ceiling / 4 in delay samples; that slope plus 5%
        // is the most allowed.
        Assert.True(largestStep <= 0.8f * (1f - AudioMixer.Ceiling / 4f) / delay * 1.05f, $"the level fell by {largestStep} in a sample");
        Assert.Equal(0.8f, output[^1], 0.02f);                                            // and recovered after it
    }

    [Fact]
    public void Sources_under_the_ceiling_pass_unchanged_but_for_the_look_ahead_and_the_start()
    {
        var quiet = Source(Tone(1, 0.7f));
        quiet.Play();
        var output = Render(0.05, rate: ClipRate);

        var expected = Tone(0.05, 0.7f).samples;
        int delay = (int)MathF.Round(PeakLimiter.LookAheadSeconds * ClipRate);
        int ramp = (int)MathF.Ceiling(AudioSource.RampSeconds * ClipRate);
        Assert.All(output[..delay], v => Assert.Equal(0f, v));
        // Skips the samples shaped by the start ramp. After that the match must be nearly exact,
        // which is possible because equal rates and pitch 1 need no resampling.
        for (int i = ramp; i + delay < output.Length; i++) Assert.Equal(expected[i], output[i + delay], 1e-5f);
    }

    public static TheoryData<string, float> Played => new() { { "tone", 1f }, { "EngineHum", 0.5f }, { "EngineHum", 1.5f }, { "MusicNight", 1f } };

    /// <summary>
    /// Any name without an arm of its own, "tone" included, yields the 0.9 tone.
    /// </summary>
    static AudioClip Clip(string name) => name switch
    {
        "EngineHum" => Loopdrive.Game.Sounds.EngineHum,
        "MusicNight" => Loopdrive.Game.Sounds.MusicNight,
        _ => Tone(1, 0.9f),
    };

    static float LargestStep(float[] x)
    {
        float largest = 0f;
        for (int i = 1; i < x.Length; i++) largest = Math.Max(largest, Math.Abs(x[i] - x[i - 1]));
        return largest;
    }

    [Theory]
    [MemberData(nameof(Played))]
    public void Pause_continue_stop_and_restart_leave_no_step_above_the_clip_s_own_largest(string clip, float pitch)
    {
        var source = Source(Clip(clip));
        source.pitch = pitch;
        source.Play();
        // The reference is taken from the same source at the same pitch, so resampling is already
        // in it.
        float own = LargestStep(Render(2.0));

        // The pieces are joined before measuring, so a step falling right on the boundary where an
        // action was applied counts too. The list of actions also covers Play on a source already
        // playing and UnPause on one that is not paused.
        var heard = new List<float>();
        foreach (var act in new Action[] { source.Pause, source.Play, source.Stop, source.Play, source.Play, () => source.volume = 0.3f, source.UnPause })
        {
            heard.AddRange(Render(0.0437));   // mid-block and mid-waveform
            act();
        }
        // Renders on after the last action so that its effect is heard as well.
        heard.AddRange(Render(0.1));

        // The fades add a little of their own to the wave's steps: a tenth is allowed, a cut is many times that.
        Assert.True(LargestStep(heard.ToArray()) <= own * 1.1f, $"largest step {LargestStep(heard.ToArray())} against the clip's {own}");
    }

    [Theory]
    [InlineData(1f, 0.0)]
    [InlineData(0.75f, -10.0)]
    [InlineData(0.5f, -20.0)]
    [InlineData(0.25f, -30.0)]
    [InlineData(0.05f, -38.0)]
    [InlineData(2f, 0.0)]
    public void A_slider_steps_evenly_in_decibels_over_forty(float position, double db)
        => Assert.Equal(db, 20 * Math.Log10(AudioMixer.SliderGain(position)), 1e-3);

    /// <summary>
    /// Zero is a special case: the 40 * (position - 1) dB line of the test above would still leave
    /// -40 dB, a gain of 0.01, at position 0.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    public void A_slider_at_nothing_is_silent(float position) => Assert.Equal(0f, AudioMixer.SliderGain(position));

    [Fact]
    public void Mixing_allocates_nothing()
    {
        // The three sources cover different paths: a plain loop, a pitched one-shot that ends
        // within the first eight blocks, and the music group. 200 blocks of 512 frames last about
        // 2.1 s, so the one-second loops wrap as well.
        Source(Tone(1)).Play();
        var once = Source(Tone(0.1), loop: false);
        once.pitch = 1.3f;
        once.Play();
        Source(Tone(1), group: AudioGroup.Music).Play();
        var buffer = new float[1024];
        // One block is mixed before measuring, so that first-use setup is not counted.
        mixer.Mix(buffer, 48000);

        Assert.Equal(0, Allocations.Steady(() =>
        {
            for (int i = 0; i < 200; i++) mixer.Mix(buffer, 48000);
        }));
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 0.5f)]
    public void Frames_move_the_play_position_only_while_no_backend_drives_the_mixer(bool driven, float expectedTime)
    {
        mixer.driven = driven;
        var source = Source(Tone(1));
        source.Play();

        // Mix is not called here, so a driven mixer must leave the position at 0 however many
        // frames pass.
        host.Seconds(0.5f);

        Assert.Equal(expectedTime, source.time, 0.01f);
    }

    [Fact]
    public void Music_left_for_later_is_never_made_without_a_sound_device_yet_loops_by_its_length()
    {
        mixer.driven = false;
        int made = 0;
        // The length is given up front, which lets the position wrap from 1.5 s to 0.5 s without
        // the samples being made.
        var clip = new AudioClip("later", ClipRate, ClipRate, () => { made++; return Tone(1).samples; });
        var source = Source(clip);
        source.Play();

        host.Seconds(1.5f);

        Assert.Equal(0, made);
        Assert.True(source.isPlaying);
        Assert.Equal(0.5f, source.time, 0.02f);
    }

    [Fact]
    public void A_driven_mixer_makes_music_left_for_later_once_beside_the_game_and_plays_it_once_made()
    {
        int made = 0;
        // Holds the maker back until the test has looked at the waiting state. Render can only
        // return meanwhile if Mix does not wait for the maker.
        using var go = new ManualResetEventSlim();
        var clip = new AudioClip("later", ClipRate, ClipRate, () => { go.Wait(); made++; return Tone(1).samples; });
        var source = Source(clip);
        source.Play();

        // Still being made: silence, and the place moves on with the output.
        var waiting = Render(0.1);
        Assert.All(waiting, v => Assert.Equal(0f, v));
        Assert.Equal(0.1f, source.time, 0.002f);
        Assert.True(mixer.Preparing);

        go.Set();
        // A timeout is not checked here; it would show in the assertions that follow. The clip
        // then joins at the running position, so 0.1 s plus 0.2 s gives 0.3 s rather than a start
        // from zero.
        SpinWait.SpinUntil(() => clip.isRendered, TimeSpan.FromSeconds(10));
        Assert.False(mixer.Preparing);
        var left = Render(0.2);

        Assert.Equal(1, made);
        Assert.True(left.Max() > 0.4f);
        Assert.Equal(0.3f, source.time, 0.002f);
    }

    [Fact]
    public void A_clip_asked_for_while_it_is_being_made_waits_for_it_and_is_made_once()
    {
        int made = 0;
        // The sleep keeps the making under way while the second Prepare and the read of samples
        // arrive. The count is interlocked because a second making could run on another thread.
        var clip = new AudioClip("later", ClipRate, ClipRate, () => { Interlocked.Increment(ref made); Thread.Sleep(50); return Tone(1).samples; });
        clip.Prepare();
        clip.Prepare();

        Assert.Equal(ClipRate, clip.samples.Length);
        Assert.Equal(1, made);
    }

    [Fact]
    public void Music_that_comes_out_another_length_than_it_promised_is_refused()
    {
        var clip = new AudioClip("wrong", 100, ClipRate, () => new float[99]);
        // The error surfaces when samples is read, not when the clip is constructed: 100 samples
        // were promised and 99 came.
        Assert.Throws<InvalidOperationException>(() => clip.samples);
    }
}
