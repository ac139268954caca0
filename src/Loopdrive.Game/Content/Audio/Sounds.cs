using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// Every sound of the game, synthesized in code the first time it is asked for and kept after that
/// (a race's music only while its stage is in use).
/// All are mono. Engine hum and music are seamless loops; the rest are one-shots.
/// </summary>
public static partial class Sounds
{
    /// <summary>The sound output's rate: nothing is resampled on the way out but by pitch.</summary>
    const int EffectsRate = 48000;
    const int MusicRate = 48000;

    /// <summary>The mixer's gain for these clips: each is mastered with room under full scale, and a race
    /// by day comes out near -16 LUFS, with the limiter catching what piles up.</summary>
    public const float MixGain = 1.56f;

    static readonly Lazy<AudioClip> engineHum = new(() => BuildEngineHum());
    static readonly Lazy<AudioClip> engineHigh = new(() => BuildEngineHigh());
    static readonly Lazy<AudioClip> crash = new(() => BuildCrash());
    static readonly Lazy<AudioClip> explosion = new(() => BuildExplosion());
    static readonly Lazy<AudioClip> coinPickup = new(() => BuildCoinPickup());
    static readonly Lazy<AudioClip> uiSelect = new(() => BuildUiSelect());
    static readonly Lazy<AudioClip> uiLocked = new(() => BuildUiLocked());
    static readonly Lazy<AudioClip> uiPurchase = new(() => BuildUiPurchase());
    static readonly Lazy<AudioClip> musicMenu = new(() => BuildMusicMenu());
    // A race's music is let go with its stage, but for the last one asked for: the menus' is always in use.
    static readonly KeptWhileUsed<AudioClip>.Group RaceMusic = new();
    static readonly KeptWhileUsed<AudioClip> musicBright = new(RaceMusic, BuildMusicBright);
    static readonly KeptWhileUsed<AudioClip> musicDriving = new(RaceMusic, BuildMusicDriving);
    static readonly KeptWhileUsed<AudioClip> musicNight = new(RaceMusic, BuildMusicNight);
    static readonly KeptWhileUsed<AudioClip> musicCanyon = new(RaceMusic, BuildMusicCanyon);

    /// <summary>A small four-cylinder near idle (90 Hz firing), four seconds, loops without a seam; the cars vary its pitch.</summary>
    public static AudioClip EngineHum => engineHum.Value;

    /// <summary>The same engine working hard, three seconds: the cars fade it in over the idle loop as they speed up.</summary>
    public static AudioClip EngineHigh => engineHigh.Value;

    /// <summary>A metal bump: thud, ringing panel and crunch.</summary>
    public static AudioClip Crash => crash.Value;

    /// <summary>A blast with a long low rumble and crackle, dying away over two seconds.</summary>
    public static AudioClip Explosion => explosion.Value;

    /// <summary>A bright two-note chime.</summary>
    public static AudioClip CoinPickup => coinPickup.Value;

    /// <summary>A short rising blip: a choice taken.</summary>
    public static AudioClip UiSelect => uiSelect.Value;

    /// <summary>A dull double buzz: not allowed, not enough coins.</summary>
    public static AudioClip UiLocked => uiLocked.Value;

    /// <summary>A cheerful rising arpeggio: something bought.</summary>
    public static AudioClip UiPurchase => uiPurchase.Value;

    /// <summary>The menus' music, a relaxed loop.</summary>
    public static AudioClip MusicMenu => musicMenu.Value;

    /// <summary>A race loop, bright and upbeat.</summary>
    public static AudioClip MusicBright => musicBright.Value;

    /// <summary>A race loop, a driving synth piece.</summary>
    public static AudioClip MusicDriving => musicDriving.Value;

    /// <summary>A race loop, a moody night piece.</summary>
    public static AudioClip MusicNight => musicNight.Value;
}
