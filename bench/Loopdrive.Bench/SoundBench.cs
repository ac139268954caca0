using System.Diagnostics;
using System.Globalization;
using Loopdrive.Desktop;
using Loopdrive.Engine;
using Loopdrive.Game;
using Loopdrive.TestSupport;

namespace Loopdrive.Bench;

/// <summary>
/// What a player hears. Every clip alone; then the menu, and a race on every stage by day (with a pause
/// and a continue in it) and by night, each started from the menu, headless with the autopilot, each mixed by the game's own mixer
/// in the sound output's blocks and paced as the speakers take them, through the output's own gain and
/// the stream's pan. For each: loudness (BS.1770 integrated, short-term range, loudest 400 ms), true
/// peak, clicks and gaps; by day also the music and the effects apart, octave by octave. Every signal
/// is written as a WAV to LOOPDRIVE_WAV_DIR (default: a folder in the temporary directory).
/// </summary>
static class SoundBench
{
    const int Rate = AudioOutput.SampleRate;
    const int Seed = 7;
    const float DaySeconds = 60f, NightSeconds = 30f, MenuSeconds = 20f;
    const float PauseAt = 20f, PauseSeconds = 1.5f, MenuFirst = 1f;

    static string folder = "";

    public static void Run()
    {
        folder = Environment.GetEnvironmentVariable("LOOPDRIVE_WAV_DIR") is { Length: > 0 } f ? f : Path.Combine(Path.GetTempPath(), "loopdrive-sound");
        Directory.CreateDirectory(folder);
        Console.WriteLine($"sound: WAV files in {folder}");
        Clips();

        Console.WriteLine();
        Console.WriteLine("sound: mixes as heard (LUFS; short-term = 3 s windows; TP = true peak, 4x oversampled; clicks = steps 18 dB or more above the 20 ms before and after)");
        Console.WriteLine($"  {"mix",-18} | {"integrated",10} | {"short-term",15} | {"loudest 400ms",13} | {"TP dBTP",7} | clicks (largest)          | gaps (longest)");
        var menu = Listen(null, MenuSeconds, null);
        Report("menu", menu.heard);
        double dayMix = 0;
        foreach (var layout in StageLayouts.All)
        {
            var day = Listen(layout.name, DaySeconds, null);
            Report($"{layout.name} day", day.heard, day.outcome, paused: true);
            var night = Listen(layout.name, NightSeconds, null, night: true);
            Report($"{layout.name} night", night.heard, night.outcome);
            var music = Listen(layout.name, DaySeconds, mixer => mixer.effectsVolume = 0f);
            var effects = Listen(layout.name, DaySeconds, mixer => mixer.musicVolume = 0f);
            Bands($"{layout.name} day, music over effects", music.heard, effects.heard);
            // The drone the tune has to be heard through all race long: the coins, a moment each, left out.
            var engines = Listen(layout.name, DaySeconds, mixer => mixer.musicVolume = 0f, coins: false);
            Bands($"{layout.name} day, music over the engines", music.heard, engines.heard);
            Coin(layout.name, day.heard, day.coinVolume);
            Console.WriteLine($"  {layout.name} day, the player's engine: {day.engine}");
            dayMix += new Loudness(day.heard, Rate).integrated;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"sound: mean integrated loudness by day {dayMix / StageLayouts.All.Count:F1} LUFS"));
        PileUp();
    }

    /// <summary>
    /// The worst moment: the player's car explodes into a crash with both engines, the music and a coin
    /// going, each at the level the game plays it. Mixed as the game mixes it, and again at an eighth of
    /// the level (where nothing is limited) scaled back up: the peak the sum would have reached, and how
    /// far the limited mix strays from a plain gain change of it (distortion, 2 ms at a time).
    /// </summary>
    static void PileUp()
    {
        float[] Mix(float scale)
        {
            var host = new HeadlessHost();
            host.Runtime.Audio.gain = Sounds.MixGain;
            host.Runtime.Audio.driven = true;
            var sounds = new (AudioClip clip, float volume, float pitch)[]
            {
                (Sounds.EngineHum, 0.25f * 0.7f, 0.9f), (Sounds.EngineHigh, 0.25f * 0.7f, 0.9f), (Sounds.EngineHum, 0.2f, 1.4f),
                (Sounds.Explosion, 0.5f, 1f), (Sounds.Crash, 0.8f, 0.5f), (Sounds.MusicBright, 0.4f, 1f), (Sounds.CoinPickup, 0.9f, 1f),
            };
            var speakers = new List<AudioSource>();
            host.Runtime.Scenes.Register("pile-up", scene =>
            {
                foreach (var (clip, volume, pitch) in sounds)
                {
                    var o = new GameObject("speaker");
                    speakers.Add(o.AddComponent(new AudioSource { clip = clip, volume = volume * scale, pitch = pitch, loop = clip.length > 3 }));
                    scene.Add(o);
                }
            });
            host.Runtime.LoadSceneNow("pile-up");
            _ = Sounds.MusicBright.samples;
            foreach (var s in speakers) s.Play();
            var output = new float[2 * Rate];
            host.Runtime.Audio.Mix(output, Rate);
            return output;
        }
        var limited = Mix(1f);
        var linear = Mix(1f / 8);
        for (int i = 0; i < linear.Length; i++) linear[i] *= 8;
        double stray = 0, energy = 0;
        int window = Rate / 500 * 2;
        for (int at = 0; at + window <= limited.Length; at += window)
        {
            double cross = 0, own = 0;
            for (int i = at; i < at + window; i++) { cross += limited[i] * (double)linear[i]; own += linear[i] * (double)linear[i]; }
            double g = own > 0 ? cross / own : 0;
            for (int i = at; i < at + window; i++)
            {
                double r = limited[i] - g * linear[i];
                stray += r * r;
                energy += limited[i] * (double)limited[i];
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"sound: pile-up (explosion, crash, engines, music, coin): the sum peaks at {SignalChecks.Db(linear.Max(Math.Abs)):+0.0;-0.0} dBFS, limited to {SignalChecks.Db(limited.Max(Math.Abs)):F1} dBFS (mixer's output); distortion {100 * Math.Sqrt(stray / energy):F2} %"));
    }

    static void Clips()
    {
        var clips = new (string name, Func<AudioClip> get)[]
        {
            ("EngineHum", () => Sounds.EngineHum), ("EngineHigh", () => Sounds.EngineHigh), ("Crash", () => Sounds.Crash), ("Explosion", () => Sounds.Explosion),
            ("CoinPickup", () => Sounds.CoinPickup), ("UiSelect", () => Sounds.UiSelect), ("UiLocked", () => Sounds.UiLocked),
            ("UiPurchase", () => Sounds.UiPurchase), ("MusicMenu", () => Sounds.MusicMenu),
            ("MusicBright", () => Sounds.MusicBright), ("MusicDriving", () => Sounds.MusicDriving), ("MusicNight", () => Sounds.MusicNight),
            ("MusicCanyon", () => Sounds.MusicCanyon),
        };
        Console.WriteLine("sound: clips at full volume (LUFS of the clip played on both speakers; step = largest sample step; seam = loop's wrap step; >12k = energy above 12 kHz)");
        Console.WriteLine($"  {"clip",-12} | {"rate",5} | {"length",6} | {"peak dB",7} | {"TP dBTP",7} | {"loudest 400ms",13} | {"integrated",10} | {"step",5} | {"seam",5} | {">12k dB",7}");
        foreach (var (name, get) in clips)
        {
            var clip = get();
            var s = clip.samples;
            WavFile.Write(Path.Combine(folder, "clip-" + name + ".wav"), clip);
            // A clip shorter than a loudness block is measured as that block with the clip in it.
            var stereo = new float[2 * Math.Max(s.Length, clip.sampleRate * 4 / 10)];
            for (int i = 0; i < s.Length; i++) stereo[2 * i] = stereo[2 * i + 1] = s[i];
            var loud = new Loudness(stereo, clip.sampleRate);
            double peak = s.Length == 0 ? 0 : s.Max(v => Math.Abs(v));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {name,-12} | {clip.sampleRate,5} | {clip.length,5:F2}s | {SignalChecks.Db(peak),7:F1} | {SignalChecks.Db(SignalChecks.TruePeak(s, 1)),7:F1} | " +
                $"{loud.maxMomentary,13:F1} | {loud.integrated,10:F1} | {SignalChecks.LargestStep(s, 1),5:F3} | {Math.Abs(s[^1] - s[0]),5:F3} | {SignalChecks.EnergyAbove(s, 1, clip.sampleRate, 12000),7:F1}"));
        }
    }

    sealed record Heard(float[] heard, string outcome, float coinVolume, string engine);

    /// <summary>
    /// Runs the menu, or the menu for a second and then a race, for that long and keeps what the speakers
    /// would play. The stage is asked for as the menu's button asks for it, and the frames around it keep
    /// the real clock's pace (a frame that takes longer than its time drains the speakers' queue by all
    /// of it), so a load that outlasts the queue is heard as the gap it makes. At night the cycle is held
    /// at its darkest point, by day at its brightest (some stages' days are over within the minute); a day
    /// race pauses at <see cref="PauseAt"/>.
    /// </summary>
    static Heard Listen(string? stage, float seconds, Action<AudioMixer>? settings, bool night = false, bool coins = true)
    {
        using var race = RaceHarness.Start(LoopdriveGame.FirstScene, Seed, runtime => runtime.Audio.driven = true);
        var host = race.host;
        settings?.Invoke(host.Runtime.Audio);
        var speakers = new Speakers(host.Runtime.Audio);
        float coinVolume = 0f;
        var topSpeed = new List<double>();   // the pitch the player's engine is heard at, frames at top speed
        int raceFrames = 0;
        int frames = (int)MathF.Round(seconds / host.FrameTime), load = (int)MathF.Round(MenuFirst / host.FrameTime);
        int pauseFrom = (int)(PauseAt / host.FrameTime), pauseTo = (int)((PauseAt + PauseSeconds) / host.FrameTime);
        int realTime = (int)MathF.Round(1f / host.FrameTime);
        for (int f = 0; f < frames; f++)
        {
            if (stage != null && f == load)
            {
                host.Runtime.Scenes.LoadScene(stage);
                realTime = (int)MathF.Round(1f / host.FrameTime);
            }
            if (stage != null && f > load) MoveCycle(host, night);
            if (stage != null && !night && settings == null)
            {
                var screen = host.Scene.FindAll<Canvas_Script>();
                if (f == pauseFrom && screen.Count > 0) screen[0].pause();
                if (f == pauseTo && screen.Count > 0) screen[0].continuar();
            }
            long start = Stopwatch.GetTimestamp();
            host.Frame();
            double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
            if (realTime-- > 0 && wall < host.FrameTime) Thread.Sleep(TimeSpan.FromSeconds(host.FrameTime - wall));
            speakers.Play((float)Math.Max(host.FrameTime, wall));
            foreach (var coin in host.Scene.FindAll<CoinScript>())
                if (coin.coinAudio is { } a)
                {
                    if (!coins) a.volume = 0f;
                    else coinVolume = a.volume;
                }
            foreach (var car in host.Scene.FindAll<Controller>())
            {
                if (car.runAudio is not { isPlaying: true } engine) continue;
                raceFrames++;
                if (engine.pitch < 0.97f) continue;
                // What the ear follows: the louder loop's pitch.
                var voice = car.GetComponent<EngineVoice>();
                topSpeed.Add(voice != null && voice.high.volume > engine.volume ? voice.high.pitch : engine.pitch);
            }
        }
        string name = stage == null ? "menu" : $"race-{stage}-{(night ? "night" : "day")}{(settings == null ? "" : host.Runtime.Audio.musicVolume != 0 ? "-music" : coins ? "-effects" : "-engines")}";
        WavFile.Write(Path.Combine(folder, name + ".wav"), speakers.heard.ToArray(), 2, Rate);
        // How much the pitch moves within a second at top speed (the median second), and how long that lasts.
        var secondsMoved = new List<double>();
        for (int at = 0; at + 60 <= topSpeed.Count; at += 60)
        {
            var second = topSpeed.GetRange(at, 60);
            secondsMoved.Add(1200 * Math.Log2(second.Max() / second.Min()));
        }
        secondsMoved.Sort();
        string heardEngine = secondsMoved.Count == 0 ? "never at top speed" : string.Create(CultureInfo.InvariantCulture,
            $"at top speed {100.0 * topSpeed.Count / Math.Max(1, raceFrames):F0} % of the race, its pitch moving {secondsMoved[secondsMoved.Count / 2]:F1} cents within a second (median)");
        return new Heard(speakers.heard.ToArray(), stage == null ? "" : race.Outcome(), coinVolume, heardEngine);
    }

    /// <summary>Moves the stage's day and night cycle to where its curve is lowest, or highest.</summary>
    static void MoveCycle(HeadlessHost host, bool night)
    {
        var cycle = host.Scene.FindAll<DayNightScript>()[0];
        float at = 0f, best = float.NaN;
        for (int i = 0; i <= 1000; i++)
        {
            float v = cycle.curve.Evaluate(i / 1000f);
            if (float.IsNaN(best) || (night ? v < best : v > best)) (best, at) = (v, i / 1000f);
        }
        cycle.countCycle = at * cycle.timeCycle;
    }

    /// <summary>The sound output as the window host drives it: the device takes 10 ms at a time from the
    /// output's queue at its own pace, and after each frame the queue is topped up from the mixer; before
    /// a scene is left the queue takes in its fade out.</summary>
    sealed class Speakers
    {
        const int DeviceFrames = Rate / 100;
        public readonly List<float> heard = new();
        readonly OutputQueue queue = new(Rate);
        readonly AudioMixer mixer;
        readonly float[] chunk = new float[2 * DeviceFrames];
        double owed;

        public Speakers(AudioMixer mixer)
        {
            this.mixer = mixer;
            mixer.leaving = () => queue.Leave(mixer);
            queue.TopUp(mixer);   // the output fills its queue before it starts playing
        }

        /// <summary>The device plays for that long; then the frame's top-up.</summary>
        public void Play(float seconds)
        {
            owed += seconds * Rate;
            for (; owed >= DeviceFrames; owed -= DeviceFrames)
            {
                queue.Take(chunk);
                foreach (var v in chunk) heard.Add(v * AudioOutput.StreamPan);
            }
            queue.TopUp(mixer);
        }
    }

    static void Report(string name, float[] heard, string outcome = "", bool paused = false)
    {
        var loud = new Loudness(heard, Rate);
        var (low, high) = loud.shortTermRange;
        var clicks = SignalChecks.Clicks(heard, Rate);
        // A pause silences everything on purpose.
        var gaps = SignalChecks.Gaps(heard, Rate).Where(g => !paused || Math.Abs(g.length - PauseSeconds) > 0.1).ToList();
        string click = clicks.Count == 0 ? "none" : string.Create(CultureInfo.InvariantCulture, $"{clicks.Count} ({clicks.Max(c => c.aboveDb):F0} dB at {clicks.MaxBy(c => c.aboveDb).seconds:F2} s)");
        string gap = gaps.Count == 0 ? "none" : string.Join(", ", gaps.Select(g => string.Create(CultureInfo.InvariantCulture, $"{g.length * 1000:F1} ms at {g.seconds:F2} s")));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {name,-18} | {loud.integrated,10:F1} | {low,6:F1} .. {high,5:F1} | {loud.maxMomentary,13:F1} | {SignalChecks.Db(SignalChecks.TruePeak(heard, 2)),7:F1} | {click,-25} | {gap}  {outcome}"));
    }

    static void Bands(string what, float[] music, float[] others)
    {
        var m = SignalChecks.OctaveLevels(music, 2, Rate);
        var e = SignalChecks.OctaveLevels(others, 2, Rate);
        var cells = SignalChecks.OctaveCentres.Select((c, i) => string.Create(CultureInfo.InvariantCulture, $"{(c >= 1000 ? $"{c / 1000:0}k" : $"{c:0}")} {m[i] - e[i],5:F1}"));
        Console.WriteLine($"  {what} by octave (dB): {string.Join(" | ", cells)}");
    }

    /// <summary>The coin as loud as the game plays it, against the day's mix.</summary>
    static void Coin(string stage, float[] dayMix, float volume)
    {
        var host = new HeadlessHost();
        var speaker = new GameObject("coin");
        var source = speaker.AddComponent(new AudioSource { clip = Sounds.CoinPickup, volume = volume });
        host.Runtime.Scenes.Register("coin", scene => scene.Add(speaker));
        host.Runtime.Audio.driven = true;
        host.Runtime.LoadSceneNow("coin");
        source.Play();
        var speakers = new Speakers(host.Runtime.Audio);
        for (int f = 0; f < 60; f++) speakers.Play(1f / 60f);
        var coin = speakers.heard.ToArray();
        double above = new Loudness(coin, Rate).maxMomentary - new Loudness(dayMix, Rate).integrated;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {stage} day, coin at volume {volume:F2}: loudest 400 ms {above:+0.0;-0.0} LU against the mix, energy above 12 kHz {SignalChecks.EnergyAbove(coin, 2, Rate, 12000):F1} dB"));
    }
}
