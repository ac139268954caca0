/*
 * Renders looping background pieces into audio clips. A builder creates a Song for the clock,
 * takes one Track per part from it, and fills the tracks with chord loops, melody lines and step
 * patterns. Mixdown then sums the tracks with a shared reverb, and Finish masters the sum and
 * wraps it as a clip. Notes must be written first, then any echo, then the mix, because the later
 * steps read what is already in the sample buffers. Notes that ring past the end wrap to the
 * start, so the pieces loop without a seam.
 */
using Loopdrive.Engine;

namespace Loopdrive.Game;

public static partial class Sounds
{
    /// <summary>A chord of the progression: the voicing the pads and keys play, and the bass note.</summary>
    readonly record struct Chord(int[] notes, int bass)
    {
        /// <summary>
        /// Notes become semitone numbers here, which is why callers can add 12 for an octave or 7
        /// for a fifth before asking for a frequency.
        /// </summary>
        public static Chord Of(string voicing, string bass) => new(Synth.Notes(voicing), Synth.Note(bass));
    }

    /// <summary>
    /// Voicings may differ in size, so code that walks a chord must use notes.Length rather than
    /// assume three notes.
    /// </summary>
    static Chord[] Progression(params (string voicing, string bass)[] bars) => bars.Select(b => Chord.Of(b.voicing, b.bass)).ToArray();

    /// <summary>Loop level: loud enough beside the engine, with room for the peaks under the ceiling.</summary>
    const float MusicRms = 0.16f;
    const float MusicCeiling = 0.85f;

    /// <summary>
    /// Mastering works on the mix array itself, and the same array then goes into the clip, so mix
    /// must be complete before this call.
    /// </summary>
    static AudioClip Finish(string name, Song song, float[] mix)
    {
        Synth.MasterLoop(mix, song.sampleRate, MusicRms, MusicCeiling);
        return new AudioClip(name, mix, song.sampleRate);
    }

    /// <summary>The chord under a beat, the progression repeating over the piece.</summary>
    static Chord ChordAt(Chord[] chords, double beatsPerChord, double beat) => chords[(int)(beat / beatsPerChord) % chords.Length];

    // Menu: F major, relaxed, mallet tune over a plucked arpeggio.
    static AudioClip BuildMusicMenu()
    {
        var song = new Song(92, 8, MusicRate);
        // One chord a bar: the loop below indexes this by bar with no wrap, so it needs at least
        // as many entries as the song has bars.
        var chords = Progression(("A3 C4 F4", "F2"), ("A3 C4 E4", "A2"), ("Bb3 D4 F4", "Bb2"), ("G3 C4 E4", "C3"),
                                 ("A3 D4 F4", "D3"), ("Bb3 D4 F4", "Bb2"), ("Bb3 D4 G4", "G2"), ("Bb3 C4 E4", "C3"));
        // Each NewTrack call takes the song's next seed, so changing the order of these calls
        // changes the noise and the random oscillator phases of the parts.
        var pad = song.NewTrack();
        var arp = song.NewTrack();
        var bass = song.NewTrack();
        var lead = song.NewTrack();
        var kick = song.NewTrack();
        var rim = song.NewTrack();
        var shaker = song.NewTrack();

        for (int bar = 0; bar < song.bars; bar++)
        {
            var c = chords[bar];
            // A pad renders 0.9 s beyond its four beats, so each chord fades under the next one
            // and the last fades into the first bar.
            foreach (var n in c.notes) pad.Pad(song.At(bar * 4), song.Seconds(4), Synth.Frequency(n), 0.3f);
            int[] up = { 0, 1, 2, 3, 4, 3, 2, 1 };
            for (int s = 0; s < 8; s++)
            {
                int i = up[s];
                // Steps beyond the voicing climb an octave. With three notes, i = 4 gives notes[1]
                // + 12 + 12, the second chord note two octaves up.
                int note = c.notes[i % c.notes.Length] + 12 * (i / c.notes.Length) + 12;
                arp.Pluck(song.At(bar * 4 + s * 0.5), song.Seconds(0.4), Synth.Frequency(note), s % 2 == 0 ? 1f : 0.7f);
            }
            // Root, a push before beat 2, the fifth, the octave.
            (double beat, double len, int interval)[] walk = { (0, 1.4, 0), (1.5, 0.4, 0), (2, 0.9, 7), (3, 0.9, 12) };
            // Over an F2 bass this plays F2, F2, C3, F3.
            foreach (var (beat, len, interval) in walk)
                bass.Bass(song.At(bar * 4 + beat), song.Seconds(len), Synth.Frequency(c.bass + interval), 0.9f, 0.25f);
        }
        // Eight tokens of half a beat fill a bar. The bar signs are skipped, not checked, so one
        // missing token would pull every later note half a beat early. "F5 ." lasts two steps, one
        // beat, about 0.65 s at this tempo.
        song.Line("F5 . E5 . C5 . . . | E5 . . . C5 . A4 . | D5 . . . F5 . D5 . | E5 . . . G5 . . . | " +
                  "F5 . . . A5 . G5 F5 | D5 . . . . . F5 . | G5 . F5 . D5 . Bb4 . | C5 . . . E5 . . .",
                  0.5, 0, (at, len, f) => lead.Mallet(at, len, f, 1f));
        // Sixteen quarter-beat steps make a bar, so these hits fall on beats 0, 2 and 2.5, counted
        // from zero.
        song.Steps("x.......x.x.....", 0.25, 0, song.bars, (at, v) => kick.Kick(at, v));
        song.Steps("....x.......x...", 0.25, 0, song.bars, (at, v) => rim.Snare(at, v));
        song.Steps("o.x.o.x.o.x.o.x.", 0.25, 0, song.bars, (at, v) => shaker.Shaker(at, v));

        // Mixdown sets each part's loudness, so the velocities above only shape accents within a
        // part. A send of 0 keeps bass, kick and shaker out of the reverb.
        var mix = Mixdown(song, 0.5f, 0.35f,
            (pad, 0.10f, 1f), (arp, 0.09f, 1f), (bass, 0.17f, 0f), (lead, 0.13f, 1f),
            (kick, 0.16f, 0f), (rim, 0.06f, 1f), (shaker, 0.035f, 0f));
        return Finish("MusicMenu", song, mix);
    }

    // Stage 0: G major, 128 bpm, bright pulse lead over a bouncing octave bass and offbeat stabs.
    static AudioClip BuildMusicStage0()
    {
        var song = new Song(128, 16, MusicRate);
        var chords = Progression(("G3 B3 D4", "G2"), ("F#3 A3 D4", "D2"), ("G3 B3 E4", "E2"), ("G3 C4 E4", "C2"));
        var pad = song.NewTrack();
        var stabs = song.NewTrack();
        var bass = song.NewTrack();
        var lead = song.NewTrack();
        var kick = song.NewTrack();
        var snare = song.NewTrack();
        var hats = song.NewTrack();

        for (int bar = 0; bar < song.bars; bar++)
        {
            // Four chords cover sixteen bars by wrapping: bar 5 starts at beat 20, 20 / 4 = 5, and
            // 5 % 4 picks chord 1, the one over D2.
            var c = ChordAt(chords, 4, bar * 4);
            foreach (var n in c.notes) pad.Pad(song.At(bar * 4), song.Seconds(4), Synth.Frequency(n), 0.3f);
            for (int s = 0; s < 8; s++)
            {
                bass.Bass(song.At(bar * 4 + s * 0.5), song.Seconds(0.4), Synth.Frequency(c.bass + (s % 2 == 1 ? 12 : 0)), s % 2 == 0 ? 1f : 0.8f, 0.45f);
                if (s % 2 == 1)
                    foreach (var n in c.notes) stabs.Pluck(song.At(bar * 4 + s * 0.5), song.Seconds(0.18), Synth.Frequency(n + 12), 0.8f);
            }
        }
        song.Line("B4 . D5 . G5 . F#5 G5 | A5 . F#5 . D5 . . . | G5 . E5 . B4 . E5 F#5 | G5 . E5 . C5 . D5 . | " +
                  "B4 . D5 . G5 . F#5 G5 | A5 . B5 . A5 F#5 D5 . | E5 . G5 . F#5 . E5 . | D5 . . . - - - - | " +
                  "D6 . B5 . G5 . B5 . | A5 . . F#5 A5 . D6 . | B5 . G5 . E5 . G5 . | A5 . G5 . E5 . . . | " +
                  "D5 . G5 . B5 . D6 . | D6 . A5 . F#5 . A5 . | B5 . . A5 G5 . E5 . | G5 . . . - - - -",
                  0.5, 0, (at, len, f) => lead.Lead(at, len, f, 1f));
        song.Steps("x...x...x...x...", 0.25, 0, song.bars, (at, v) => kick.Kick(at, v));
        for (int part = 0; part < 2; part++)
        {
            // Backbeat, with a roll into the next eight bars.
            song.Steps("....x.......x...", 0.25, part * 8, part * 8 + 7, (at, v) => snare.Snare(at, v));
            // The end bar is exclusive, so the plain backbeat stops before bars 7 and 15, counted
            // from zero, and the roll replaces it there instead of doubling it.
            song.Steps("....x...x.o.xoxx", 0.25, part * 8 + 7, part * 8 + 8, (at, v) => snare.Snare(at, v));
        }
        song.Steps("o.x.o.x.o.x.o.x.", 0.25, 0, song.bars, (at, v) => hats.Hat(at, v, 0.03));
        // The pattern is 32 steps long, so the open hat sounds only every second bar, at beat 3.5,
        // on top of the closed hat already there.
        song.Steps("..............x.|................", 0.25, 0, song.bars, (at, v) => hats.Hat(at, v, 0.15));
        // Must follow the melody and precede Mixdown, since it changes the finished samples in
        // place. Three quarters of a beat is about 0.35 s here.
        Synth.Echo(lead.samples, song.At(0.75), 0.3f, 0.3f, 0.3f);

        var mix = Mixdown(song, 0.4f, 0.25f,
            (pad, 0.06f, 1f), (stabs, 0.08f, 1f), (bass, 0.16f, 0f), (lead, 0.12f, 1f),
            (kick, 0.18f, 0f), (snare, 0.09f, 1f), (hats, 0.04f, 0f));
        return Finish("MusicStage0", song, mix);
    }

    // Stage 1: A minor, 118 bpm, a sixteenth-note bass under a running arpeggio; the lead joins halfway.
    static AudioClip BuildMusicStage1()
    {
        var song = new Song(118, 16, MusicRate);
        var chords = Progression(("A3 C4 E4", "A2"), ("A3 C4 F4", "F2"), ("G3 C4 E4", "C3"), ("G3 B3 D4", "G2"));
        var pad = song.NewTrack();
        var arp = song.NewTrack();
        var bass = song.NewTrack();
        var lead = song.NewTrack();
        var kick = song.NewTrack();
        var snare = song.NewTrack();
        var hats = song.NewTrack();

        // One entry per sixteenth note. Index 5 is the top note of a three-note chord in its
        // second octave.
        int[] updown = { 0, 1, 2, 3, 4, 5, 4, 3, 2, 1, 0, 1, 2, 3, 4, 5 };
        for (int bar = 0; bar < song.bars; bar++)
        {
            var c = ChordAt(chords, 4, bar * 4);
            foreach (var n in c.notes) pad.Pad(song.At(bar * 4), song.Seconds(4), Synth.Frequency(n), 0.3f);
            for (int s = 0; s < 16; s++)
            {
                double beat = bar * 4 + s * 0.25;
                // The filter opens and closes twice over the loop, a whole number of times so it meets itself.
                float open = 0.25f + 0.3f * (float)(0.5 - 0.5 * Math.Cos(Math.Tau * 2 * beat / song.beats));
                // The brightness runs from 0.25 at beats 0 and 32 to 0.55 at beats 16 and 48. The
                // last sixteenth of each beat jumps up an octave.
                bass.Bass(song.At(beat), song.Seconds(0.2), Synth.Frequency(c.bass + (s % 4 == 3 ? 12 : 0)), s % 4 == 0 ? 1f : 0.75f, open);
                int i = updown[s];
                int note = c.notes[i % c.notes.Length] + 12 * (i / c.notes.Length) + 12;
                arp.Pluck(song.At(beat), song.Seconds(0.15), Synth.Frequency(note), s % 4 == 0 ? 1f : 0.7f);
            }
        }
        // Starting at bar 8, these eight bars of tokens end exactly with the sixteen-bar loop.
        song.Line("E5 . . . C5 . D5 . | C5 . . . A4 . . . | G4 . . . C5 . E5 . | D5 . . . . . B4 . | " +
                  "A5 . . . G5 . E5 . | F5 . . . E5 . C5 . | E5 . . . D5 . C5 . | B4 . . . D5 . . .",
                  0.5, 8, (at, len, f) => lead.Lead(at, len, f, 1f, 2200f));
        song.Steps("x...x...x...x...", 0.25, 0, song.bars, (at, v) => kick.Kick(at, v));
        song.Steps("....x.......x...", 0.25, 0, song.bars, (at, v) => snare.Snare(at, v));
        // Closed and open hats share one track that is levelled as a whole, so the factors 0.6 and
        // 0.5 set their balance against each other.
        song.Steps("xoxoxoxoxoxoxoxo", 0.25, 0, song.bars, (at, v) => hats.Hat(at, v * 0.6f, 0.025));
        song.Steps("..x...x...x...x.", 0.25, 8, song.bars, (at, v) => hats.Hat(at, v * 0.5f, 0.12));
        Synth.Echo(arp.samples, song.At(0.75), 0.35f, 0.35f, 0.4f);
        Synth.Echo(lead.samples, song.At(0.75), 0.3f, 0.25f, 0.3f);

        var mix = Mixdown(song, 0.45f, 0.25f,
            (pad, 0.07f, 1f), (arp, 0.08f, 1f), (bass, 0.16f, 0f), (lead, 0.12f, 1f),
            (kick, 0.17f, 0f), (snare, 0.08f, 1f), (hats, 0.04f, 0f));
        return Finish("MusicStage1", song, mix);
    }

    // Stage 2: D minor, 72 bpm, night: electric piano in a 3-3-2 rhythm, sub bass, half-time drums, a soft lead.
    static AudioClip BuildMusicStage2()
    {
        var song = new Song(72, 8, MusicRate);
        var chords = Progression(("F3 A3 C4 E4", "D2"), ("F3 A3 D4", "Bb1"), ("F3 Bb3 D4", "G1"), ("G3 C#4 E4", "A1"),
                                 ("F3 A3 C4 E4", "D2"), ("E3 A3 C4", "F1"), ("F3 Bb3 D4", "G1"), ("G3 C#4 E4 Bb4", "A1"));
        var pad = song.NewTrack();
        var keys = song.NewTrack();
        var bass = song.NewTrack();
        var lead = song.NewTrack();
        var kick = song.NewTrack();
        var snare = song.NewTrack();
        var hats = song.NewTrack();

        for (int bar = 0; bar < song.bars; bar++)
        {
            var c = chords[bar];
            // The pads sound an octave below the written voicing, while the keys play it as
            // written.
            foreach (var n in c.notes) pad.Pad(song.At(bar * 4), song.Seconds(4), Synth.Frequency(n - 12), 0.3f);
            (double beat, double len)[] hits = { (0, 1.4), (1.5, 1.4), (3, 0.9) };
            // The hits start 1.5, 1.5 and 1 beats apart, and each is held 0.1 beat short of the
            // next.
            foreach (var (beat, len) in hits)
            {
                foreach (var n in c.notes) keys.EPiano(song.At(bar * 4 + beat), song.Seconds(len), Synth.Frequency(n), beat == 0 ? 1f : 0.75f);
                // The bass sounds an octave above the names in the progression, so D2 is heard as
                // D3.
                bass.SubBass(song.At(bar * 4 + beat), song.Seconds(len), Synth.Frequency(c.bass + 12), 1f);
            }
        }
        song.Line("- - A4 . E5 . . . | D5 . . . . . - - | - - Bb4 . F5 . . . | E5 . . . C#5 . . . | " +
                  "- - A4 . E5 . F5 . | E5 . . . C5 . A4 . | Bb4 . . . A4 . G4 . | A4 . . . . . - -",
                  0.5, 0, (at, len, f) => lead.SoftLead(at, len, f, 1f));
        song.Steps("x.........x.....", 0.25, 0, song.bars, (at, v) => kick.Kick(at, v));
        song.Steps("........x.......", 0.25, 0, song.bars, (at, v) => snare.Snare(at, v));
        // Swing delays every odd step by 0.3 of a quarter beat, 0.075 beat or about 63 ms at 72
        // bpm.
        song.Steps("xoooxoooxoooxooo", 0.25, 0, song.bars, (at, v) => hats.Hat(at, v * 0.5f, 0.02), swing: 0.3);
        Synth.Echo(lead.samples, song.At(0.75), 0.4f, 0.35f, 0.45f);
        Synth.Echo(keys.samples, song.At(1.5), 0.25f, 0.2f, 0.5f);

        var mix = Mixdown(song, 0.75f, 0.4f,
            (pad, 0.07f, 1f), (keys, 0.11f, 1f), (bass, 0.16f, 0f), (lead, 0.11f, 1f),
            (kick, 0.13f, 0f), (snare, 0.07f, 1f), (hats, 0.03f, 0f));
        return Finish("MusicStage2", song, mix);
    }

    /// <summary>
    /// Adds the parts, each brought to its level (RMS while it plays), and sends those with a send
    /// through one shared room added at <paramref name="wet"/> of their level.
    /// </summary>
    static float[] Mixdown(Song song, float roomSize, float wet, params (Track part, float level, float send)[] parts)
    {
        // Parts are expected to come from this song's NewTrack, which gives them the same length
        // as the mix.
        int rate = song.sampleRate;
        var mix = new float[song.length];
        var send = new float[song.length];
        foreach (var (part, level, amount) in parts)
        {
            Synth.MixAt(mix, part.samples, level, rate);
            if (amount > 0) Synth.MixAt(send, part.samples, level * amount, rate);
        }
        var room = Synth.Reverb(send, rate, roomSize, 0.4f);
        // Scales the reverb to a fixed share of the send's level, whatever gain the room itself
        // has: send 0.1, room 0.4 and wet 0.25 give g = 0.0625. The small floor avoids dividing by
        // zero when the room is silent.
        float g = wet * Synth.Rms(send) / Math.Max(1e-9f, Synth.Rms(room));
        for (int i = 0; i < mix.Length; i++) mix[i] += room[i] * g;
        return mix;
    }
}
