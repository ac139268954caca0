using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.UI;

/// <summary>Medals on the results screen and on the stage cards, at their scores and either side of them.</summary>
public sealed class MedalTests : GameTest
{
    static Medals Meadow => StageLayouts.All[0].medals;

    public MedalTests() => GameScenes.Register(runtime.Scenes);

    /// <summary>A score as an offset from one of the first stage's medal scores (0 none, 1 bronze, 2 silver, 3 gold).</summary>
    static int Score(int medal, int offset) => Meadow.scoreOf(medal)!.Value + offset;

    public static TheoryData<int, int, string?> Races => new()
    {
        // medal score, offset, the medal won
        { 1, -1, null },
        { 1, 0, "BRONZE MEDAL" },
        { 2, -1, "BRONZE MEDAL" },
        { 2, 0, "SILVER MEDAL" },
        { 3, -1, "SILVER MEDAL" },
        { 3, 0, "GOLD MEDAL" },
        { 3, 1000, "GOLD MEDAL" },
    };

    [Theory]
    [MemberData(nameof(Races))]
    public void A_race_wins_a_medal_at_its_score_and_not_below(int medal, int offset, string? won)
    {
        Constants.RECORD = 1_000_000;                 // no new record: the medal stands alone
        runtime.LoadSceneNow("00");
        host.Frame();
        Constants.SCORE = Score(medal, offset);
        Constants.GAME_STATUS = Constants._GAME_OVER;
        host.Seconds(1f);
        var badge = runtime.Scene.FindPath("Canvas/GameOver/Medal")!;
        Assert.Equal(won != null, badge.activeSelf);
        if (won != null)
        {
            Assert.Equal(won, badge.transform.Find("Text")!.gameObject.GetComponent<Text>()!.text);
            Assert.Equal(0f, badge.transform.localPosition.X);
        }
    }

    [Fact]
    public void A_medal_and_a_new_record_show_side_by_side()
    {
        Constants.RECORD = 0;
        runtime.LoadSceneNow("00");
        host.Frame();
        Constants.SCORE = Meadow.gold;
        Constants.GAME_STATUS = Constants._GAME_OVER;
        host.Seconds(1f);
        var medal = runtime.Scene.FindPath("Canvas/GameOver/Medal")!.transform.localPosition;
        var record = runtime.Scene.FindPath("Canvas/GameOver/NewRecord")!.transform.localPosition;
        Assert.True(record.X < 0 && medal.X > 0, $"record at {record.X}, medal at {medal.X}");
    }

    public static TheoryData<int?, string> Cards => new()
    {
        // best score (null: never raced), what the card's medal line says
        { null, $"BRONZE AT {Meadow.bronze}" },
        { Meadow.bronze - 1, $"BRONZE AT {Meadow.bronze}" },
        { Meadow.bronze, $"BRONZE · SILVER AT {Meadow.silver}" },
        { Meadow.gold - 1, $"SILVER · GOLD AT {Meadow.gold}" },
        { Meadow.gold, "GOLD" },
    };

    [Theory]
    [MemberData(nameof(Cards))]
    public void A_card_shows_the_best_medal_won_and_the_score_of_the_next(int? best, string says)
    {
        if (best is int score) store.SetInt(StageBest.BestScore + "0", score);
        Constants.loadData();
        runtime.LoadSceneNow(SSScene.Name);
        host.Frame();
        var line = runtime.Scene.FindPath("Canvas/Scroll/Content/00/Medal")!;
        Assert.True(line.activeInHierarchy);
        Assert.Equal(says, line.GetComponent<Text>()!.text);
        Assert.False(runtime.Scene.FindPath("Canvas/Scroll/Content/01/Medal")!.activeInHierarchy);   // locked: the padlock shows
    }
}
