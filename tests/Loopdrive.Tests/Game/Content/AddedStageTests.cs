/*
 * Adds a copy of an existing stage to the list of stages and checks that the selection, the
 * purchase, the race, the banner and the stage tests' own rows take it in. AddStage returns a
 * disposable that its callers hold in a using, which ties the extra stage to the length of the
 * test. Registering the scenes, loading the saved data and collecting the rows come after
 * AddStage, so that they meet the longer list.
 */
using Loopdrive.Engine;
using Loopdrive.Game;
using Loopdrive.Tests.Game.Autopilot;
using Loopdrive.Tests.Game.Scenes;

namespace Loopdrive.Tests.Game.Content;

/// <summary>
/// A stage is one record: a copy of an existing one added to the list under a new name, with nothing
/// else changed, is a stage of the game in every way: in the selection, for sale, raced, and tested.
/// </summary>
public sealed class AddedStageTests : GameTest
{
    /// <summary>
    /// The count before the copy joins the list, as AddStage itself needs Name first. It doubles as
    /// the copy's index: with three stages listed, Number is 3 and Name is "03".
    /// </summary>
    static readonly int Number = StageLayouts.All.Count;
    static readonly string Name = "0" + Number;
    const int Price = 700;

    static IDisposable AddStage()
        => StageLayouts.With(StageLayouts.Get(StageCases.Names.First()) with { name = Name, title = "EXTRA", price = Price });

    [Fact]
    public void An_added_stage_shows_in_the_selection_is_bought_for_its_price_and_raced()
    {
        using var added = AddStage();
        GameScenes.Register(runtime.Scenes);
        // Stored before loadData reads the store: 1000 coins pay the price of 700 and leave the
        // 300 checked below.
        store.SetInt(Constants.TotalCoins, 1000);
        Constants.loadData();
        Assert.Equal(Number + 1, Constants.UNLOCKED_LEVELS.Length);
        runtime.LoadSceneNow(SSScene.Name);
        host.Frame();

        var card = runtime.Scene.FindPath("Canvas/Scroll/Content/" + Name)!;
        Assert.Equal("x" + Price, card.transform.Find("Price")!.gameObject.GetComponent<Text>()!.text);
        Assert.NotNull(card.transform.Find("Lock"));
        // The strip scrolled to its end, where the new card is.
        host.Input.state.mousePosition = Pointer.CentreOf(runtime.Scene.FindPath("Canvas/Scroll")!);
        host.Input.state.wheel = new System.Numerics.Vector2(0, -10);
        host.Frame();
        host.Seconds(1f);
        host.Tap(card);
        host.Seconds(0.5f);
        Assert.Equal("Buy EXTRA?", runtime.Scene.FindPath("Canvas/Dialog/Question")!.GetComponent<Text>()!.text);
        Assert.Equal("x" + Price, runtime.Scene.FindPath("Canvas/Dialog/Cost/Text")!.GetComponent<Text>()!.text);
        host.Tap("Canvas/Dialog/Yes");
        host.Seconds(0.5f);
        Assert.Equal((1000 - Price, 1), (Constants.TOTAL_COINS, Constants.UNLOCKED_LEVELS[Number]));
        // The flushed value shows that the purchase reached the store and not only the array in
        // memory.
        Assert.Equal(1, store.flushed[Constants.UnlockedLevels + Number]);

        host.Tap(card);
        Assert.Equal(Name, runtime.Scene.name);
        _ = new Loopdrive.Game.Autopilot(runtime, host.Input);
        host.Seconds(20f);
        var car = runtime.Scene.Find("car_player")!.GetComponent<Controller>()!;
        Assert.True(car.isLive, $"died of {car.deathCause}");
        // About a point a second for 20 seconds, and fifty a coin: with two coins the bounds are
        // 18 and 120.
        Assert.InRange(Constants.SCORE, 18, 20 + 50 * Constants.COINS);
    }

    /// <summary>
    /// The first value of a row is the stage's name; later ones, such as the seed in the race rows,
    /// are dropped.
    /// </summary>
    static IEnumerable<object> Stages(IEnumerable<object[]> rows) => rows.Select(row => row[0]);

    [Fact]
    public void The_stage_tests_take_an_added_stage_without_an_edit()
    {
        using var added = AddStage();
        Assert.Contains(Name, StageCases.Names);
        Assert.Contains(Name, Stages(StageLayoutTests.Stages));
        Assert.Contains(Name, Stages(StageSceneTests.Stages));
        Assert.Contains(Name, Stages(StagePictureTests.Stages));
        Assert.Contains(Name, Stages(RoadsideTests.FromTheStart()));
        Assert.Contains(Name, Stages(AutopilotRaceTests.Races()));
        // And they pass on it, as on the stage it was copied from.
        var layout = new StageLayoutTests();
        // Called as plain methods with the new name, so a failed assertion inside them fails this
        // test.
        layout.The_road_is_a_closed_loop_of_a_few_kilometres_with_bends_of_60_or_more(Name);
        layout.Grades_crests_and_dips_stay_within_what_the_car_holds_at_top_speed(Name);
        new StagePictureTests().A_card_shows_its_own_stage_in_its_own_colours_within_the_card(Name);
    }

    [Fact]
    public void The_banner_counts_the_stages_on_the_list()
    {
        Assert.Equal(HouseBanner.Line(Constants.COLORS.Length, Number), HouseBanner.Line());
        using var added = AddStage();
        Assert.Equal(HouseBanner.Line(Constants.COLORS.Length, Number + 1), HouseBanner.Line());
    }

    /// <summary>
    /// The rows pin where words give way to figures: twelve is spelled out, 13 is not.
    /// </summary>
    [Theory]
    [InlineData(10, 3, "LOOPDRIVE  \u2022  ten colours and three stages are waiting in the store")]
    [InlineData(10, 4, "LOOPDRIVE  \u2022  ten colours and four stages are waiting in the store")]
    [InlineData(12, 13, "LOOPDRIVE  \u2022  twelve colours and 13 stages are waiting in the store")]
    public void The_banner_says_how_many_colours_and_stages_there_are(int colours, int stages, string line)
        => Assert.Equal(line, HouseBanner.Line(colours, stages));
}
