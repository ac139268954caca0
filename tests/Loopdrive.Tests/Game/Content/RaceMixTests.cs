using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game;

/// <summary>A day race heard through the game's own mixer, the music apart from the engines, octave by octave.</summary>
public sealed class RaceMixTests : GameTest
{
    const int Rate = 48000;
    // Heard from when the car is up to its top speed, as it is most of a race.
    const float From = 10f, To = 40f;

    public static TheoryData<string> Stages => new(StageLayouts.All.Select(l => l.name));

    /// <summary>A race on the stage with the autopilot steering, the cycle held at its brightest, as the
    /// mixer makes it from <paramref name="from"/> to <paramref name="to"/> seconds in: everything, or the
    /// music alone, or the engines alone (the coins, a moment each, left out).</summary>
    float[] Heard(string stage, Sounding what, float from, float to)
    {
        Restart(new MemoryStore());
        runtime.Audio.driven = true;
        var game = new LoopdriveGame(runtime);
        if (what == Sounding.MusicAlone) runtime.Audio.effectsVolume = 0f;
        if (what == Sounding.EnginesAlone) runtime.Audio.musicVolume = 0f;
        game.Begin(stage, host.FrameTime);
        var cycle = runtime.Scene.FindAll<DayNightScript>()[0];
        var autopilot = new Loopdrive.Game.Autopilot(runtime, host.Input);
        var frame = new float[2 * Rate / 60];
        var heard = new List<float>();
        for (int f = 0; f < (int)(to * 60); f++)
        {
            cycle.countCycle = Brightest(cycle) * cycle.timeCycle;
            host.Frame();
            while (runtime.Audio.Preparing) Thread.Sleep(1);   // the stage's music is made beside the game
            if (what == Sounding.EnginesAlone)
                foreach (var coin in runtime.Scene.FindAll<CoinScript>()) if (coin.coinAudio is { } chime) chime.volume = 0f;
            runtime.Audio.Mix(frame, Rate);
            if (f >= (int)(from * 60)) heard.AddRange(frame);
        }
        autopilot.Detach();
        Assert.True(Constants.GAME_STATUS == Constants._RUNNING, $"the race on {stage} ended early");
        return heard.ToArray();
    }

    enum Sounding { Everything, MusicAlone, EnginesAlone }

    static float Brightest(DayNightScript cycle)
    {
        float at = 0f;
        for (int i = 1; i <= 1000; i++)
            if (cycle.curve.Evaluate(i / 1000f) > cycle.curve.Evaluate(at)) at = i / 1000f;
        return at;
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void By_day_the_tune_is_heard_through_the_engines_and_the_bass_is_the_music_s(string stage)
    {
        var music = SignalChecks.OctaveLevels(Heard(stage, Sounding.MusicAlone, From, To), 2, Rate);
        var engines = SignalChecks.OctaveLevels(Heard(stage, Sounding.EnginesAlone, From, To), 2, Rate);
        var over = music.Zip(engines, (m, e) => m - e).ToArray();
        string bands = string.Join(" | ", SignalChecks.OctaveCentres.Select((c, i) => $"{c} Hz {over[i]:F1}"));

        // Where the tune lies the engines may lead only a little; the lowest octaves are the music's.
        foreach (double centre in new[] { 500.0, 1000, 2000, 4000 })
            Assert.True(over[Array.IndexOf(SignalChecks.OctaveCentres, centre)] >= -3, $"music over the engines on {stage} (dB): {bands}");
        foreach (double centre in new[] { 63.0, 125 })
            Assert.True(over[Array.IndexOf(SignalChecks.OctaveCentres, centre)] >= 3, $"music over the engines on {stage} (dB): {bands}");
    }

    /// <summary>Every stage's day comes out as loud as the others, at the level the mix is made for, though
    /// their pieces differ and some days never reach full daylight.</summary>
    [Theory]
    [MemberData(nameof(Stages))]
    public void A_minute_of_a_race_by_day_measures_minus_16_LUFS_within_a_LU_on_every_stage(string stage)
    {
        double loudness = new Loudness(Heard(stage, Sounding.Everything, 0f, 60f), Rate).integrated;

        Assert.InRange(loudness, -17.0, -15.0);
    }
}
