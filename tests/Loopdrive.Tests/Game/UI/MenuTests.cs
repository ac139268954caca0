/*
 * Plays the menu and its colour store on a simulated host and checks coins, purchases, dialogs,
 * focus and where things stand on screen. A test opens the scene with OpenMenu, goes on through
 * OpenStore and, for a whole purchase, Buy. Taps and keys go in through host, and time is then run
 * so that slides and cues finish before anything is read. Results come from scene objects by path,
 * from the static Constants and from what the store has flushed. Stored progress, window size and
 * the maker's page are set before OpenMenu, so that the scene starts with them.
 */
using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.UI;

public sealed class MenuTests : GameTest
{
    readonly SimulatedAdNetwork network = new();

    public MenuTests() { runtime.Platform.UseAds(network); }

    /// <summary>
    /// With the default of -1 the stored coins stay as they are, which the restart test needs; 0
    /// writes a real zero. Scenes are registered only if the runtime does not have them yet.
    /// </summary>
    Scene OpenMenu(int coins = -1)
    {
        if (coins >= 0) Prefs.Store.SetInt(Constants.TotalCoins, coins);
        if (!runtime.Scenes.Has(MenuScene.Name)) GameScenes.Register(runtime.Scenes);
        runtime.LoadSceneNow(MenuScene.Name);
        // Known sounds, so the tests can hear which one plays.
        foreach (var source in runtime.Scene.FindPath("Canvas")!.GetComponents<AudioSource>())
            source.clip = new AudioClip("beep", new float[48000 * 5], 48000);
        // One frame lets the scene's scripts run before a test looks at it.
        host.Frame();
        return runtime.Scene;
    }

    GameObject Find(string path) => runtime.Scene.FindPath("Canvas/" + path)!;
    Menu_Script Menu => runtime.Scene.FindPath("Canvas")!.GetComponent<Menu_Script>()!;
    string CoinLabel => Find("Coins/Text").GetComponent<Text>()!.text;
    /// <summary>
    /// The index is the order of the canvas's audio sources: 0 sounds for a choice, 1 for a locked
    /// colour, 2 for a purchase. The five-second clips outlast the waits after a tap, so isPlaying
    /// can still be checked then.
    /// </summary>
    AudioSource Sound(int index) => runtime.Scene.FindPath("Canvas")!.GetComponents<AudioSource>()[index];
    /// <summary>
    /// Read from the material and not from Constants.INDEX_COLOR, because the car may wear a colour
    /// that is only being looked at.
    /// </summary>
    Vector4 CarColour => runtime.Scene.FindPath("Obj/car_menu/beetle_model")!.GetComponent<MeshRenderer>()!.materials[0].GetColor("_Color");

    void OpenStore()
    {
        host.Tap("Canvas/Menu/StoreButton");
        host.Seconds(0.3f);
    }

    /// <summary>
    /// Needs a locked colour and at least 80 coins, or no dialog opens to say yes to. The first
    /// wait lets the dialog slide in before Yes is tapped, the second lets the store settle again.
    /// </summary>
    void Buy(int colour)
    {
        host.Tap($"Canvas/Store/Grid/{colour}");
        host.Seconds(0.6f);
        host.Tap("Canvas/Store/Dialog/Yes");
        host.Seconds(0.6f);
    }

    [Fact]
    public void The_menu_shows_the_version_small_in_its_top_left_corner()
    {
        OpenMenu();

        var version = Find("Menu/Version");
        Assert.Equal("v" + GameVersion.Current, version.GetComponent<Text>()!.text);
        Assert.True(version.GetComponent<Text>()!.fontSize <= 10);
        var at = UIGeometry.ScreenRect(version.GetComponent<RectTransform>()!)!.Value;
        var screen = runtime.ScreenSize;
        // Screen y grows upwards, so the top corner means a bottom edge above 90% of the height.
        // On a 1280 by 720 screen the text must start left of x = 64 and lie above y = 648.
        Assert.True(at.x >= 0 && at.x < screen.X * 0.05f && at.y + at.height <= screen.Y && at.y > screen.Y * 0.9f, $"the version is at {at}");
    }

    [Fact]
    public void A_fresh_install_shows_no_coins_the_first_colour_bare_and_the_rest_priced_and_locked()
    {
        var scene = OpenMenu();
        host.Frame();
        Assert.Equal("x0", CoinLabel);
        var grid = scene.FindPath("Canvas/Store/Grid")!.transform;
        // Price and lock are children of a tile, so an owned colour is one with no children.
        Assert.Equal(0, grid.GetChild(0).childCount);
        for (int k = 1; k < 10; k++)
        {
            Assert.Equal("x80", grid.GetChild(k).Find("Price")!.gameObject.GetComponent<Text>()!.text);
            Assert.NotNull(grid.GetChild(k).Find("Lock"));
        }
        Assert.Equal(Constants.COLORS[0], CarColour);
    }

    [Fact]
    public void The_menu_starts_the_advertising_shows_the_banner_and_loads_the_stored_progress()
    {
        Prefs.Store.SetInt(Constants.IndexColor, 4);
        // Each unlocked colour has its own key, the prefix followed by its index; the chosen
        // colour is stored apart from it.
        Prefs.Store.SetInt(Constants.UnlockedColors + "4", 1);
        OpenMenu(coins: 150);
        // The wait is for the banner; coins and colour are there as soon as the menu has opened.
        host.Seconds(2f);
        Assert.NotNull(network.VisibleBanner);
        Assert.Equal("x150", CoinLabel);
        Assert.Equal(Constants.COLORS[4], CarColour);
    }

    [Fact]
    public void With_exactly_80_coins_a_colour_is_bought_selected_and_stored_in_one_go()
    {
        // Exactly the price, so the purchase must be allowed and leave 80 - 80 = 0.
        OpenMenu(coins: 80);
        OpenStore();
        Buy(3);

        Assert.Equal("x0", CoinLabel);
        Assert.Equal((0, 1, 3), (Constants.TOTAL_COINS, Constants.UNLOCKED_COLORS[3], Constants.INDEX_COLOR));
        // Memory and disk are checked apart: the statics could be right while the unlocked colour,
        // the choice or the coins had not been flushed.
        Assert.Equal(1, store.flushed["UnlockedColors3"]);
        Assert.Equal(3, store.flushed[Constants.IndexColor]);
        Assert.Equal(0, store.flushed[Constants.TotalCoins]);
        Assert.Equal(0, Find("Store/Grid/3").transform.childCount);
        Assert.Equal(Constants.COLORS[3], CarColour);
        Assert.True(Sound(2).isPlaying);
        // The exit is hidden while the dialog is open, so it has to come back once the purchase is
        // done.
        Assert.True(Find("Store/Exit").activeSelf && Find("Store/Title").activeSelf);
    }

    [Fact]
    public void With_79_coins_a_locked_colour_only_logs_and_plays_the_locked_sound()
    {
        OpenMenu(coins: 79);
        OpenStore();
        // Counted after the store has opened, so only a write caused by the tap could change it.
        int flushes = store.flushCount;
        host.Tap("Canvas/Store/Grid/3");
        host.Seconds(0.6f);

        // The message is matched letter for letter and ends in the colour's index; a count of 1
        // means one tap logs once.
        Assert.Equal(1, log.Count("COINS INSUFICIENTES: 3"));
        Assert.True(Sound(1).isPlaying);
        Assert.False(Find("Store/Dialog").activeSelf);
        Assert.Equal(79, Constants.TOTAL_COINS);
        Assert.Equal(flushes, store.flushCount);
    }

    [Fact]
    public void Clicking_an_owned_colour_selects_it_and_stores_only_the_choice()
    {
        Prefs.Store.SetInt(Constants.UnlockedColors + "6", 1);
        OpenMenu(coins: 500);
        OpenStore();
        int flushes = store.flushCount;
        host.Tap("Canvas/Store/Grid/6");

        Assert.Equal(6, Constants.INDEX_COLOR);
        Assert.Equal(6, store.flushed[Constants.IndexColor]);
        // Exactly one flush more: choosing an owned colour writes once, and the coins stay
        // untouched.
        Assert.Equal(flushes + 1, store.flushCount);
        Assert.Equal(500, Constants.TOTAL_COINS);
        Assert.True(Sound(0).isPlaying);
        Assert.Equal(Constants.COLORS[6], CarColour);
    }

    [Fact]
    public void While_the_dialog_is_open_no_colour_can_be_clicked_and_the_store_cannot_be_left_until_it_is_cancelled()
    {
        OpenMenu(coins: 200);
        OpenStore();
        host.Tap("Canvas/Store/Grid/2");
        host.Seconds(0.6f);
        Assert.True(Find("Store/Dialog").GetComponent<CanvasGroup>()!.interactable);   // slid in
        Assert.False(Find("Store/Exit").activeSelf);
        Assert.True(Find("Store/DialogBackdrop").activeSelf);

        host.Tap("Canvas/Store/Grid/5");          // the grid takes no presses now
        host.Tap("Canvas/Store/Dialog/No");
        host.Seconds(0.6f);
        Assert.Equal(200, Constants.TOTAL_COINS);
        Assert.True(Find("Store/Exit").activeSelf);
        Assert.False(Find("Store/DialogBackdrop").activeSelf);
        // The cancelled dialog waits at least a whole canvas height up, out of view.
        Assert.True(Find("Store/Dialog").transform.localPosition.Y >= runtime.Scene.FindPath("Canvas")!.GetComponent<Canvas>()!.height);

        host.Tap("Canvas/Store/Exit");
        host.Seconds(0.3f);
        Assert.True(Find("Menu").activeSelf);
        Assert.False(Find("Store").activeSelf);
    }

    [Fact]
    public void The_slides_end_exactly_on_their_places_even_with_long_frames()
    {
        OpenMenu();
        // At 0.1 s a frame a slide takes only a few big steps, and a step that is not cut short
        // would carry it past its place. Four frames make 0.4 s, and the positions are compared
        // exactly.
        host.FrameTime = 0.1f;
        Menu.goToStore();
        host.Frames(4);
        Assert.Equal(new Vector3(240, 0, 0), Find("Store").transform.localPosition);
        Assert.Equal(new Vector3(640, 0, 0), Find("Menu").transform.localPosition);
        Assert.False(Find("Menu").activeSelf);
        Assert.True(Find("Store").GetComponent<CanvasGroup>()!.interactable);
    }

    [Theory]
    [InlineData(0, "")]                       // confirmed with no colour clicked
    [InlineData(6, "owned")]                  // the colour clicked last is owned already
    [InlineData(3, "twice")]                  // a second confirm after the purchase
    public void A_confirm_with_nothing_to_buy_charges_nothing(int colour, string how)
    {
        Prefs.Store.SetInt(Constants.UnlockedColors + "6", 1);
        OpenMenu(coins: 300);
        OpenStore();
        // clickColor and dialogYes are called directly because no dialog opens for an owned colour
        // or for no colour, so there is no Yes button to tap.
        if (how == "owned") Menu.clickColor(Find($"Store/Grid/{colour}"));
        if (how == "twice") { Buy(colour); Menu.dialogYes(); }
        else Menu.dialogYes();
        host.Seconds(0.6f);

        // The one real purchase takes 300 to 220; a second charge would show as 140. The other two
        // rows must keep 300.
        Assert.Equal(how == "twice" ? 220 : 300, Constants.TOTAL_COINS);
        Assert.Equal(Constants.TOTAL_COINS, Prefs.Store.GetInt(Constants.TotalCoins));
    }

    [Fact]
    public void A_colour_button_not_named_after_a_colour_selects_and_buys_nothing()
    {
        OpenMenu(coins: 300);
        // A tile's object name is its colour index, and "ten" is no number. The confirm that
        // follows must then find nothing chosen to buy.
        var stray = new GameObject("ten");
        Menu.clickColor(stray);
        Menu.dialogYes();
        host.Seconds(0.6f);
        Assert.Equal(300, Constants.TOTAL_COINS);
        Assert.Equal(0, Constants.INDEX_COLOR);
    }

    [Fact]
    public void A_purchase_is_all_there_after_the_game_restarts()
    {
        var folder = Directory.CreateTempSubdirectory("loopdrive-menu-").FullName;
        try
        {
            string file = Path.Combine(folder, "prefs.json");
            // A real file takes the place of the test's usual store before the menu opens, so the
            // coins and the purchase are written there.
            runtime.Store = new FileStore(file, () => "t");
            OpenMenu(coins: 100);
            OpenStore();
            Buy(7);

            // A new process: a fresh store on the same file, the state from its start, the menu again.
            Restart(new FileStore(file, () => "t"));
            // The restart begins with a fresh runtime, so the advertising network is handed over
            // again, as the constructor did the first time.
            runtime.Platform.UseAds(network);
            // No coins are passed, since that would overwrite the saved ones: x20 has to come from
            // the file, 100 - 80.
            OpenMenu();
            Assert.Equal("x20", CoinLabel);
            Assert.Equal((1, 7), (Constants.UNLOCKED_COLORS[7], Constants.INDEX_COLOR));
            Assert.Equal(0, Find("Store/Grid/7").transform.childCount);
            Assert.Equal(Constants.COLORS[7], CarColour);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    [Fact]
    public void The_backdrop_travels_on_with_a_pulsing_road_and_a_drifting_car_in_game_time()
    {
        OpenMenu();
        var obj = runtime.Scene.FindPath("Obj")!.transform;
        var road = runtime.Scene.FindPath("Obj/Road")!.transform;
        var car = runtime.Scene.FindPath("Obj/car_menu")!.transform;
        float width = road.localScale.X / 0.98f;   // the first frame narrowed it
        var start = obj.position;
        // Widths are kept as a share of the road's own, rounded to three decimals so that float
        // noise does not add entries. After 60 frames the set must hold the two pulse widths and
        // nothing between them.
        var widths = new HashSet<float>();
        for (int i = 0; i < 60; i++)
        {
            host.Frame();
            widths.Add(MathF.Round(road.localScale.X / width, 3));
            Assert.InRange(car.localPosition.Z, -0.5f, 0.5f);
            Assert.Equal(0f, car.localPosition.X);
        }
        Assert.Equal(new HashSet<float> { 0.98f, 1.02f }, widths);
        Assert.Equal(5f, Vector3.Distance(start, obj.position), 1);

        // With game time stopped, frames still run but the backdrop must not move, which shows
        // that it travels by scaled time.
        runtime.Clock.timeScale = 0;
        var stopped = obj.position;
        host.Frames(30);
        Assert.Equal(stopped, obj.position);
    }

    [Theory]
    [InlineData("https://example.org/maker", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    public void The_makers_page_opens_only_as_a_web_address(string page, bool opens)
    {
        DeploymentSettings.Current = new DeploymentSettings { makerPage = page };
        OpenMenu();
        host.Tap("Canvas/Menu/MakerPage");
        var services = (RecordingPlatformServices)runtime.Platform.Services;
        // A refused address is neither opened nor announced: both lists stay empty.
        Assert.Equal(opens ? new[] { page } : Array.Empty<string>(), services.openedUrls);
        Assert.Equal(opens ? new[] { "Opening " + page } : Array.Empty<string>(), services.toasts);
    }

    /// <summary>
    /// A platform on which opening a page fails: OpenUrl returns false, and the last toast is kept
    /// so that the fallback text can be read.
    /// </summary>
    sealed class NoBrowser : IPlatformServices
    {
        public string? shown;
        public bool OpenUrl(string url) => false;
        public void ShowToast(string message) => shown = message;
    }

    [Fact]
    public void Without_a_browser_the_makers_page_shows_its_address_on_screen()
    {
        DeploymentSettings.Current = new DeploymentSettings { makerPage = "https://example.org/maker" };
        var none = new NoBrowser();
        runtime.Platform.Services = none;
        OpenMenu();
        host.Tap("Canvas/Menu/MakerPage");
        Assert.Equal("No browser opened: visit https://example.org/maker", none.shown);
    }

    [Fact]
    public void The_play_button_leads_to_the_stage_selection()
    {
        OpenMenu();
        host.Tap("Canvas/Menu/Play");
        Assert.Equal(SSScene.Name, runtime.Scene.name);
    }

    [Fact]
    public void The_menu_car_rolls_its_wheels_while_the_backdrop_travels()
    {
        OpenMenu();
        var wheel = runtime.Scene.FindPath("Obj/car_menu/wfl")!.transform;
        var before = wheel.localRotation;
        host.Seconds(0.5f);
        // 160 degrees a second about the wheel's own axle: about 80 degrees in half a second.
        float turned = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(before, wheel.localRotation)), 0f, 1f)) * MathUtil.Rad2Deg;
        // The dot product of two unit quaternions is the cosine of half the turn between them, so
        // 80 degrees gives cos 40, about 0.766, and twice its arc cosine gives 80 back. Abs is
        // there because q and -q are the same rotation, and the clamp keeps rounding from pushing
        // the value past 1.
        Assert.InRange(turned, 70f, 90f);
    }

    /// <summary>Where the point shows on screen, in pixels from the left, through the scene's camera.</summary>
    float ScreenX(Vector3 world)
    {
        var camera = runtime.Scene.FindPath("Obj/Main Camera")!;
        var p = camera.transform.InverseTransformPoint(world);
        // The field of view is the full vertical angle in degrees, so PI / 360 both halves it and
        // turns it into radians: 60 degrees gives tan 30, about 0.577.
        float tanHalf = MathF.Tan(camera.GetComponent<Camera>()!.fieldOfView * MathF.PI / 360f);
        var screen = runtime.ScreenSize;
        // Dividing by depth and by the half width of the view gives -1 at the left edge and 1 at
        // the right, which is then mapped to pixels. A point straight ahead lands on half the
        // width. The point must lie in front of the camera, since p.Z is the divisor.
        return (p.X / p.Z / (tanHalf * screen.X / screen.Y) + 1f) / 2f * screen.X;
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void In_the_store_the_car_stands_beside_the_colour_grid_not_behind_it(int width, int height)
    {
        runtime.ScreenSize = new Vector2(width, height);
        OpenMenu();
        var car = runtime.Scene.FindPath("Obj/car_menu")!.transform;
        OpenStore();
        host.Seconds(0.3f);

        var grid = UIGeometry.ScreenRect(Find("Store/GridCard").GetComponent<RectTransform>()!)!.Value;
        float carX = ScreenX(car.position);
        // At 1280 pixels wide the car's middle must be more than 89.6 pixels right of the grid,
        // and below it must stay left of 1152.
        Assert.True(carX - grid.xMax > 0.07f * width, $"the car's middle is at {carX:F0} px, the grid ends at {grid.xMax:F0} px");
        Assert.True(carX < 0.9f * width, $"the car's middle is at {carX:F0} px");

        host.Tap("Canvas/Store/Exit");
        host.Seconds(0.5f);
        Assert.InRange(ScreenX(car.position), 0.4f * width, 0.6f * width);   // the menu keeps its view
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    [InlineData(1920, 480)]
    public void The_purchase_dialog_comes_to_rest_below_the_top_edge_with_room_and_off_the_colours(int width, int height)
    {
        runtime.ScreenSize = new Vector2(width, height);
        OpenMenu(coins: 200);
        OpenStore();
        host.Tap("Canvas/Store/Grid/2");
        host.Seconds(0.6f);

        Rect At(string path) => UIGeometry.ScreenRect(Find(path).GetComponent<RectTransform>()!)!.Value;
        var dialog = At("Store/Dialog");
        // Pixels in one canvas unit, for a canvas laid out at 480 by 270 and scaled by the tighter
        // side. 1280 by 720 gives 2.67 either way; 1920 by 480 gives 1.78, from its height.
        float unit = MathF.Min(width / 480f, height / 270f);
        // The gap above the dialog is 8 to 60 units, which at 1280 by 720 is about 21 to 160
        // pixels.
        Assert.InRange(height - dialog.yMax, 8 * unit, 60 * unit);
        Assert.Equal(width / 2f, dialog.center.X, 1);
        for (int k = 0; k < Constants.COLORS.Length; k++)
        {
            var cell = At($"Store/Grid/{k}");
            // An overlap without width or height has no area, so a tile may touch the dialog's
            // edge but not lie under it.
            Assert.True(cell.Intersect(dialog).width * cell.Intersect(dialog).height == 0f, $"the dialog covers colour {k}");
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    public void Left_and_right_keep_the_focus_on_the_bottom_row_of_the_menu_and_up_leaves_it(int width, int height)
    {
        runtime.ScreenSize = new Vector2(width, height);
        OpenMenu();
        // Taps one key, runs two frames and names the element with the focus, or null if there is
        // none. The focus carries over from call to call, so the checks below only hold in this
        // order.
        string? After(Key key)
        {
            host.Input.state.keysTapped.Add(key);
            host.Frames(2);
            return runtime.Interface.focus.current?.name;
        }
        Assert.Equal("Play", After(Key.Left));   // the first key shows the focus where it starts
        Assert.Equal("StoreButton", After(Key.Left));
        Assert.Equal("StoreButton", After(Key.Left));   // nothing further left on the row
        Assert.Equal("Play", After(Key.Right));
        Assert.Equal("MakerPage", After(Key.Right));
        Assert.Equal("MakerPage", After(Key.Right));
        Assert.Equal("Play", After(Key.Left));
        Assert.Equal("StoreButton", After(Key.Left));
        Assert.Equal("SettingsButton", After(Key.Up));
    }

    [Fact]
    public void The_car_wears_the_colour_the_focus_is_on_and_its_own_again_out_of_the_store()
    {
        OpenMenu(coins: 0);
        OpenStore();
        foreach (var key in new[] { Key.Down, Key.Right, Key.Right })   // the first key shows the focus on colour 0
        {
            host.Input.state.keysTapped.Add(key);
            host.Frames(2);
        }
        // Down shows the focus on colour 0 and two steps right bring it to 2. With no coins that
        // colour cannot be bought, and the car wears it all the same.
        Assert.Equal(Constants.COLORS[2], CarColour);
        Assert.Equal(0, Constants.INDEX_COLOR);   // a look, not a choice

        host.Tap("Canvas/Store/Exit");
        host.Seconds(0.5f);
        Assert.Equal(Constants.COLORS[0], CarColour);
    }

    /// <summary>
    /// The frame round the colour being looked at. The mouse and the focus share this one object,
    /// so tests of both read it.
    /// </summary>
    GameObject Looked => Find("Store/Looked");

    [Fact]
    public void Opening_the_store_under_a_still_mouse_looks_at_no_colour_until_the_mouse_moves_over_the_grid()
    {
        OpenMenu(coins: 0);
        OpenStore();
        // The store is opened once just to learn where the tile lies on screen, then left again.
        var yellow = Pointer.CentreOf(Find("Store/Grid/6"));
        host.Tap("Canvas/Store/Exit");
        host.Seconds(0.5f);
        host.Input.state.mousePosition = yellow;   // where the store's yellow tile will come to lie
        host.Frames(2);

        // Called directly, because tapping the store button would move the mouse off the spot it
        // has to keep still on.
        Menu.goToStore();
        host.Seconds(0.4f);
        Assert.Equal(Constants.COLORS[0], CarColour);
        Assert.False(Looked.activeSelf);

        // A few pixels are enough to count as movement and still stay on the same tile.
        host.Input.state.mousePosition = yellow + new Vector2(3, 2);   // now it moves, over the tile
        host.Frames(2);
        Assert.Equal(Constants.COLORS[6], CarColour);
        Assert.True(Looked.activeSelf);
        Assert.Equal(Pointer.CentreOf(Find("Store/Grid/6")), Pointer.CentreOf(Looked));
    }

    [Theory]
    [MemberData(nameof(ScreenTour.WindowShapes), MemberType = typeof(ScreenTour))]
    public void In_the_store_the_car_stands_whole_in_the_window_clear_of_the_colour_grid(int width, int height)
    {
        runtime.ScreenSize = new Vector2(width, height);
        OpenMenu(coins: 0);
        OpenStore();
        host.Seconds(0.4f);

        var camera = runtime.Scene.FindAll<Camera>()[0];
        var body = runtime.Scene.FindPath("Obj/car_menu/beetle_model")!;
        var car = body.transform;
        var vertices = body.GetComponent<MeshRenderer>()!.mesh!.vertices;
        // The smallest and largest x, y and z over the mesh give a box round the body in the
        // model's own space; its eight corners are tested below.
        var (low, high) = (vertices.Aggregate(Vector3.Min), vertices.Aggregate(Vector3.Max));
        // Half the view's height and width at a distance of 1 from the camera; the width follows
        // from the window's shape, so 1280 by 720 makes it 1.78 times the height.
        float halfHeight = MathF.Tan(camera.fieldOfView * MathF.PI / 360f), halfWidth = halfHeight * width / height;
        var grid = UIGeometry.ScreenRect(Find("Store/GridCard").GetComponent<RectTransform>()!)!.Value;
        // The corners of the car's body, as the camera sees them, in pixels (y up).
        foreach (var corner in new[] { low, high, new Vector3(low.X, low.Y, high.Z), new Vector3(high.X, low.Y, low.Z),
            new Vector3(low.X, high.Y, low.Z), new Vector3(high.X, high.Y, low.Z), new Vector3(low.X, high.Y, high.Z), new Vector3(high.X, low.Y, high.Z) })
        {
            // From the model's space to the world, then into the camera's, where z is the depth.
            var p = camera.transform.InverseTransformPoint(car.TransformPoint(corner));
            var at = new Vector2((0.5f + 0.5f * p.X / p.Z / halfWidth) * width, (0.5f + 0.5f * p.Y / p.Z / halfHeight) * height);
            // The body lies inside the box, so with the corners inside the window none of the car
            // is cut off.
            Assert.True(at.X >= 0 && at.X <= width && at.Y >= 0 && at.Y <= height, $"the car's {corner} at {at} is out of the {width}x{height} window");
            Assert.False(grid.Contains(at), $"the car's {corner} at {at} is behind the grid {grid}");
        }
    }

    [Fact]
    public void The_colour_with_the_focus_wears_the_same_frame_as_the_one_under_the_mouse()
    {
        OpenMenu(coins: 0);
        OpenStore();
        foreach (var key in new[] { Key.Down, Key.Right })   // the first key shows the focus on colour 0
        {
            host.Input.state.keysTapped.Add(key);
            host.Frames(2);
        }
        Assert.True(Looked.activeSelf);
        // The same frame object that follows the mouse must now be centred on the focused tile.
        Assert.Equal(Pointer.CentreOf(Find("Store/Grid/1")), Pointer.CentreOf(Looked));
        Assert.Equal(Constants.COLORS[1], CarColour);
    }

    [Theory]
    [InlineData(0, "NOT ENOUGH COINS: 80 MORE NEEDED")]
    [InlineData(79, "NOT ENOUGH COINS: 1 MORE NEEDED")]
    public void A_colour_that_costs_too_much_says_for_a_moment_how_many_coins_are_missing(int coins, string said)
    {
        OpenMenu(coins: coins);
        OpenStore();
        host.Tap("Canvas/Store/Grid/3");
        // The number is the price less the coins held: 80 - 0 = 80 and 80 - 79 = 1.
        Assert.Equal(said, Find("Store/ShortPlate/Short").GetComponent<Text>()!.text);
        Assert.True(Find("Store/ShortPlate").activeInHierarchy);   // on its plate, over the car
        // Runs the notice's whole time, after which its text is emptied and its plate switched
        // off.
        host.Seconds(ShortNotice.Seconds);
        Assert.Equal("", Find("Store/ShortPlate/Short").GetComponent<Text>()!.text);
        Assert.False(Find("Store/ShortPlate").activeSelf);
    }

    [Fact]
    public void The_purchase_dialog_names_the_colour_and_its_price()
    {
        OpenMenu(coins: 100);
        OpenStore();
        host.Tap("Canvas/Store/Grid/6");
        host.Seconds(0.6f);
        Assert.Equal("Buy YELLOW?", Find("Store/Dialog/Question").GetComponent<Text>()!.text);
        Assert.Equal("x80", Find("Store/Dialog/Cost/Text").GetComponent<Text>()!.text);
        // Names and colours are matched by index, so a colour added to one list needs an entry in
        // the other.
        Assert.Equal(MenuScene.ColourNames.Length, Constants.COLORS.Length);
    }

    [Fact]
    public void A_colour_that_costs_too_much_shakes_and_flashes_its_price_then_stands_as_it_was()
    {
        OpenMenu(coins: 79);
        OpenStore();
        var button = Find("Store/Grid/3");
        var price = button.transform.Find("Price")!.gameObject.GetComponent<Text>()!;
        // Noted before the press, as the measure for both the shake and the return to rest.
        var (home, colour) = (button.transform.localPosition, price.color);

        // Pressed and released by hand instead of tapped, so that recording starts with the first
        // frame after the release and the short cue is not missed.
        host.Down(button);
        host.Frame();
        host.Up();
        var seen = new List<(float dx, bool flashed)>();
        for (int i = 0; i < 30; i++)
        {
            host.Frame();
            seen.Add((button.transform.localPosition.X - home.X, price.color != colour));
        }
        Assert.True(Sound(1).isPlaying);   // the locked sound, beside the cue
        // The shake must move the tile by more than 1 unit to one side and the price must change
        // colour in at least one of the 30 frames; when it happens is left open.
        Assert.Contains(seen, s => MathF.Abs(s.dx) > 1f);
        Assert.Contains(seen, s => s.flashed);
        host.Seconds(0.5f);
        // Compared exactly, so the cue has to put the tile and the price back and not just come
        // close.
        Assert.Equal(home, button.transform.localPosition);
        Assert.Equal(colour, price.color);
        Assert.Equal(79, Constants.TOTAL_COINS);
    }

    [Fact]
    public void Escape_in_the_purchase_dialog_cancels_it_and_then_leaves_the_store()
    {
        OpenMenu(coins: 100);
        OpenStore();
        host.Tap("Canvas/Store/Grid/4");
        host.Seconds(0.6f);
        Assert.True(Find("Store/Dialog").GetComponent<CanvasGroup>()!.interactable);

        // The wait lets whatever the key closes or opens finish sliding, so that the next press
        // meets a settled screen.
        void Escape()
        {
            host.Input.state.keysTapped.Add(Key.Escape);
            host.Seconds(0.8f);
        }
        // Escape goes back one level at a time: first the dialog, with nothing charged or
        // unlocked, then the store, and from the menu it asks about quitting.
        Escape();
        Assert.Equal(100, Constants.TOTAL_COINS);
        Assert.Equal(0, Constants.UNLOCKED_COLORS[4]);
        Assert.True(Find("Store").activeSelf);
        Escape();
        Assert.False(Find("Store").activeSelf);
        Assert.True(Find("Menu").activeSelf);
        Escape();
        Assert.True(Find("QuitDialog").activeSelf);
    }

    [Theory]
    [InlineData("keys")]    // picked and bought with the keys
    [InlineData("mouse")]   // picked with the mouse, bought with the keys
    public void After_a_purchase_the_car_and_the_focus_are_on_the_colour_bought(string how)
    {
        OpenMenu(coins: 100);
        OpenStore();
        // 0.6 s after each key gives the dialog time to slide in or out before the next one
        // arrives.
        void Press(Key key)
        {
            host.Input.state.keysTapped.Add(key);
            host.Seconds(0.6f);
        }
        // The first key shows the ring (on colour 0, or on BUY after the mouse); the dialog takes one Enter to show it there.
        if (how == "keys") { Press(Key.Down); Press(Key.Right); Press(Key.Enter); }
        else { host.Tap("Canvas/Store/Grid/1"); host.Seconds(0.6f); }
        Press(Key.Enter);
        Press(Key.Enter);

        Assert.Equal((1, 1, 20), (Constants.INDEX_COLOR, Constants.UNLOCKED_COLORS[1], Constants.TOTAL_COINS));
        // The last key was pressed in a dialog that has since closed, so the focus must have moved
        // back to the tile, even where the mouse picked it.
        Assert.Equal(Find("Store/Grid/1"), runtime.Interface.focus.current);
        Assert.Equal(Constants.COLORS[1], CarColour);
    }
}
