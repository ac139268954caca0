/*
 * Checks the synthesis helpers at a low sample rate, comparing results sample by sample. Looped
 * results are held against a version worked out without the seam: a longer track, echoes computed
 * by hand, or the same loop repeated. The other tests cover note names and how a line of melody
 * text becomes timed notes.
 */
using Loopdrive.Game;

namespace Loopdrive.Tests.Game;

/// <summary>The pieces that make the loops seamless: notes, echoes and filters that wrap round the end.</summary>
public sealed class SoundsSynthTests
{
    const int Rate = 8000;

    [Fact]
    public void A_note_that_rings_past_the_end_of_the_loop_carries_on_from_its_start()
    {
        var track = new Track(Rate, Rate, 1);
        var alone = new Track(3 * Rate, Rate, 1);

        track.Mallet(Rate - 800, 0.2, 440, 1f);   // 0.1 s before the end, ringing about 0.8 s
        alone.Mallet(0, 0.2, 440, 1f);

        for (int i = 0; i < 800; i++) Assert.Equal(alone.samples[i], track.samples[Rate - 800 + i]);
        // The note's first 800 samples fill the end of the loop, so its sample 800 must land on
        // sample 0.
        for (int i = 0; i < 2000; i++) Assert.Equal(alone.samples[800 + i], track.samples[i]);
        Assert.True(track.samples.Take(2000).Max(Math.Abs) > 0.1f);
    }

    [Fact]
    public void An_echo_of_the_end_of_a_loop_sounds_at_its_start()
    {
        var loop = new float[1000];
        loop[900] = 1f;

        // The first echo falls at 900 + 300 = 1200, which wraps to 200 in a loop of 1000.
        Synth.Echo(loop, 300, 0.5f, 1f, 0f);

        Assert.Equal(1f, loop[900]);
        Assert.Equal(1f, loop[200], 1e-6f);     // first echo, wrapped
        Assert.Equal(0.5f, loop[500], 1e-6f);   // second
        Assert.Equal(0.25f, loop[800], 1e-6f);  // third
        Assert.Equal(0f, loop[100]);
    }

    [Fact]
    public void A_filtered_loop_is_the_same_as_the_middle_of_the_same_loop_played_three_times()
    {
        var loop = new float[500];
        var noise = new Noise(7);
        for (int i = 0; i < loop.Length; i++) loop[i] = noise.Next();
        var played = Enumerable.Repeat(loop, 3).SelectMany(x => x).ToArray();

        var filtered = (float[])loop.Clone();
        Synth.LowPassLoop(filtered, 400f, Rate);
        Synth.LowPassLoop(played, 400f, Rate);

        // Repeating a loop leaves the endless signal unchanged, so the two must agree. A filter
        // that started from silence would differ just after the seam.
        for (int i = 0; i < loop.Length; i++) Assert.Equal(played[loop.Length + i], filtered[i], 1e-5f);
    }

    /// <summary>
    /// Keys count semitones with C4 at 60. F#3 is six above C3 at 48, and Bb1 is one below B1 at
    /// 35.
    /// </summary>
    [Theory]
    [InlineData("A4", 69)]
    [InlineData("C4", 60)]
    [InlineData("F#3", 54)]
    [InlineData("Bb1", 34)]
    [InlineData("C#5", 73)]
    public void Note_names_give_their_keys(string name, int key) => Assert.Equal(key, Synth.Note(name));

    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("Cx4")]
    public void A_note_name_that_is_wrong_is_refused(string name) => Assert.Throws<FormatException>(() => Synth.Note(name));

    [Fact]
    public void A_melody_line_holds_notes_over_dots_and_rests_on_dashes()
    {
        var song = new Song(120, 1, Rate);   // half a second a beat
        var notes = new List<(int at, double seconds, double hz)>();

        // Each token lasts half a beat, 0.25 s. A4 and its two dots make 0.75 s, the dash is
        // silent, and C5 starts at token 4, which is beat 2. The bar line takes no time, so E5
        // starts at token 6, beat 3.
        song.Line("A4 . . - C5 | - E5 .", 0.5, 0, (at, s, f) => notes.Add((at, s, f)));

        Assert.Equal(3, notes.Count);
        Assert.Equal((0, 0.75), (notes[0].at, notes[0].seconds));
        Assert.Equal(440, notes[0].hz, 1e-9);
        Assert.Equal((song.At(2), 0.25), (notes[1].at, notes[1].seconds));
        Assert.Equal((song.At(3), 0.5), (notes[2].at, notes[2].seconds));
    }
}
