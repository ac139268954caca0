using Loopdrive.Engine;

namespace Loopdrive.Game;

public static partial class Sounds
{
    /// <summary>A chord of the progression: the voicing the pads and keys play, and the bass note.</summary>
    readonly record struct Chord(int[] notes, int bass)
    {
        /// <summary>
        /// Notes are numbered in semitones, so adding 12 goes up an octave. List a voicing from low
        /// to high: Arpeggio plays the notes in the order given.
        /// </summary>
        public static Chord Of(string voicing, string bass) => new(Synth.Notes(voicing), Synth.Note(bass));
    }

    /// <summary>
    /// Keeps the order given, one chord a bar, as the builders look chords up by bar number.
    /// </summary>
    static Chord[] Progression(params (string voicing, string bass)[] bars) => bars.Select(b => Chord.Of(b.voicing, b.bass)).ToArray();

    /// <summary>Loop level: loud enough beside the engine, with room for the peaks under the ceiling. A race
    /// piece is raised from it by as much as its stage's day leaves it quieter than the others.</summary>
    const float MusicRms = 0.16f;
    /// <summary>
    /// Render uses this pair for each piece, so the part levels set the balance between parts
    /// rather than the loudness of the piece. The ceiling is a little over five times the RMS.
    /// </summary>
    const float MusicCeiling = 0.85f;

    // Menu: F major, relaxed, mallet tune over a plucked arpeggio.
    static AudioClip BuildMusicMenu()
    {
        var song = new Song(92, 8, MusicRate);
        var chords = Progression(("A3 C4 F4", "F2"), ("A3 C4 E4", "A2"), ("Bb3 D4 F4", "Bb2"), ("G3 C4 E4", "C3"),
                                 ("A3 D4 F4", "D3"), ("Bb3 D4 F4", "Bb2"), ("Bb3 D4 G4", "G2"), ("Bb3 C4 E4", "C3"));
        return Mixdown("MusicMenu", song, roomSize: 0.5f, wet: 0.35f, gainDb: 0f,
            new(0.10f, 1f, pad =>
            {
                for (int bar = 0; bar < song.bars; bar++)
                    foreach (var n in chords[bar].notes) pad.Pad(song.At(bar * 4), song.Seconds(4), Synth.Frequency(n), 0.3f);
            }),
            new(0.09f, 1f, arp =>
            {
                int[] up = { 0, 1, 2, 3, 4, 3, 2, 1 };
                for (int bar = 0; bar < song.bars; bar++)
                    for (int s = 0; s < 8; s++)
                        arp.Pluck(song.At(bar * 4 + s * 0.5), song.Seconds(0.4), Synth.Frequency(Arpeggio(chords[bar], up[s])), s % 2 == 0 ? 1f : 0.7f);
            }),
            new(0.17f, 0f, bass =>
            {
                // Root, a push before beat 2, the fifth, the octave.
                (double beat, double len, int interval)[] walk = { (0, 1.4, 0), (1.5, 0.4, 0), (2, 0.9, 7), (3, 0.9, 12) };
                for (int bar = 0; bar < song.bars; bar++)
                    foreach (var (beat, len, interval) in walk)
                        bass.Bass(song.At(bar * 4 + beat), song.Seconds(len), Synth.Frequency(chords[bar].bass + interval), 0.9f, 0.25f);
            }),
            new(0.13f, 1f, lead => song.Line(
                "F5 . E5 . C5 . . . | E5 . . . C5 . A4 . | D5 . . . F5 . D5 . | E5 . . . G5 . . . | " +
                "F5 . . . A5 . G5 F5 | D5 . . . . . F5 . | G5 . F5 . D5 . Bb4 . | C5 . . . E5 . . .",
                0.5, 0, (at, len, f) => lead.Mallet(at, len, f, 1f))),
            new(0.16f, 0f, kick => song.Steps("x.......x.x.....", 0.25, 0, song.bars, kick.Kick)),
            new(0.06f, 1f, rim => song.Steps("....x.......x...", 0.25, 0, song.bars, rim.Snare)),
            new(0.035f, 0f, shaker => song.Steps("o.x.o.x.o.x.o.x.", 0.25, 0, song.bars, shaker.Shaker)));
    }

    // Bright: G major, 128 bpm, bright pulse lead over a bouncing octave bass and offbeat stabs.
    static AudioClip BuildMusicBright()
    {
        var song = new Song(128, 16, MusicRate);
        var chords = Progression(("G3 B3 D4", "G2"), ("F#3 A3 D4", "D2"), ("G3 B3 E4", "E2"), ("G3 C4 E4", "C2"));
        Chord ChordOf(int bar) => chords[bar % chords.Length];
        return Mixdown("MusicBright", song, roomSize: 0.4f, wet: 0.25f, gainDb: 0f,
            new(0.06f, 1f, pad =>
            {
                for (int bar = 0; bar < song.bars; bar++)
                    foreach (var n in ChordOf(bar).notes) pad.Pad(song.At(bar * 4), song.Seconds(4), Synth.Frequency(n), 0.3f);
            }),
            new(0.08f, 1f, stabs =>
            {
                for (int bar = 0; bar < song.bars; bar++)
                    for (double beat = 0.5; beat < 4; beat++)
                        foreach (var n in ChordOf(bar).notes) stabs.Pluck(song.At(bar * 4 + beat), song.Seconds(0.18), Synth.Frequency(n + 12), 0.8f);
            }),
            new(0.16f, 0f, bass =>
            {
                for (int bar = 0; bar < song.bars; bar++)
                    for (int s = 0; s < 8; s++)
                        bass.Bass(song.At(bar * 4 + s * 0.5), song.Seconds(0.4), Synth.Frequency(ChordOf(bar).bass + (s % 2) * 12), s % 2 == 0 ? 1f : 0.8f, 0.45f);
            }),
            new(0.12f, 1f, lead =>
            {
                song.Line("B4 . D5 . G5 . F#5 G5 | A5 . F#5 . D5 . . . | G5 . E5 . B4 . E5 F#5 | G5 . E5 . C5 . D5 . | " +
                          "B4 . D5 . G5 . F#5 G5 | A5 . B5 . A5 F#5 D5 . | E5 . G5 . F#5 . E5 . | D5 . . . - - - - | " +
                          "D6 . B5 . G5 . B5 . | A5 . . F#5 A5 . D6 . | B5 . G5 . E5 . G5 . | A5 . G5 . E5 . . . | " +
                          "D5 . G5 . B5 . D6 . | D6 . A5 . F#5 . A5 . | B5 . . A5 G5 . E5 . | G5 . . . - - - -",
                          0.5, 0, (at, len, f) => lead.Lead(at, len, f, 1f));
                Synth.Echo(lead.samples, song.At(0.75), 0.3f, 0.3f, 0.3f);
            }),
            new(0.18f, 0f, kick => song.Steps("x...x...x...x...", 0.25, 0, song.bars, kick.Kick)),
            new(0.09f, 1f, snare =>
            {
                // Backbeat, with a roll into each half.
                for (int half = 0; half < 2; half++)
                {
                    song.Steps("....x.......x...", 0.25, half * 8, half * 8 + 7, snare.Snare);
                    song.Steps("....x...x.o.xoxx", 0.25, half * 8 + 7, half * 8 + 8, snare.Snare);
                }
            }),
            new(0.04f, 0f, hats =>
            {
                song.Steps("o.x.o.x.o.x.o.x.", 0.25, 0, song.bars, (at, v) => hats.Hat(at, v, 0.03));
                song.Steps("..............x.|................", 0.25, 0, song.bars, (at, v) => hats.Hat(at, v, 0.15));
            }));
    }

    // Driving: A minor, 118 bpm, a sixteenth-note bass under a running arpeggio; the lead joins halfway.
    // Raised: its stage's brightest day is 0.85 of full daylight, which the race music's volume follows.
    static AudioClip BuildMusicDriving()
    {
        var song = new Song(118, 16, MusicRate);
        var chords = Progression(("A3 C4 E4", "A2"), ("A3 C4 F4", "F2"), ("G3 C4 E4", "C3"), ("G3 B3 D4", "G2"));
        Chord ChordOf(int bar) => chords[bar % chords.Length];
        return Mixdown("MusicDriving", song, roomSize: 0.45f, wet: 0.25f, gainDb: 1.4f,
            new(0.07f, 1f, pad =>
            {
                for (int bar = 0; bar < song.bars; bar++)
                    foreach (var n in ChordOf(bar).notes) pad.Pad(song.At(bar * 4), song.Seconds(4), Synth.Frequency(n), 0.3f);
            }),
            new(0.08f, 1f, arp =>
            {
                int[] updown = { 0, 1, 2, 3, 4, 5, 4, 3, 2, 1, 0, 1, 2, 3, 4, 5 };
                for (int bar = 0; bar < song.bars; bar++)
                    for (int s = 0; s < 16; s++)
                        arp.Pluck(song.At(bar * 4 + s * 0.25), song.Seconds(0.15), Synth.Frequency(Arpeggio(ChordOf(bar), updown[s])), s % 4 == 0 ? 1f : 0.7f);
                Synth.Echo(arp.samples, song.At(0.75), 0.35f, 0.35f, 0.4f);
            }),
            new(0.16f, 0f, bass =>
            {
                for (int bar = 0; bar < song.bars; bar++)
                    for (int s = 0; s < 16; s++)
                    {
                        double beat = bar * 4 + s * 0.25;
                        // The filter opens and closes twice over the loop, a whole number of times so it meets itself.
                        float open = 0.25f + 0.3f * (float)(0.5 - 0.5 * Math.Cos(Math.Tau * 2 * beat / song.beats));
                        bass.Bass(song.At(beat), song.Seconds(0.2), Synth.Frequency(ChordOf(bar).bass + (s % 4 == 3 ? 12 : 0)), s % 4 == 0 ? 1f : 0.75f, open);
                    }
            }),
            new(0.12f, 1f, lead =>
            {
                song.Line("E5 . . . C5 . D5 . | C5 . . . A4 . . . | G4 . . . C5 . E5 . | D5 . . . . . B4 . | " +
                          "A5 . . . G5 . E5 . | F5 . . . E5 . C5 . | E5 . . . D5 . C5 . | B4 . . . D5 . . .",
                          0.5, 8, (at, len, f) => lead.Lead(at, len, f, 1f, 2200f));
                Synth.Echo(lead.samples, song.At(0.75), 0.3f, 0.25f, 0.3f);
            }),
            new(0.17f, 0f, kick => song.Steps("x...x...x...x...", 0.25, 0, song.bars, kick.Kick)),
            new(0.08f, 1f, snare => song.Steps("....x.......x...", 0.25, 0, song.bars, snare.Snare)),
            new(0.04f, 0f, hats =>
            {
                song.Steps("xoxoxoxoxoxoxoxo", 0.25, 0, song.bars, (at, v) => hats.Hat(at, v * 0.6f, 0.025));
                song.Steps("..x...x...x...x.", 0.25, 8, song.bars, (at, v) => hats.Hat(at, v * 0.5f, 0.12));
            }));
    }

    // Night: D minor, 72 bpm: electric piano in a 3-3-2 rhythm, sub bass, half-time drums, a soft lead.
    // Raised a little: its stage's day peaks just short of full daylight.
    static AudioClip BuildMusicNight()
    {
        var song = new Song(72, 8, MusicRate);
        var chords = Progression(("F3 A3 C4 E4", "D2"), ("F3 A3 D4", "Bb1"), ("F3 Bb3 D4", "G1"), ("G3 C#4 E4", "A1"),
                                 ("F3 A3 C4 E4", "D2"), ("E3 A3 C4", "F1"), ("F3 Bb3 D4", "G1"), ("G3 C#4 E4 Bb4", "A1"));
        (double beat, double len)[] hits = { (0, 1.4), (1.5, 1.4), (3, 0.9) };
        return Mixdown("MusicNight", song, roomSize: 0.75f, wet: 0.4f, gainDb: 0.2f,
            new(0.07f, 1f, pad =>
            {
                for (int bar = 0; bar < song.bars; bar++)
                    foreach (var n in chords[bar].notes) pad.Pad(song.At(bar * 4), song.Seconds(4), Synth.Frequency(n), 0.3f);
            }),
            new(0.11f, 1f, keys =>
            {
                for (int bar = 0; bar < song.bars; bar++)
                    foreach (var (beat, len) in hits)
                        foreach (var n in chords[bar].notes) keys.EPiano(song.At(bar * 4 + beat), song.Seconds(len), Synth.Frequency(n), beat == 0 ? 1f : 0.75f);
                Synth.Echo(keys.samples, song.At(1.5), 0.25f, 0.2f, 0.5f);
            }),
            new(0.16f, 0f, bass =>
            {
                for (int bar = 0; bar < song.bars; bar++)
                    foreach (var (beat, len) in hits)
                        bass.SubBass(song.At(bar * 4 + beat), song.Seconds(len), Synth.Frequency(chords[bar].bass + 12), 1f);
            }),
            new(0.11f, 1f, lead =>
            {
                song.Line("- - A4 . E5 . . . | D5 . . . . . - - | - - Bb4 . F5 . . . | E5 . . . C#5 . . . | " +
                          "- - A4 . E5 . F5 . | E5 . . . C5 . A4 . | Bb4 . . . A4 . G4 . | A4 . . . . . - -",
                          0.5, 0, (at, len, f) => lead.SoftLead(at, len, f, 1f));
                Synth.Echo(lead.samples, song.At(0.75), 0.4f, 0.35f, 0.45f);
            }),
            new(0.13f, 0f, kick => song.Steps("x.........x.....", 0.25, 0, song.bars, kick.Kick)),
            new(0.07f, 1f, snare => song.Steps("........x.......", 0.25, 0, song.bars, snare.Snare)),
            new(0.03f, 0f, hats => song.Steps("xoooxoooxoooxooo", 0.25, 0, song.bars, (at, v) => hats.Hat(at, v * 0.5f, 0.02), swing: 0.3)));
    }

    /// <summary>Step <paramref name="index"/> of an arpeggio over the chord's notes, going up an octave after the last.</summary>
    static int Arpeggio(Chord chord, int index) => chord.notes[index % chord.notes.Length] + 12 * (index / chord.notes.Length);

    /// <summary>One part of a piece: its level in the mix (RMS while it plays), how much of it goes to the room, and what it plays.</summary>
    readonly record struct Part(float level, float send, Action<Track> write);

    /// <summary>
    /// A loop of the song's length that is played only once something mixes it for a speaker (see
    /// <see cref="Render"/>): without a sound device no music is ever synthesized. It is mastered
    /// <paramref name="gainDb"/> above the others' level.
    /// </summary>
    static AudioClip Mixdown(string name, Song song, float roomSize, float wet, float gainDb, params Part[] parts)
        => new(name, song.length, song.sampleRate, () => Render(song, roomSize, wet, MusicRms * MathF.Pow(10f, gainDb / 20f), parts));

    /// <summary>
    /// Plays every part into its own track (in parallel: they share nothing), adds them at their
    /// levels, sends those with a send through one shared room added at <paramref name="wet"/> of
    /// their level, and masters the loop.
    /// </summary>
    static float[] Render(Song song, float roomSize, float wet, float rms, Part[] parts)
    {
        int rate = song.sampleRate;
        var tracks = parts.Select(_ => song.NewTrack()).ToArray();
        var gains = new float[parts.Length];
        Parallel.For(0, parts.Length, i =>
        {
            parts[i].write(tracks[i]);
            float rms = Synth.ActiveRms(tracks[i].samples, rate);
            gains[i] = rms > 0f ? parts[i].level / rms : 0f;
        });

        var mix = new float[song.length];
        var send = new float[song.length];
        for (int i = 0; i < parts.Length; i++)
        {
            var samples = tracks[i].samples;
            float dry = gains[i], wetSend = gains[i] * parts[i].send;
            for (int j = 0; j < mix.Length; j++)
            {
                mix[j] += samples[j] * dry;
                send[j] += samples[j] * wetSend;
            }
        }
        var room = Synth.Reverb(send, rate, roomSize, 0.4f);
        float g = wet * Synth.Rms(send) / Math.Max(1e-9f, Synth.Rms(room));
        for (int i = 0; i < mix.Length; i++) mix[i] += room[i] * g;

        Synth.MasterLoop(mix, rate, rms, MusicCeiling);
        return mix;
    }
}
