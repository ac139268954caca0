using System.Numerics;
using Loopdrive.Engine;
using static Loopdrive.Game.UiKit;

namespace Loopdrive.Game;

/// <summary>
/// The main menu, "Menu": the road and the little car behind it, the title with the play, store and
/// maker's-page buttons, the coin total, and the colour store with its grid and purchase dialog.
/// </summary>
public static class MenuScene
{
    /// <summary>
    /// Serves both as the key GameScenes registers Build under and as LoopdriveGame.FirstScene, so
    /// each run's first load depends on it.
    /// </summary>
    public const string Name = "Menu";

    /// <summary>How to play, on the menu: the keys first, then the pointer.</summary>
    public static string Tagline(IPlayerSettings keys) => $"Hold {Controls.SteerPairs(keys)}, or hold either half of the screen, to steer.\nDon't crash.";

    /// <summary>The colours' names, index = colour index, as the store's purchase dialog says them.</summary>
    public static readonly string[] ColourNames = { "RED", "PINK", "VIOLET", "INDIGO", "DENIM", "GREEN", "YELLOW", "ORANGE", "BLOSSOM", "SILVER" };

    public static void Build(Scene scene)
    {
        var backdrop = MenuBackdrop.Build();
        scene.Add(backdrop);

        // The camera rides with the backdrop, so the car stays in view as everything travels on.
        var camera = new GameObject("Main Camera", backdrop.transform) { tag = "MainCamera" };
        camera.AddComponent(new Camera { backgroundColor = Colors.Rgb(150, 196, 235), fieldOfView = 50, farClipPlane = 600 });
        camera.transform.localPosition = new Vector3(4.2f, 2.2f, -6.5f);
        var lookAt = new Vector3(0, 0.7f, 0.6f);
        camera.transform.LookAt(lookAt);

        var sun = new GameObject("Sun");
        sun.AddComponent(new Light { type = LightType.Directional, intensity = 1.1f, color = Colors.Rgb(255, 246, 230) });
        sun.transform.rotation = MathUtil.Euler(48, -35, 0);
        scene.Add(sun);
        scene.renderSettings.fogColor = Colors.Rgb(150, 196, 235);

        var root = Canvas.Create("Canvas");
        var menu = root.AddComponent(new Menu_Script { Obj = backdrop });
        root.Sound(Sounds.UiSelect);
        root.Sound(Sounds.UiLocked);
        root.Sound(Sounds.UiPurchase);
        MenuMusic(root.transform);
        var canvas = root.transform;

        var quit = root.AddComponent<QuitDialog>();
        SettingsScreen settings = null!;
        BuildMenuPanel(canvas, menu, quit.open, () => settings.open());
        var store = BuildStore(canvas, menu);
        camera.AddComponent(new StoreFraming { store = store.gameObject, lookAt = lookAt });
        root.AddComponent(new ColourPreview
        {
            grid = store.Find("Grid")!.gameObject.GetComponent<CanvasGroup>()!,
            frame = store.Find("Looked")!.gameObject.GetComponent<RectTransform>()!,
            model = backdrop.transform.Find("car_menu/beetle_model")!.gameObject.GetComponent<MeshRenderer>()!,
        });
        root.AddComponent(new PurchaseQuestion
        {
            question = store.Find("Dialog/Question")!.gameObject.GetComponent<Text>()!,
            subject = () => (uint)menu.selectedColor < (uint)ColourNames.Length ? ColourNames[menu.selectedColor] : null,
        });
        Panel("SelectStage", canvas, new Vector2(640, 0), active: false);
        CoinCounter("Coins", canvas, Vector2.Zero).Anchored(1, 1, -52, -18);
        settings = SettingsPanel.Build(root);
        BuildQuitDialog(canvas, quit);   // last: over everything else on the menu

        scene.Add(root);
    }

    static void BuildMenuPanel(Transform canvas, Menu_Script menu, Action askQuit, Action openSettings)
    {
        var panel = Panel("Menu", canvas, new Vector2(240, 0)).transform;
        Title("Logo", panel, new Vector2(320, 44), Vector2.Zero, "LOOPDRIVE", 38).Anchored(0.5f, 1, 0, -38);
        // On a dark pill of its own, so it reads on whatever the backdrop shows behind it.
        var tagline = Label("Tagline", panel, new Vector2(310, 30), Vector2.Zero, Tagline(PlayerSettings.Current), 10, Ink).Anchored(0.5f, 1, 0, -102);
        tagline.AddComponent(new KeyHint { compose = Tagline });
        tagline.Picture(Glass, 10);
        Label("Version", panel, new Vector2(90, 12), Vector2.Zero, "v" + GameVersion.Current, 8, InkSoft, align: TextAlign.Left)
            .Anchored(0, 1, 51, -10);

        float y = BannerRoom + 30;
        Button("Play", panel, new Vector2(150, 42), Vector2.Zero, Accent, "PLAY", menu.play, Icons.Play, 20)
            .Anchored(0.5f, 0, 0, y).Role(isDefault: true);
        Button("StoreButton", panel, new Vector2(112, 34), Vector2.Zero, GlassLight, "COLOURS", menu.goToStore, fontSize: 13)
            .Anchored(0.5f, 0, -148, y);
        Button("MakerPage", panel, new Vector2(112, 34), Vector2.Zero, GlassLight, "FOLLOW US", menu.goToFaceBook, fontSize: 13)
            .Anchored(0.5f, 0, 148, y);
        Button("Quit", panel, new Vector2(80, 28), Vector2.Zero, GlassLight, "QUIT", askQuit, fontSize: 12)
            .Anchored(0, 1, 50, -36).Role(isBack: true);   // below the version line
        Button("SettingsButton", panel, new Vector2(80, 28), Vector2.Zero, GlassLight, "SETTINGS", openSettings, fontSize: 11)
            .Anchored(0, 1, 50, -68);
    }

    /// <summary>The dialog the back key or the quit button opens; over the whole menu, inactive until asked.</summary>
    static void BuildQuitDialog(Transform canvas, QuitDialog quit)
    {
        var dialog = Dialog("QuitDialog", canvas, new Vector2(240, 0), new Vector2(250, 100));
        quit.dialog = dialog.GetComponent<CanvasGroup>()!;
        var d = dialog.transform;
        Label("Question", d, new Vector2(230, 22), new Vector2(0, 22), "Quit Loopdrive?", 17, Ink, bold: true);
        Button("Yes", d, new Vector2(100, 32), new Vector2(-58, -20), Accent, "QUIT", quit.yes, fontSize: 15).Role(isDefault: true);
        Button("No", d, new Vector2(100, 32), new Vector2(58, -20), Quiet, "STAY", quit.no, fontSize: 15).Role(isBack: true);
    }

    const float Cell = 44, Gap = 8;

    /// <summary>The store panel: the grid on the left, so the car shows on the right (see <see cref="StoreFraming"/>).</summary>
    static Transform BuildStore(Transform canvas, Menu_Script menu)
    {
        var store = Panel("Store", canvas, new Vector2(640, 0), active: false).transform;
        Title("Title", store, new Vector2(300, 30), Vector2.Zero, "CAR COLOURS", 22).Anchored(0.5f, 1, 0, -26);
        Button("Exit", store, new Vector2(80, 28), Vector2.Zero, GlassLight, "BACK", menu.goToMenu, Icons.Back, 12)
            .Anchored(0, 1, 50, -26).Role(isBack: true);

        var gridSize = new Vector2(5 * Cell + 4 * Gap, 2 * Cell + Gap);
        float gridY = BannerRoom + 10 + gridSize.Y / 2 + 8;
        float gridX = 16 + gridSize.X / 2 + 10;
        Picture("GridCard", store, gridSize + new Vector2(20, 20), Vector2.Zero, Glass, 14).Anchored(0, 0, gridX, gridY);
        var mark = Picture("Mark", store, new Vector2(Cell + 8, Cell + 8), Vector2.Zero, Ink, 15);
        var grid = Element("Grid", store, gridSize, Vector2.Zero).Anchored(0, 0, gridX, gridY);
        grid.AddComponent<CanvasGroup>();
        mark.AddComponent(new SelectedColorMark { grid = grid.transform });
        // On a plate of its own: the car preview and the road pass behind these words.
        var plate = Picture("ShortPlate", store, new Vector2(gridSize.X + 20, 18), Vector2.Zero, Glass, 9)
            .Anchored(0, 0, gridX, gridY + gridSize.Y / 2 + 22);
        plate.SetActive(false);
        var words = Label("Short", plate.transform, new Vector2(gridSize.X + 20, 16), Vector2.Zero, "", 11, Gold, bold: true)
            .AddComponent<ShortNotice>();
        words.plate = plate;

        for (int k = 0; k < Constants.COLORS.Length; k++)
        {
            int row = k / 5, col = k % 5;
            var at = new Vector2(-2 * (Cell + Gap) + col * (Cell + Gap), (Cell + Gap) / 2 - row * (Cell + Gap));
            GameObject button = null!;
            button = Element(k.ToString(System.Globalization.CultureInfo.InvariantCulture), grid.transform, new Vector2(Cell, Cell), at);
            button.Picture(Constants.COLORS[k], 11, pressable: true);
            button.AddComponent(new ButtonScript { actionClick = new ClickActions(() => menu.clickColor(button)) });
            button.Role();
            button.AddComponent(new LockedCue { words = words });
            // Locked look: shaded, a padlock and the price; all of it goes once the colour is owned.
            Picture("Shade", button.transform, new Vector2(Cell, Cell), Vector2.Zero, Colors.Rgb(0, 0, 0, 90), 11);
            Picture("Lock", button.transform, new Vector2(15, 15), new Vector2(0, 7), Ink, icon: Icons.Lock);
            PriceTag("Price", button.transform, new Vector2(0, -12), 13);
        }

        // The frame on the colour looked at, by the mouse or the focus alike; over the grid.
        var looked = Picture("Looked", store, new Vector2(Cell + 6, Cell + 6), Vector2.Zero, new Vector4(0, 0, 0, 0), 13);
        looked.GetComponent<Image>()!.outline = Colors.Rgb(255, 214, 10);
        looked.SetActive(false);
        BuildStoreDialog(store, menu);
        return store;
    }

    /// <summary>A price pill whose text the screen fills in.</summary>
    internal static GameObject PriceTag(string name, Transform parent, Vector2 position, float height)
    {
        // Everything scales with the height: 13 gives a pill 40.3 wide with 9.1 text, which just
        // fits a 44 cell.
        var tag = Element(name, parent, new Vector2(height * 3.1f, height), position);
        tag.Picture(Colors.Rgb(0, 0, 0, 150), height / 2);
        tag.Label("", height * 0.7f, Ink, bold: true);
        return tag;
    }

    static void BuildStoreDialog(Transform store, Menu_Script menu)
    {
        // The dialog slides in over the store on a backdrop that stands still.
        Backdrop("DialogBackdrop", store, Vector2.Zero);
        var dialog = Element("Dialog", store, new Vector2(260, 120), new Vector2(0, 2000));
        dialog.Picture(Opaque, 16, pressable: true);
        dialog.AddComponent<CanvasGroup>();
        dialog.SetActive(false);
        var d = dialog.transform;
        Label("Question", d, new Vector2(240, 22), new Vector2(0, 36), "Buy this colour?", 17, Ink, bold: true);
        var price = Element("Cost", d, new Vector2(80, 20), new Vector2(0, 10));
        Picture("Coin", price.transform, new Vector2(14, 14), new Vector2(-18, 0), Gold, icon: Icons.Coin);
        Label("Text", price.transform, new Vector2(40, 20), new Vector2(8, 0), "x80", 15, Gold, bold: true);
        Button("Yes", d, new Vector2(100, 32), new Vector2(-58, -30), Go, "BUY", menu.dialogYes, fontSize: 15).Role(isDefault: true);
        Button("No", d, new Vector2(100, 32), new Vector2(58, -30), Quiet, "CANCEL", menu.dialogNot, fontSize: 15).Role(isBack: true);
    }
}
