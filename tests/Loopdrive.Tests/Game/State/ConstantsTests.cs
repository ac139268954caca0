/*
 * Covers the static progress and race state: loading it from the store, saving it back, its start
 * values and its survival across a scene change. Most tests put keys into the in-memory store,
 * call loadData and then compare the static fields. The store also records flushes, which lets the
 * tests tell a value that was merely set from one that was written out. Statics are set to odd
 * values before loading, so a field that is skipped shows up.
 */
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.State;

public sealed class ConstantsTests : GameTest
{
    /// <summary>The stage table as loaded: the entries given, and the rest of the stages locked.</summary>
    static int[] Levels(params int[] first) => StageLayouts.All.Select((_, k) => k < first.Length ? first[k] : 0).ToArray();

    // The stage tables list their first entries; every later stage is expected locked.
    public static TheoryData<string, (string key, int value)[], int, int, int, int[], int[]> Stores => new()
    {
        { "an empty store", [], 0, 0, 0, [1, 0, 0, 0, 0, 0, 0, 0, 0, 0], [1, 0, 0] },
        { "record and coins", [("Record", 500), ("TotalCoins", 40)], 500, 40, 0, [1, 0, 0, 0, 0, 0, 0, 0, 0, 0], [1, 0, 0] },
        { "colour 0 and stage 0 locked by a stored 0", [("UnlockedColors0", 0), ("UnlockedLevels0", 0)], 0, 0, 0, [0, 0, 0, 0, 0, 0, 0, 0, 0, 0], [0, 0, 0] },
        { "owned colours and stages", [("UnlockedColors3", 1), ("UnlockedColors9", 1), ("UnlockedLevels2", 1), ("IndexColor", 3)], 0, 0, 3, [1, 0, 0, 1, 0, 0, 0, 0, 0, 1], [1, 0, 1] },
        { "a stored 2 is kept as it is (and counts as locked)", [("UnlockedColors4", 2)], 0, 0, 0, [1, 0, 0, 0, 2, 0, 0, 0, 0, 0], [1, 0, 0] },
        { "IndexLevel is never read", [("IndexLevel", 2)], 0, 0, 0, [1, 0, 0, 0, 0, 0, 0, 0, 0, 0], [1, 0, 0] },
    };

    /// <summary>
    /// Each row gives the stored keys and then the expected fields. An absent key falls back to its
    /// default, which is 1 for colour 0 and stage 0 and 0 for the rest, while a stored 0 wins over
    /// that default.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stores))]
    public void Loading_progress_reads_every_key_with_its_default(string what, (string key, int value)[] stored,
        int record, int coins, int colour, int[] colours, int[] levels)
    {
        foreach (var (k, v) in stored) store.SetInt(k, v);
        // No row expects these values, so a field that loadData forgot to assign would fail its
        // assertion.
        Constants.RECORD = 999; Constants.TOTAL_COINS = 999; Constants.INDEX_COLOR = 9;   // whatever the fields held before
        // These four belong to the race and not to stored progress; loadData must leave them as
        // set here.
        Constants.SCORE = 12; Constants.COINS = 3; Constants.GAME_STATUS = Constants._PAUSE; Constants.ROAD_DIR = Constants.BACKWARD;

        Constants.loadData();

        Assert.True(record == Constants.RECORD, what);
        Assert.Equal(coins, Constants.TOTAL_COINS);
        Assert.Equal(colour, Constants.INDEX_COLOR);
        Assert.Equal(colours, Constants.UNLOCKED_COLORS);
        // Levels pads the row's three entries with zeros to the number of stages, so adding a
        // stage needs no change to the rows.
        Assert.Equal(Levels(levels), Constants.UNLOCKED_LEVELS);
        // the race state is left alone
        Assert.Equal((12, 3, Constants._PAUSE, Constants.BACKWARD), (Constants.SCORE, Constants.COINS, Constants.GAME_STATUS, Constants.ROAD_DIR));
    }

    // How many stages the stored table names: none (nothing is stored, nothing written), fewer than the stages, all of them.
    public static TheoryData<int> StoredTables => new() { 0, 1, 2, StageLayouts.All.Count };

    [Theory]
    [MemberData(nameof(StoredTables))]
    public void A_stored_stage_table_shorter_than_the_stages_loads_the_rest_locked_and_is_written_back_full(int stored)
    {
        int stages = StageLayouts.All.Count;
        // Only a partly stored table is completed and written; an empty store and a full table
        // cause no write.
        bool written = stored > 0 && stored < stages;
        // Only the last stored stage is unlocked. With two stored the table starts 0, 1, which
        // also shows that a stored 0 for the first stage is not replaced by its default of 1.
        for (int k = 0; k < stored; k++) store.SetInt(Constants.UnlockedLevels + k, k == stored - 1 ? 1 : 0);

        Constants.loadData();

        var expected = Levels(Enumerable.Range(0, stored).Select(k => k == stored - 1 ? 1 : 0).ToArray());
        if (stored == 0) expected[0] = 1;   // a fresh install owns the first stage
        Assert.Equal(expected, Constants.UNLOCKED_LEVELS);
        // One flush covers the whole table, however many stages had to be added.
        Assert.Equal(written ? 1 : 0, store.flushCount);
        // Reads what was flushed for each stage, so the entries that were missing must now be
        // stored as explicit zeros.
        if (written) Assert.Equal(expected, Enumerable.Range(0, stages).Select(k => store.flushed[Constants.UnlockedLevels + k]));
        // Loading again finds the table as it was left and writes nothing more.
        Constants.loadData();
        Assert.Equal(written ? 1 : 0, store.flushCount);
        Assert.Equal(expected, Constants.UNLOCKED_LEVELS);
    }

    [Fact]
    public void The_state_starts_with_a_record_of_100_and_150_coins_until_progress_is_loaded()
    {
        // This must come before loadData, because loading replaces the start values: with nothing
        // stored, 100 and 150 both become 0.
        Assert.Equal((100, 150, Constants._RUNNING, Constants.FORWARD), (Constants.RECORD, Constants.TOTAL_COINS, Constants.GAME_STATUS, Constants.ROAD_DIR));
        Constants.loadData();
        Assert.Equal((0, 0), (Constants.RECORD, Constants.TOTAL_COINS));
    }

    [Fact]
    public void A_negative_stored_coin_total_loads_as_none_and_says_so()
    {
        // This is the lowest int, the furthest a stored total can be from a valid one.
        store.SetInt(Constants.TotalCoins, -2147483648);
        Constants.loadData();
        Assert.Equal(0, Constants.TOTAL_COINS);
        Assert.Contains("Stored coin total -2147483648 is negative; counting it as 0", log.Lines);
    }

    /// <summary>
    /// Plain int addition would wrap round: 2147483637 plus 50 would come out negative, where Add
    /// stops at 2147483647.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(int.MaxValue - 10, 50, int.MaxValue)]
    [InlineData(int.MinValue, -1, int.MinValue)]
    [InlineData(40, 7, 47)]
    public void Counters_stop_at_the_integer_limits(int value, int amount, int expected)
        => Assert.Equal(expected, Counter.Add(value, amount));

    [Fact]
    public void Saving_writes_one_key_and_flushes_at_once()
    {
        // The lines below spell the key out instead of using the constant, so changing the
        // constant's text, which would cut players off from their stored coins, fails here.
        Constants.saveData(Constants.TotalCoins, 230);
        Assert.Equal(230, store.flushed["TotalCoins"]);
        Assert.Equal(1, store.flushCount);
        Assert.Equal(230, Constants.getData("TotalCoins"));
        // A key that was never stored reads as 0.
        Assert.Equal(0, Constants.getData("Nothing"));
    }

    [Fact]
    public void The_colour_table_holds_the_ten_car_colours_as_fractions_of_255()
    {
        Assert.Equal(10, Constants.COLORS.Length);
        Assert.Equal(new System.Numerics.Vector4(1f, 75 / 255f, 75 / 255f, 1f), Constants.COLORS[0]);
        Assert.Equal(new System.Numerics.Vector4(210 / 255f, 210 / 255f, 210 / 255f, 1f), Constants.COLORS[9]);
        // The fourth component is 1 throughout, so no car colour is see-through.
        Assert.All(Constants.COLORS, c => Assert.Equal(1f, c.W));
    }

    [Fact]
    public void Values_written_before_a_scene_change_are_there_after_it()
    {
        runtime.Scenes.Register("a", _ => { });
        runtime.Scenes.Register("b", _ => { });
        runtime.LoadSceneNow("a");
        Constants.SCORE = 77; Constants.TOTAL_COINS = 5; Constants.UNLOCKED_COLORS[2] = 1;
        // The change is requested here and a frame is run before the new scene's name is checked.
        runtime.Scenes.LoadScene("b");
        host.Frame();
        Assert.Equal("b", runtime.Scene.name);
        Assert.Equal((77, 5, 1), (Constants.SCORE, Constants.TOTAL_COINS, Constants.UNLOCKED_COLORS[2]));
    }
}
