using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// The day's race: one stage and one seed chosen from the date, so that everyone racing on that day
/// starts from the same draws (the same first traffic car, rock and coin; later ones follow from how
/// each race goes). It has its own best of the day, stored under "DailyDay", "DailyBestScore" and
/// "DailyBestCoins" (a best of another day counts as none), and its own best race, whose ghost the
/// day's races drive beside. The date comes from the host: the game reads no clock.
/// </summary>
public static class DailyRun
{
    public static readonly string DailyDay = "DailyDay", DailyBestScore = "DailyBestScore", DailyBestCoins = "DailyBestCoins";
    /// <summary>In a replay's start values: the day its daily race was run on.</summary>
    public const string Day = "Day";

    sealed class State
    {
        public int? today;
        public bool racing;
    }
    static State state => Runtime.Current.Shared<State>();

    /// <summary>The host's date, as days since 1 January of the year 1 (<see cref="DateOnly.DayNumber"/>).</summary>
    public static void SetToday(Runtime host, int dayNumber) => host.Shared<State>().today = dayNumber;

    public static int? today => state.today;

    /// <summary>Whether the stage being raced is the day's race (from its button until the stage selection again).</summary>
    public static bool racing => state.racing;

    /// <summary>A whole number the day spreads well: neighbouring days get unrelated stages and seeds.</summary>
    static uint Mix(int day)
    {
        uint x = (uint)day * 0x9E3779B1u;
        x ^= x >> 15;
        x *= 0x85EBCA77u;
        x ^= x >> 13;
        return x;
    }

    public static StageLayout stageOf(int day) => StageLayouts.All[(int)(Mix(day) % (uint)StageLayouts.All.Count)];

    public static int seedOf(int day) => (int)(Mix(day) >> 1);

    /// <summary>Starts the day's race (the stage is loaded at the end of the frame); nothing without a date.</summary>
    public static void Begin()
    {
        if (today is not int day) return;
        state.racing = true;
        Runtime.Current.Scenes.LoadScene(stageOf(day).name);
    }

    /// <summary>Back on the stage selection: the next race is an ordinary one.</summary>
    public static void Leave() => state.racing = false;

    /// <summary>The seed a race on <paramref name="stage"/> starts from when it is the day's race, else null.</summary>
    public static int? SeedFor(string stage)
        => racing && today is int day && stageOf(day).name == stage ? seedOf(day) : null;

    /// <summary>Whether a race on <paramref name="stage"/> is the day's race.</summary>
    public static bool isDaily(string stage) => SeedFor(stage) != null;

    /// <summary>Today's best, or null before today's first finished daily race.</summary>
    public static RaceBest? best()
    {
        var store = Prefs.Store;
        if (today is not int day || store.GetInt(DailyDay, int.MinValue) != day || !store.HasKey(DailyBestScore)) return null;
        return new RaceBest(store.GetInt(DailyBestScore, 0), store.GetInt(DailyBestCoins, 0));
    }

    /// <summary>Takes a finished daily race into today's best (inside the game over's group); true when it is today's new best.</summary>
    public static bool settle(int score, int coins)
    {
        if (today is not int day) return false;
        var before = best();
        if (before == null) Constants.saveData(DailyDay, day);
        return RaceBest.settle(before, score, coins, DailyBestScore, DailyBestCoins);
    }
}
