using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// The game state: race status and counters, road direction, stored progress and the colour table. It
/// lives as long as the runtime (the whole run of the game) and survives every scene change.
/// </summary>
public static class Constants
{
    // Stored-key names.
    public static readonly string Record = "Record";
    public static readonly string TotalCoins = "TotalCoins";
    public static readonly string UnlockedColors = "UnlockedColors";
    public static readonly string IndexColor = "IndexColor";
    public static readonly string UnlockedLevels = "UnlockedLevels";
    public static readonly string IndexLevel = "IndexLevel";

    public const int _RUNNING = 0;
    public const int _PAUSE = 1;
    public const int _GAME_OVER = 2;
    public const int _COIN_VALUE = 50;
    public const int FORWARD = 100;
    public const int BACKWARD = 101;

    public static int GAME_STATUS { get => state.GAME_STATUS; set => state.GAME_STATUS = value; }
    public static int ROAD_DIR { get => state.ROAD_DIR; set => state.ROAD_DIR = value; }
    public static int SCORE { get => state.SCORE; set => state.SCORE = value; }
    public static int COINS { get => state.COINS; set => state.COINS = value; }
    public static int RECORD { get => state.RECORD; set => state.RECORD = value; }
    public static int TOTAL_COINS { get => state.TOTAL_COINS; set => state.TOTAL_COINS = value; }
    public static int INDEX_COLOR { get => state.INDEX_COLOR; set => state.INDEX_COLOR = value; }
    public static int INDEX_STAGE { get => state.INDEX_STAGE; set => state.INDEX_STAGE = value; }
    public static int[] UNLOCKED_COLORS { get => state.UNLOCKED_COLORS; set => state.UNLOCKED_COLORS = value; }
    /// <summary>One entry a stage of <see cref="StageLayouts.All"/>: 1 owned, anything else locked.</summary>
    public static int[] UNLOCKED_LEVELS { get => state.UNLOCKED_LEVELS; set => state.UNLOCKED_LEVELS = value; }
    public static int INDEX_LEVEL { get => state.INDEX_LEVEL; set => state.INDEX_LEVEL = value; }

    /// <summary>The values behind the fields, one set per runtime: every run (and test) starts from these.</summary>
    sealed class State
    {
        public int GAME_STATUS = _RUNNING;
        public int ROAD_DIR = FORWARD;
        public int SCORE = 0;
        public int COINS = 0;
        public int RECORD = 100;
        public int TOTAL_COINS = 150;
        public int INDEX_COLOR = 0;
        public int INDEX_STAGE = 0;
        public int[] UNLOCKED_COLORS = { 1, 0, 0, 0, 0, 0, 0, 0, 0, 0 };
        public int[] UNLOCKED_LEVELS = FirstStageOwned();
        public int INDEX_LEVEL = 0;
    }

    static State state => Runtime.Current.Shared<State>();

    public static readonly Vector4[] COLORS =
    {
        Colors.Rgb(255, 75, 75),
        Colors.Rgb(230, 100, 190),
        Colors.Rgb(180, 105, 230),
        Colors.Rgb(110, 115, 230),
        Colors.Rgb(80, 110, 180),
        Colors.Rgb(60, 160, 60),
        Colors.Rgb(210, 200, 0),
        Colors.Rgb(250, 110, 30),
        Colors.Rgb(240, 160, 220),
        Colors.Rgb(210, 210, 210),
    };

    /// <summary>Loads the stored progress into the fields; absent keys give the defaults.</summary>
    public static void loadData()
    {
        var store = Prefs.Store;
        RECORD = store.GetInt(Record, 0);
        TOTAL_COINS = store.GetInt(TotalCoins, 0);
        if (TOTAL_COINS < 0)
        {
            // No play can make the total negative; a value that wrapped round in an older version counts as nothing.
            Log.Write($"Stored coin total {TOTAL_COINS} is negative; counting it as 0");
            TOTAL_COINS = 0;
        }
        INDEX_COLOR = store.GetInt(IndexColor, 0);
        UNLOCKED_COLORS[0] = store.GetInt(UnlockedColors + "0", 1);
        for (int i = 1; i < UNLOCKED_COLORS.Length; i++) UNLOCKED_COLORS[i] = store.GetInt(UnlockedColors + i, 0);
        loadLevels(store);
    }

    static int[] FirstStageOwned()
    {
        var levels = new int[StageLayouts.All.Count];
        levels[0] = 1;
        return levels;
    }

    /// <summary>
    /// One entry a stage. A stored table shorter than the stages (kept before the newer ones were
    /// added) reads the missing ones as locked and is written back full, so the file names every stage.
    /// </summary>
    static void loadLevels(IKeyValueStore store)
    {
        var defaults = FirstStageOwned();
        UNLOCKED_LEVELS = new int[defaults.Length];
        var missing = new List<int>();
        for (int i = 0; i < UNLOCKED_LEVELS.Length; i++)
        {
            if (!store.HasKey(UnlockedLevels + i)) missing.Add(i);
            UNLOCKED_LEVELS[i] = store.GetInt(UnlockedLevels + i, defaults[i]);
        }
        if (missing.Count == 0 || missing.Count == UNLOCKED_LEVELS.Length) return;   // full, or never stored at all
        using (store.Group())
        {
            foreach (int i in missing) store.SetInt(UnlockedLevels + i, UNLOCKED_LEVELS[i]);
            store.Flush();
        }
    }

    /// <summary>Writes one named integer and flushes the store at once.</summary>
    public static void saveData(string key, int value)
    {
        Prefs.Store.SetInt(key, value);
        Prefs.Store.Flush();
    }

    public static int getData(string key) => Prefs.Store.GetInt(key, 0);
}
