/*
 * Scores one race loop as a set of part callbacks over a shared clock and chord table. Reading the
 * property gets the clip from its holder, which calls the builder; the builder only describes the
 * parts, and Mixdown defers playing them until the clip is rendered. Render then runs the
 * callbacks in parallel, each on its own track, so they may read the song and chords but must not
 * change them.
 */
using Loopdrive.Engine;

namespace Loopdrive.Game;

public static partial class Sounds
{
    /// <summary>A race loop, a dusty desert gallop.</summary>
    public static AudioClip MusicCanyon => musicCanyon.Value;

    // Canyon: E Phrygian, 100 bpm: a galloping plucked guitar over a boom-chick bass, tom-like kicks, an echoing lead.
    // Raised: its stage's brightest day is 0.9 of full daylight, which the race music's volume follows.
    static AudioClip BuildMusicCanyon()
    {
        var song = new Song(100, 16, MusicRate);
        // Eight chords, one a bar, go round twice in the 16 bars; a bar count that is not a
        // multiple of eight would cut the cycle short at the loop point.
        var chords = Progression(("E3 G3 B3", "E2"), ("F3 A3 C4", "F2"), ("G3 B3 D4", "G2"), ("F3 A3 C4", "F2"),
                                 ("A3 C4 E4", "A2"), ("G3 B3 D4", "G2"), ("F3 A3 C4", "F2"), ("E3 G#3 B3", "E2"));
        Chord ChordOf(int bar) => chords[bar % chords.Length];
        // A part's first number is the RMS its track is scaled to, so velocities only set the
        // balance within a part.
        return Mixdown("MusicCanyon", song, roomSize: 0.7f, wet: 0.35f, gainDb: 0.8f,
            new(0.06f, 1f, pad =>
            {
                for (int bar = 0; bar < song.bars; bar++)
                    foreach (var n in ChordOf(bar).notes) pad.Pad(song.At(bar * 4), song.Seconds(4), Synth.Frequency(n), 0.3f);
            }),
            new(0.10f, 1f, guitar =>
            {
                // A gallop on every beat: an eighth and two sixteenths, climbing the chord.
                (double at, double len, int step)[] gallop = { (0, 0.45, 0), (0.5, 0.2, 1), (0.75, 0.2, 2) };
                // Odd beats start one chord note higher: over E3 G3 B3, even beats play those
                // three and odd beats G3 B3 E4, as Arpeggio wraps step 3 up an octave.
                for (int bar = 0; bar < song.bars; bar++)
                    for (int beat = 0; beat < 4; beat++)
                        foreach (var (at, len, step) in gallop)
                            guitar.Pluck(song.At(bar * 4 + beat + at), song.Seconds(len), Synth.Frequency(Arpeggio(ChordOf(bar), step + beat % 2)), at == 0 ? 1f : 0.65f);
            }),
            new(0.16f, 0f, bass =>
            {
                // Root and fifth, boom-chick.
                for (int bar = 0; bar < song.bars; bar++)
                    for (int beat = 0; beat < 4; beat += 2)
                    {
                        int root = ChordOf(bar).bass;
                        bass.Bass(song.At(bar * 4 + beat), song.Seconds(0.9), Synth.Frequency(root), 1f, 0.3f);
                        // Seven semitones above the root is the fifth, E2 to B2.
                        bass.Bass(song.At(bar * 4 + beat + 1), song.Seconds(0.5), Synth.Frequency(root + 7), 0.7f, 0.3f);
                    }
            }),
            new(0.12f, 1f, lead =>
            {
                // Sixteen bars of eight half-beat tokens fill the 64 beats exactly; extra tokens
                // would wrap onto the opening.
                song.Line("E5 . . . . . F5 E5 | C5 . . . A4 . . . | B4 . D5 . G5 . F5 . | E5 . . . - - - - | " +
                          "A5 . G5 . E5 . . . | D5 . . . B4 . G4 . | A4 . C5 . F5 . E5 . | G#4 . . . . . - - | " +
                          "E5 . . . B5 . . . | C6 . . . A5 . F5 . | G5 . . . D5 . B4 . | C5 . . . E5 . . . | " +
                          "A5 . . . G5 . F5 . | E5 . . . D5 . B4 . | C5 . B4 . A4 . F4 . | E4 . . . - - - -",
                          0.5, 0, (at, len, f) => lead.SoftLead(at, len, f, 1f));
                // Runs after the line is written, since it works on the samples already in the
                // track; 0.75 beats is 0.45 s here.
                Synth.Echo(lead.samples, song.At(0.75), 0.45f, 0.35f, 0.4f);
            }),
            new(0.17f, 0f, kick => song.Steps("x.....x.x.......", 0.25, 0, song.bars, kick.Kick)),
            new(0.07f, 1f, rim => song.Steps("........x.......", 0.25, 0, song.bars, rim.Snare)),
            new(0.04f, 0f, shaker => song.Steps("x.o.x.o.x.o.xoo.", 0.25, 0, song.bars, shaker.Shaker)));
    }
}
