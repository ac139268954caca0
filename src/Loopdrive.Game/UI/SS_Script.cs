using System.Collections;
using System.Globalization;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// The stage selection: every stage of <see cref="StageLayouts.All"/> in a sideways scroll view. An
/// owned stage starts when clicked; another can be bought for its price through a confirmation dialog.
/// </summary>
public class SS_Script : Behaviour
{
    public Text textCoins = null!;
    /// <summary>The stage buttons, entry k for stage k.</summary>
    public GameObject[] levels = System.Array.Empty<GameObject>();
    /// <summary>Under each stage's card: its best race, shown when one is kept.</summary>
    public GameObject[] bests = System.Array.Empty<GameObject>();
    /// <summary>The day's race: its stage, and today's best once there is one.</summary>
    public GameObject daily = null!;
    /// <summary>The caption of the switch of the best race's ghost.</summary>
    public Text ghostCaption = null!;
    public GameObject dialog = null!;
    /// <summary>The price the dialog asks.</summary>
    public Text dialogPrice = null!;
    public GameObject loading = null!;
    public ScrollRect scroll = null!;
    AudioSource lockedAudio = null!;
    AudioSource purchaseAudio = null!;
    int level_select = 0;

    /// <summary>The price of the stage clicked last.</summary>
    int level_price => StageLayouts.All[level_select].price;

    /// <summary>What a card shows of the stage's races; it stays when the card is cleared of its price and locks.</summary>
    static readonly string[] CardResults = { "Best", "Medal" };

    /// <summary>The stage of the stage button clicked last (the one the purchase dialog asks about); -1 when it named none.</summary>
    public int selectedLevel => level_select;

    public override void Start()
    {
        AdmobManager.showBanner();
        textCoins.text = Screens.coinText(Constants.TOTAL_COINS);
        var sources = GetComponents<AudioSource>();
        purchaseAudio = sources[0];
        lockedAudio = sources[1];
        var stages = StageLayouts.All;
        for (int k = 0; k < stages.Count; k++)
        {
            levels[k].transform.Find("Price")!.gameObject.GetComponent<Text>()!.text = Screens.coinText(stages[k].price);
            if (Constants.UNLOCKED_LEVELS[k] == 1) Screens.destroyChildren(levels[k], CardResults);
        }
        for (int k = 0; k < levels.Length; k++) showBest(k);
        showGhost();
        DailyRun.Leave();
        showDaily();
        // A locked stage cannot be raced, nor its best watched (a replay can come from a copied file).
        for (int k = 0; k < bests.Length; k++) bests[k].SetActive(Constants.UNLOCKED_LEVELS[k] == 1 && Replays.HasBest(levels[k].name));
    }

    /// <summary>Races the day's stage from the day's seed, whether the stage is owned or not.</summary>
    public void dailyRun()
    {
        if (scroll.velocity.X != 0f || DailyRun.today == null) return;
        loading.SetActive(true);
        DailyRun.Begin();
    }

    void showDaily()
    {
        daily.SetActive(DailyRun.today != null);
        if (DailyRun.today is not int day) return;
        var best = DailyRun.best();
        daily.transform.Find("Caption")!.gameObject.GetComponent<Text>()!.text = "DAILY RUN: " + DailyRun.stageOf(day).title
            + (best == null ? "" : " \u00b7 BEST " + best.Value.score.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Turns the ghost of the best race on or off for the races to come, and keeps that.</summary>
    public void switchGhost()
    {
        var settings = PlayerSettings.Current;
        settings.Set(PlayerSettings.Ghost, !settings.On(PlayerSettings.Ghost));
        settings.Save();
        showGhost();
    }

    void showGhost() => ghostCaption.text = PlayerSettings.Current.On(PlayerSettings.Ghost) ? "GHOST ON" : "GHOST OFF";

    /// <summary>The card's best score (a stage never raced shows none) and, once the stage is owned, its medal
    /// won and the score of the next.</summary>
    void showBest(int k)
    {
        var best = StageBest.read(k);
        var text = levels[k].transform.Find("Best")!.gameObject;
        text.SetActive(best != null);
        if (best != null) text.GetComponent<Text>()!.text = Canvas_Script.bestText(best.Value.score);

        var medal = levels[k].transform.Find("Medal")!.gameObject;
        medal.SetActive(Constants.UNLOCKED_LEVELS[k] == 1);
        var medals = StageLayouts.All[k].medals;
        int won = best == null ? 0 : medals.won(best.Value.score);
        var label = medal.GetComponent<Text>()!;
        label.text = medalText(medals, won);
        label.color = Medals.Colours[won];
    }

    /// <summary>"SILVER · GOLD AT 300": the medal won, and the next one's score.</summary>
    public static string medalText(Medals medals, int won)
    {
        string next = medals.scoreOf(won + 1) is int score
            ? Medals.Names[won + 1] + " AT " + score.ToString(CultureInfo.InvariantCulture) : "";
        if (won == 0) return next;
        return next.Length == 0 ? Medals.Names[won] : Medals.Names[won] + " \u00b7 " + next;
    }

    public void clickLevel(string levelname)
    {
        level_select = StageLayouts.IndexOf(levelname);

        if (scroll.velocity.X != 0f) return;   // the list is still moving after a swipe
        if (level_select < 0) return;           // not a stage: nothing to start or buy

        if (Constants.UNLOCKED_LEVELS[level_select] == 1)
        {
            loading.SetActive(true);
            gotoLevel(levelname);
        }
        else if (Constants.TOTAL_COINS < level_price)
        {
            lockedAudio.Play();
            levels[level_select].GetComponent<LockedCue>()?.play(level_price - Constants.TOTAL_COINS);
        }
        else
        {
            dialogPrice.text = Screens.coinText(level_price);
            StartRoutine(fadeIn(0.4f, dialog.GetComponent<CanvasGroup>()!));
        }
    }

    public void gotoLevel(string levelname) => Runtime.Current.Scenes.LoadScene(levelname);

    public void clickYes()
    {
        // Only a selected stage that is not yet owned and is affordable is bought; a confirm that
        // arrives any other way just closes the dialog, charging nothing.
        if (level_select >= 0 && Constants.UNLOCKED_LEVELS[level_select] != 1 && Constants.TOTAL_COINS >= level_price)
        {
            Screens.destroyChildren(levels[level_select], CardResults);
            Constants.UNLOCKED_LEVELS[level_select] = 1;
            Constants.TOTAL_COINS -= level_price;
            // One purchase, one replacement of the file: never the stage without its price paid.
            using (Prefs.Store.Group())
            {
                Constants.saveData(Constants.UnlockedLevels + level_select.ToString(CultureInfo.InvariantCulture), 1);
                Constants.saveData(Constants.TotalCoins, Constants.TOTAL_COINS);
            }
            textCoins.text = Screens.coinText(Constants.TOTAL_COINS);
            showBest(level_select);
            purchaseAudio.Play();
        }
        StartRoutine(fadeOut(0.4f, dialog.GetComponent<CanvasGroup>()!));
    }

    /// <summary>Watches the best race kept for a stage.</summary>
    public void watchBest(string levelname)
    {
        if (scroll.velocity.X != 0f) return;
        Replays.WatchBest(levelname);
    }

    public void clickNot() => StartRoutine(fadeOut(0.4f, dialog.GetComponent<CanvasGroup>()!));

    public static IEnumerator fadeIn(float duration, CanvasGroup cg)
    {
        float elapsed = 0f;
        cg.interactable = false;
        cg.gameObject.SetActive(true);
        cg.alpha = 0f;
        while (elapsed <= duration)
        {
            elapsed += Time.unscaledDeltaTime;
            cg.alpha = elapsed / duration;
            yield return null;
        }
        cg.interactable = true;
        cg.gameObject.SetActive(true);
    }

    public static IEnumerator fadeOut(float duration, CanvasGroup cg)
    {
        float elapsed = 0f;
        cg.interactable = false;
        cg.gameObject.SetActive(true);
        while (elapsed <= duration)
        {
            elapsed += Time.unscaledDeltaTime;
            cg.alpha = 1f - elapsed / duration;
            yield return null;
        }
        cg.gameObject.SetActive(false);
    }

}
