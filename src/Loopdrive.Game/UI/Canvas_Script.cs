using System.Collections;
using System.Globalization;
using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// The race screen of a stage: the HUD with score, coins and the pause button, the pause screen and
/// the game-over screen. It owns the flow of a race: pause and continue (time scale, music, banner),
/// the end of the race (record and coin total stored at once, an interstitial asked for 3 s later),
/// and leaving for the menu or running the stage again. It counts race-screen time for the
/// interstitial pacing.
/// </summary>
public class Canvas_Script : Behaviour
{
    Text score = null!;
    Text coins = null!;
    Text totalCoins = null!;
    Text scoreGO = null!;
    Canvas canvas = null!;
    GameObject UiScreen = null!;
    GameObject GameOverScreen = null!;
    GameObject PauseScreen = null!;
    GameObject newRecord = null!;
    // The results: what ended the race, its coins, and the stage's best after it.
    Text cause = null!;
    Text raceCoins = null!;
    Text best = null!;
    GameObject medal = null!;
    bool flagGO;
    AudioSource music = null!;
    /// <summary>The stage scene this race screen belongs to; retry loads it again.</summary>
    public string sceneName = null!;

    // What the HUD shows, so its texts are only rebuilt when a number changes.
    int shownScore = int.MinValue, shownCoins = int.MinValue;
    // The fade running on each screen: a newer fade of the same screen replaces it, so a pause from the
    // keyboard during the continue fades cannot leave both screens hidden.
    readonly Dictionary<CanvasGroup, Routine> fades = new();

    public override void Start()
    {
        AdmobManager.hideBanner();
        music = GetComponent<AudioSource>()!;
        music.Play();
        flagGO = true;

        canvas = GetComponent<Canvas>()!;
        float W = canvas.rectTransform.rect.width;
        float H = canvas.rectTransform.rect.height;

        UiScreen = transform.Find("UI")!.gameObject;
        PauseScreen = transform.Find("Pause")!.gameObject;
        GameOverScreen = transform.Find("GameOver")!.gameObject;
        UiScreen.GetComponent<RectTransform>()!.size = new Vector2(W, H);
        PauseScreen.GetComponent<RectTransform>()!.size = new Vector2(W, H);
        GameOverScreen.GetComponent<RectTransform>()!.size = new Vector2(W, H);
        Log.Write("Canvas W: " + W.ToString(CultureInfo.InvariantCulture) + "    H: " + H.ToString(CultureInfo.InvariantCulture));

        score = UiScreen.transform.Find("Score")!.gameObject.GetComponent<Text>()!;
        coins = UiScreen.transform.Find("Coins/Text")!.gameObject.GetComponent<Text>()!;
        scoreGO = GameOverScreen.transform.Find("Score")!.gameObject.GetComponent<Text>()!;
        totalCoins = GameOverScreen.transform.Find("Coins/Text")!.gameObject.GetComponent<Text>()!;
        newRecord = GameOverScreen.transform.Find("NewRecord")!.gameObject;
        cause = GameOverScreen.transform.Find("Cause")!.gameObject.GetComponent<Text>()!;
        raceCoins = GameOverScreen.transform.Find("RaceCoins")!.gameObject.GetComponent<Text>()!;
        best = GameOverScreen.transform.Find("Best")!.gameObject.GetComponent<Text>()!;
        medal = GameOverScreen.transform.Find("Medal")!.gameObject;
    }

    public override void Update()
    {
        if (Constants.GAME_STATUS == Constants._GAME_OVER && flagGO)
        {
            flagGO = false;
            gameOver();
        }
        music.volume = DayNightScript.value * 0.4f;
        if (Constants.SCORE != shownScore)
        {
            shownScore = Constants.SCORE;
            score.text = shownScore.ToString(CultureInfo.InvariantCulture);
        }
        if (Constants.COINS != shownCoins)
        {
            shownCoins = Constants.COINS;
            coins.text = Screens.coinText(shownCoins);
        }
        if (AdmobManager.interCount < 1000) AdmobManager.interCount += Time.unscaledDeltaTime;
        if (!flagGO && Input.GetKeyDown(Key.R) && group(GameOverScreen).interactable) watch();
    }

    /// <summary>Watches the race again from its start (the game-over screen's watch button, or R).</summary>
    public void watch() => Replays.WatchAgain(sceneName);

    public void restartData()
    {
        Constants.GAME_STATUS = Constants._RUNNING;
        Constants.SCORE = 0;
        Constants.COINS = 0;
    }

    public void pause()
    {
        if (Constants.GAME_STATUS != Constants._RUNNING) return;
        AdmobManager.showBanner();
        music.Pause();
        Time.timeScale = 0f;
        Constants.GAME_STATUS = Constants._PAUSE;
        fade(fadeIn(0.8f, group(PauseScreen)), group(PauseScreen));
        fade(fadeOut(0.5f, group(UiScreen)), group(UiScreen));
    }

    public void gameOver()
    {
        AdmobManager.showBanner();
        StartRoutine(showInter(3f));
        music.Stop();
        scoreGO.text = Constants.SCORE.ToString(CultureInfo.InvariantCulture);
        cause.text = causeText(PlayerCar()?.deathCause);
        raceCoins.text = "+" + Constants.COINS.ToString(CultureInfo.InvariantCulture);
        int stage = StageLayouts.IndexOf(sceneName);
        bool daily = DailyRun.isDaily(sceneName);
        // The record, the race's coins and the stage's best land on disk together, or none does.
        using (Prefs.Store.Group())
        {
            if (Constants.SCORE > Constants.RECORD)
            {
                newRecord.SetActive(true);
                Constants.RECORD = Constants.SCORE;
                Constants.saveData(Constants.Record, Constants.RECORD);
            }
            else
            {
                newRecord.SetActive(false);
            }
            Constants.TOTAL_COINS = Counter.Add(Constants.TOTAL_COINS, Constants.COINS);
            Constants.saveData(Constants.TotalCoins, Constants.TOTAL_COINS);
            // The day's race on a stage not owned keeps only today's best: the stage has no best until it is bought.
            bool stageBest = stage >= 0 && (!daily || Constants.UNLOCKED_LEVELS[stage] == 1);
            if (stageBest && StageBest.settle(stage, Constants.SCORE, Constants.COINS)) Replays.MarkBest();
            if (daily && DailyRun.settle(Constants.SCORE, Constants.COINS)) Replays.MarkDailyBest();
        }
        totalCoins.text = Screens.coinText(Constants.TOTAL_COINS);
        showBest();
        showMedal(stage < 0 ? 0 : StageLayouts.All[stage].medals.won(Constants.SCORE));
        fade(fadeIn(0.8f, group(GameOverScreen)), group(GameOverScreen));
        fade(fadeOut(0.5f, group(UiScreen)), group(UiScreen));
        Replays.RaceOver();
    }

    /// <summary>A watched replay's game-over screen, once it is the player's: the player's own coin total
    /// and stage best, and no new record (the player set none by watching).</summary>
    public void showStanding()
    {
        newRecord.SetActive(false);
        totalCoins.text = Screens.coinText(Constants.TOTAL_COINS);
        showBest();
    }

    /// <summary>The stage's best after this race; for the day's race, today's best.</summary>
    void showBest()
    {
        bool daily = DailyRun.isDaily(sceneName);
        var shown = daily ? DailyRun.best() : StageBest.read(StageLayouts.IndexOf(sceneName));
        best.gameObject.SetActive(shown != null);
        if (shown != null) best.text = bestText(shown.Value.score) + (daily ? " TODAY" : "");
    }

    /// <summary>What the results screen says ended the race, from the cause the car gives (and the report writes).</summary>
    public static string causeText(string? deathCause) => deathCause switch
    {
        "tree" => "HIT THE ROADSIDE",
        "traffic" => "HIT A CAR",
        "rock" => "HIT A ROCK",
        "stall" => "STALLED",
        "camera" => "FELL OFF",
        _ => "",
    };

    /// <summary>The medal this race won, beside the new-record badge when both show.</summary>
    void showMedal(int won)
    {
        medal.SetActive(won > 0);
        if (won == 0) return;
        medal.GetComponent<Image>()!.color = Medals.Colours[won];
        medal.transform.Find("Text")!.gameObject.GetComponent<Text>()!.text = Medals.Names[won] + " MEDAL";
        bool both = newRecord.activeSelf;
        Shift(medal, both ? 80 : 0);
        Shift(newRecord, both ? -80 : 0);
    }

    static void Shift(GameObject badge, float x)
    {
        var at = badge.transform.localPosition;
        badge.transform.localPosition = new Vector3(x, at.Y, at.Z);
    }

    public static string bestText(int score) => "BEST " + score.ToString(CultureInfo.InvariantCulture);

    Controller? PlayerCar()
    {
        // A wreck that fell off the world is inactive, and still knows what ended it.
        foreach (var car in gameObject.scene!.FindAll<Controller>(includeInactive: true)) return car;
        return null;
    }

    public void continuar()
    {
        AdmobManager.hideBanner();
        // Resumes a paused track; starts it if it had stopped.
        music.UnPause();
        if (!music.isPlaying) music.Play();
        Constants.GAME_STATUS = Constants._RUNNING;
        fade(fadeIn(0.8f, group(UiScreen)), group(UiScreen));
        fade(fadeOut(0.5f, group(PauseScreen)), group(PauseScreen));
        StartRoutine(resumeOnceClear(group(PauseScreen).gameObject));
    }

    /// <summary>The race goes on once the pause screen has faded away, so that no frame of it runs under the
    /// fading panel; paused again meanwhile, it stays paused.</summary>
    static IEnumerator resumeOnceClear(GameObject pauseScreen)
    {
        while (pauseScreen.activeSelf && Constants.GAME_STATUS == Constants._RUNNING) yield return null;
        if (Constants.GAME_STATUS == Constants._RUNNING) Time.timeScale = 1f;
    }

    public void goToMenu()
    {
        music.Stop();
        Time.timeScale = 1f;
        restartData();
        Runtime.Current.Scenes.LoadScene("Menu");
    }

    /// <summary>Races the stage again; a stage the player does not own (a replay's, watched from a file) is not
    /// raced, and RETRY goes to the stage selection instead.</summary>
    public void reinit()
    {
        restartData();
        int stage = StageLayouts.IndexOf(sceneName);
        // The day's race may be on a stage not owned: it is raced again as the day's race.
        bool owned = stage < 0 || Constants.UNLOCKED_LEVELS[stage] == 1 || DailyRun.isDaily(sceneName);
        Runtime.Current.Scenes.LoadScene(owned ? sceneName : SSScene.Name);
    }

    /// <summary>Shows a screen: opacity 0 to 1 over real seconds; it takes presses once shown.</summary>
    public static IEnumerator fadeIn(float duration, CanvasGroup cg)
    {
        float elapsed = 0f;
        cg.gameObject.SetActive(true);
        cg.alpha = 0f;
        while (elapsed <= duration)
        {
            elapsed += Time.unscaledDeltaTime;
            cg.alpha = elapsed / duration;
            yield return null;
        }
        cg.interactable = true;
    }

    /// <summary>Hides a screen: it stops taking presses at once, then fades out over real seconds.</summary>
    public static IEnumerator fadeOut(float duration, CanvasGroup cg)
    {
        float remaining = duration;
        cg.alpha = 1f;
        cg.interactable = false;
        while (remaining >= 0f)
        {
            remaining -= Time.unscaledDeltaTime;
            cg.alpha = remaining / duration;
            yield return null;
        }
        cg.gameObject.SetActive(false);
    }

    /// <summary>Waits scaled seconds, then asks for an interstitial (shown only under the pacing rule).</summary>
    public static IEnumerator showInter(float duration)
    {
        yield return new WaitForSeconds(duration);
        AdmobManager.showInter();
    }

    void fade(IEnumerator routine, CanvasGroup cg)
    {
        if (fades.TryGetValue(cg, out var running)) running.Stop();
        fades[cg] = StartRoutine(routine);
    }

    static CanvasGroup group(GameObject screen) => screen.GetComponent<CanvasGroup>()!;
}
