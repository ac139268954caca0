using System.Collections;
using System.Globalization;
using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// The main menu: starts the advertising and loads the stored progress (the game always starts
/// here), animates the road and car behind the menu, and runs the colour store, where the coin
/// total buys car colours for 80 coins each and an owned colour is chosen with a click.
/// </summary>
public class Menu_Script : Behaviour
{
    /// <summary>The backdrop: its children "Road" and "car_menu" travel behind the menu.</summary>
    public GameObject Obj = null!;

    GameObject road = null!;
    GameObject car = null!;
    float sx;
    Vector3 sclR;
    float timeCount = 0;
    Canvas canvas = null!;
    float H;
    GameObject menuScreen = null!;
    GameObject storeScreen = null!;
    GameObject stageScreen = null!;
    Text textCoins = null!;
    GameObject titleStore = null!;
    CanvasGroup dialog = null!;
    GameObject dialogBackdrop = null!;
    CanvasGroup grid = null!;
    ButtonScript exitB = null!;
    SelectedColorMark chosenMark = null!;
    Vector3 hidePos = new(640, 0, 0);
    Vector3 iniPos = new(240, 0, 0);
    float dialogY;
    /// <summary>Room kept between the purchase dialog and the top edge, in canvas units.</summary>
    const float DialogMargin = 10;
    const int COLOR_PRICE = 80;
    int COLOR_SEl = -1;
    GameObject? BTN_SEL;
    AudioSource selectAudio = null!;
    AudioSource lockedAudio = null!;
    AudioSource purchaseAudio = null!;

    public override void Start()
    {
        AdmobManager.Initialize();
        AdmobManager.showBanner();
        Constants.loadData();

        var sources = GetComponents<AudioSource>();
        selectAudio = sources[0];
        lockedAudio = sources[1];
        purchaseAudio = sources[2];

        road = Obj.transform.Find("Road")!.gameObject;
        car = Obj.transform.Find("car_menu")!.gameObject;
        paintCar();

        textCoins = transform.Find("Coins/Text")!.gameObject.GetComponent<Text>()!;
        titleStore = transform.Find("Store/Title")!.gameObject;
        dialog = transform.Find("Store/Dialog")!.gameObject.GetComponent<CanvasGroup>()!;
        dialogBackdrop = transform.Find("Store/DialogBackdrop")!.gameObject;
        grid = transform.Find("Store/Grid")!.gameObject.GetComponent<CanvasGroup>()!;
        exitB = transform.Find("Store/Exit")!.gameObject.GetComponent<ButtonScript>()!;
        chosenMark = transform.Find("Store/Mark")!.gameObject.GetComponent<SelectedColorMark>()!;

        sclR = road.transform.localScale;
        sx = sclR.X;

        canvas = GetComponent<Canvas>()!;
        float W = canvas.rectTransform.rect.width;
        H = canvas.rectTransform.rect.height;
        // Clear of the top edge on a short canvas; a taller one keeps it where it always stood.
        dialogY = MathF.Min(80f, H / 2f - dialog.GetComponent<RectTransform>()!.size.Y / 2f - DialogMargin);

        menuScreen = transform.Find("Menu")!.gameObject;
        storeScreen = transform.Find("Store")!.gameObject;
        stageScreen = transform.Find("SelectStage")!.gameObject;
        menuScreen.GetComponent<RectTransform>()!.size = new Vector2(W, H);
        storeScreen.GetComponent<RectTransform>()!.size = new Vector2(W, H);
        stageScreen.GetComponent<RectTransform>()!.size = new Vector2(W, H);

        initColors();
        textCoins.text = Screens.coinText(Constants.TOTAL_COINS);
    }

    public override void Update()
    {
        if (timeCount < 0.4f) timeCount += Time.deltaTime;
        else timeCount = 0;
        float pulse = timeCount < 0.2f ? 0.98f : 1.02f;

        Obj.transform.Translate(new Vector3(0, 0, 5f * Time.deltaTime), Space.Self);
        road.transform.localScale = new Vector3(pulse * sx, sclR.Y, sclR.Z);
        float t = MathUtil.PingPong(Time.time * 0.15f, 1f);
        car.transform.localPosition = MathUtil.Lerp(new Vector3(0, 0, 0.5f), new Vector3(0, 0, -0.5f), t);
    }

    /// <summary>The colour index of the colour button clicked last (the one a purchase dialog asks about); -1 before any.</summary>
    public int selectedColor => COLOR_SEl;

    public void play() => Runtime.Current.Scenes.LoadScene("SS");

    /// <summary>Opens the maker's page, a deployment setting; only a web address is ever opened. The address
    /// shows on screen too, so a player whose browser does not open (or opens behind the game) can type it.</summary>
    public void goToFaceBook()
    {
        var page = DeploymentSettings.Current.makerPage;
        if (!WebAddress.IsHttp(page))
        {
            Log.Write("Maker page is not an http or https address: " + page);
            return;
        }
        var services = Runtime.Current.Platform.Services;
        services.ShowToast(services.OpenUrl(page) ? "Opening " + page : "No browser opened: visit " + page);
    }

    public void goToStore()
    {
        exitB.gameObject.SetActive(true);
        titleStore.SetActive(true);
        dialog.transform.position = new Vector3(0, H, 0);
        grid.interactable = true;
        StartRoutine(moveTo(0.25f, iniPos, hidePos, false, menuScreen.GetComponent<CanvasGroup>()!));
        StartRoutine(moveTo(0.25f, hidePos, iniPos, true, storeScreen.GetComponent<CanvasGroup>()!));
    }

    public void goToMenu()
    {
        StartRoutine(moveTo(0.25f, iniPos, hidePos, false, storeScreen.GetComponent<CanvasGroup>()!));
        StartRoutine(moveTo(0.25f, hidePos, iniPos, true, menuScreen.GetComponent<CanvasGroup>()!));
    }

    public void clickColor(GameObject btn)
    {
        BTN_SEL = btn;
        // A button not named after a colour index 0..9 selects nothing.
        if (!int.TryParse(btn.name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int k)
            || k < 0 || k >= Constants.COLORS.Length)
        {
            COLOR_SEl = -1;
            return;
        }
        COLOR_SEl = k;

        if (Constants.UNLOCKED_COLORS[k] == 1)
        {
            Constants.INDEX_COLOR = k;
            Constants.saveData(Constants.IndexColor, k);
            paintCar();
            selectAudio.Play();
            return;
        }
        if (Constants.TOTAL_COINS < COLOR_PRICE)
        {
            Log.Write("COINS INSUFICIENTES: " + btn.name);
            lockedAudio.Play();
            btn.GetComponent<LockedCue>()?.play(COLOR_PRICE - Constants.TOTAL_COINS);
            return;
        }
        grid.interactable = false;
        titleStore.SetActive(false);
        exitB.gameObject.SetActive(false);
        dialogBackdrop.SetActive(true);
        StartRoutine(moveTo(0.5f, new Vector3(0, H, 0), new Vector3(0, dialogY, 0), true, dialog));
    }

    public void dialogYes()
    {
        closeDialog();
        // Only a colour that is selected, not yet owned and affordable is bought: a confirm that
        // arrives any other way closes the dialog and charges nothing.
        if (COLOR_SEl < 0 || Constants.UNLOCKED_COLORS[COLOR_SEl] == 1 || Constants.TOTAL_COINS < COLOR_PRICE) return;

        Constants.INDEX_COLOR = COLOR_SEl;
        Constants.UNLOCKED_COLORS[COLOR_SEl] = 1;
        Constants.TOTAL_COINS -= COLOR_PRICE;
        // One purchase, one replacement of the file: never the colour without its price paid.
        using (Prefs.Store.Group())
        {
            Constants.saveData(Constants.UnlockedColors + COLOR_SEl.ToString(CultureInfo.InvariantCulture), 1);
            Constants.saveData(Constants.IndexColor, COLOR_SEl);
            Constants.saveData(Constants.TotalCoins, Constants.TOTAL_COINS);
        }
        textCoins.text = Screens.coinText(Constants.TOTAL_COINS);
        paintCar();
        chosenMark.Mark();   // the focus comes back to the grid on the colour bought
        if (BTN_SEL != null) Screens.destroyChildren(BTN_SEL);
        purchaseAudio.Play();
    }

    public void dialogNot() => closeDialog();

    void closeDialog()
    {
        exitB.gameObject.SetActive(true);
        titleStore.SetActive(true);
        grid.interactable = true;
        dialogBackdrop.SetActive(false);
        StartRoutine(moveTo(0.5f, new Vector3(0, dialogY, 0), new Vector3(0, H, 0), true, dialog));
    }

    public void initColors()
    {
        var g = grid.transform;
        for (int k = 0; k < g.childCount; k++)
        {
            var button = g.GetChild(k);
            button.Find("Price")!.gameObject.GetComponent<Text>()!.text = Screens.coinText(COLOR_PRICE);
            if (Constants.UNLOCKED_COLORS[k] == 1) Screens.destroyChildren(button.gameObject);
        }
    }

    /// <summary>Slides the object of <paramref name="cg"/> on real time; it takes no presses until it arrives.</summary>
    public static IEnumerator moveTo(float duration, Vector3 start, Vector3 end, bool active, CanvasGroup cg)
    {
        float elapsed = 0f;
        cg.interactable = false;
        cg.gameObject.SetActive(true);
        while (elapsed <= duration)
        {
            elapsed += Time.unscaledDeltaTime;
            cg.transform.localPosition = MathUtil.Lerp(start, end, elapsed / duration);
            yield return null;
        }
        cg.interactable = true;
        cg.gameObject.SetActive(active);
    }

    void paintCar()
    {
        // A stored index outside the table (a hand-edited store) paints the first colour rather than failing.
        int k = (uint)Constants.INDEX_COLOR < (uint)Constants.COLORS.Length ? Constants.INDEX_COLOR : 0;
        var model = car.transform.Find("beetle_model")!.gameObject.GetComponent<MeshRenderer>()!;
        model.materials[0].SetColor("_Color", Constants.COLORS[k]);
    }

}
