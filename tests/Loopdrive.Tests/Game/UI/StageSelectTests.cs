/*
 * Plays the stage selection scene in a headless host and checks buying, starting, scrolling and
 * leaving. OpenStageSelect stores coins and owned stages, has them read into the static Constants,
 * and then loads the scene. A test then taps or calls the script, lets frames pass, and reads the
 * outcome from the scene tree, Constants and the store. The small accessors look the scene up anew
 * at each use, so they follow a scene change and keep no old screen alive. Time matters here:
 * fades, shakes and glides must end before some checks hold.
 */
using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.UI;

public sealed class StageSelectTests : GameTest
{
    public StageSelectTests() => RegisterScenes();

    /// <summary>
    /// Runs from the constructor and once more after the restart test has called Restart, since the
    /// selection must be loadable again there.
    /// </summary>
    void RegisterScenes()
    {
        // The game's own scenes go in first; the Has test below then leaves a stage that already
        // has a scene as it is.
        GameScenes.Register(runtime.Scenes);
        // Stand-ins for the stage scenes, so starting one can be seen.
        foreach (var stage in StageCases.Names)
            if (!runtime.Scenes.Has(stage)) runtime.Scenes.Register(stage, s => s.Add(new GameObject("stage " + stage)));
    }

    /// <summary>
    /// Stages not listed in owned get no entry written, yet stage 0 counts as owned even so, which
    /// the tests that pass only coins rely on.
    /// </summary>
    void OpenStageSelect(int coins, params int[] owned)
    {
        // The values must be in the store before loadData runs, and loadData must run before the
        // scene is loaded, because the screen's labels and locks follow from the numbers in
        // Constants.
        Prefs.Store.SetInt(Constants.TotalCoins, coins);
        foreach (var k in owned) Prefs.Store.SetInt(Constants.UnlockedLevels + k, 1);
        Constants.loadData();   // the menu's work, which always comes first
        runtime.LoadSceneNow(SSScene.Name);
        // Five seconds of silence at 48000 samples a second, long enough that isPlaying is still
        // true after the waits of up to half a second that come before the sound checks.
        foreach (var source in runtime.Scene.FindPath("Canvas")!.GetComponents<AudioSource>())
            source.clip = new AudioClip("beep", new float[48000 * 5], 48000);
        host.Frame();
    }

    GameObject Find(string path) => runtime.Scene.FindPath("Canvas/" + path)!;
    SS_Script Select => runtime.Scene.FindPath("Canvas")!.GetComponent<SS_Script>()!;
    string CoinLabel => Find("Coins/Text").GetComponent<Text>()!.text;
    /// <summary>
    /// The two sounds are told apart only by their order among the audio sources of the canvas: the
    /// purchase sound is first, the locked sound second. Swapping them there would swap the meaning
    /// of these accessors.
    /// </summary>
    AudioSource Purchase => runtime.Scene.FindPath("Canvas")!.GetComponents<AudioSource>()[0];
    AudioSource Locked => runtime.Scene.FindPath("Canvas")!.GetComponents<AudioSource>()[1];
    /// <summary>
    /// The card's name is a zero followed by its index, so k = 2 gives Scroll/Content/02; this
    /// holds for indexes of one digit.
    /// </summary>
    GameObject Card(int k) => Find($"Scroll/Content/0{k}");
    static string[] ChildNames(GameObject o) => Enumerable.Range(0, o.transform.childCount).Select(i => o.transform.GetChild(i).gameObject.name).ToArray();
    static int Last => StageLayouts.All.Count - 1;

    [Fact]
    public void A_fresh_install_shows_the_first_stage_bare_and_the_others_priced_and_locked()
    {
        OpenStageSelect(0);
        host.Frame();
        Assert.Equal("x0", CoinLabel);
        // The comparison covers order as well as names, so a child left over or moved fails it.
        Assert.Equal(new[] { "Best", "Medal" }, ChildNames(Card(0)));   // the lock and price gone, the results kept
        for (int k = 1; k <= Last; k++)
        {
            Assert.Equal("x" + StageLayouts.All[k].price, Card(k).transform.Find("Price")!.gameObject.GetComponent<Text>()!.text);
            Assert.NotNull(Card(k).transform.Find("Lock"));
        }
    }

    [Fact]
    public void An_owned_stage_starts_when_clicked_whatever_the_coins()
    {
        // With no coins at all the tap can only succeed through ownership, not through a purchase.
        OpenStageSelect(0);
        host.Tap(Card(0));
        Assert.Equal("00", runtime.Scene.name);
    }

    [Fact]
    public void With_exactly_400_coins_a_stage_is_bought_and_stored_but_starts_only_on_the_next_click()
    {
        OpenStageSelect(400);
        host.Tap(Card(1));
        // Lets the dialog's fade-in end, because a tap on Yes before that is ignored.
        host.Seconds(0.5f);
        Assert.True(Find("Dialog").activeSelf);
        // Read after the dialog has opened, so the difference below counts just the flushes caused
        // by Yes.
        int flushes = store.flushCount;
        host.Tap("Canvas/Dialog/Yes");
        host.Seconds(0.5f);

        Assert.Equal(flushes + 1, store.flushCount);       // the stage and its price in one flush
        Assert.Equal("x0", CoinLabel);
        Assert.Equal((0, 1), (Constants.TOTAL_COINS, Constants.UNLOCKED_LEVELS[1]));
        // The key is spelled out rather than built from the constant, so a changed key name, under
        // which stored purchases would no longer be found, fails here.
        Assert.Equal(1, store.flushed["UnlockedLevels1"]);
        Assert.Equal(0, store.flushed[Constants.TotalCoins]);
        Assert.Equal(new[] { "Best", "Medal" }, ChildNames(Card(1)));   // the lock and price gone, the results kept
        Assert.True(Purchase.isPlaying);
        Assert.False(Find("Dialog").activeSelf);
        // The purchase leaves the player on the selection; the same tap on the card below now
        // starts the stage because it is owned.
        Assert.Equal(SSScene.Name, runtime.Scene.name);

        host.Tap(Card(1));
        Assert.Equal("01", runtime.Scene.name);
    }

    [Fact]
    public void With_399_coins_a_locked_stage_only_plays_the_locked_sound()
    {
        // One coin below the price of 400, the other side of the boundary that the exact purchase
        // tests.
        OpenStageSelect(399);
        int flushes = store.flushCount;
        host.Tap(Card(1));
        host.Seconds(0.5f);
        Assert.True(Locked.isPlaying);
        Assert.False(Find("Dialog").activeSelf);
        // An unchanged flush count shows that the refused click wrote nothing to disk, beside
        // taking no coins.
        Assert.Equal((399, flushes), (Constants.TOTAL_COINS, store.flushCount));
    }

    [Fact]
    public void The_open_dialog_keeps_the_stages_behind_it_from_being_pressed()
    {
        // 900 coins would pay for the stage, so the unchanged total further down is due to No and
        // not to a lack of money.
        OpenStageSelect(900);
        host.Tap(Card(1));
        host.Seconds(0.5f);
        host.Tap(Card(0));                       // owned, but under the dialog
        Assert.Equal(SSScene.Name, runtime.Scene.name);
        host.Tap("Canvas/Dialog/No");
        host.Seconds(0.5f);
        Assert.False(Find("Dialog").activeSelf);
        Assert.Equal(900, Constants.TOTAL_COINS);
        // The same tap that did nothing under the dialog now starts the stage, which proves that
        // the dialog was what stopped it.
        host.Tap(Card(0));
        Assert.Equal("00", runtime.Scene.name);
    }

    [Fact]
    public void The_dialog_buttons_take_no_presses_until_its_fade_in_has_ended()
    {
        OpenStageSelect(900);
        host.Tap(Card(1));                       // the dialog is fading in as the tap ends
        host.Tap("Canvas/Dialog/Yes");
        // Nothing was bought, although the coins suffice and the button was hit. The identical tap
        // 0.3 seconds later succeeds, so only the unfinished fade can have held back the first
        // one.
        Assert.Equal(0, Constants.UNLOCKED_LEVELS[1]);
        host.Seconds(0.3f);
        host.Tap("Canvas/Dialog/Yes");
        Assert.Equal(1, Constants.UNLOCKED_LEVELS[1]);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_mouse_wheel_brings_every_stage_card_whole_into_view(int width, int height)
    {
        runtime.ScreenSize = new Vector2(width, height);
        OpenStageSelect(0);
        // The visible window of the list does not move while its content scrolls, so it is
        // measured once; the cards are measured again at each call of CardOnScreen.
        var view = UIGeometry.ScreenRect(Find("Scroll").GetComponent<RectTransform>()!)!.Value;
        Rect CardOnScreen(int k) => UIGeometry.ScreenRect(Card(k).GetComponent<RectTransform>()!)!.Value;
        // Compares the left and right edges only, as the list scrolls sideways; a card flush with
        // the window's edge still counts as whole.
        bool Whole(int k) => CardOnScreen(k).x >= view.x && CardOnScreen(k).xMax <= view.xMax;
        // Makes sure the wheel has work to do: if the last card were in view from the start, the
        // loop below would end at once and prove nothing.
        Assert.False(Whole(Last));

        // The wheel acts on what lies under the mouse, so the pointer is put over a card of the
        // list first.
        host.Input.state.mousePosition = CardOnScreen(1).center;
        // Stops as soon as the last card is whole, and after ten notches at the latest, so a list
        // that does not scroll fails the assertion instead of looping for ever.
        for (int notch = 0; notch < 10 && !Whole(Last); notch++)
        {
            host.Input.state.wheel = new Vector2(0, -1);   // towards the end of the list
            host.Frame();
        }
        Assert.True(Whole(Last));
        Assert.Equal(Vector2.Zero, Select.scroll.velocity);   // no glide: the next click counts
        host.Tap(Card(Last));
        Assert.True(Locked.isPlaying);   // the click was taken: the stage is not affordable

        for (int notch = 0; notch < 10 && !Whole(0); notch++)
        {
            host.Input.state.wheel = new Vector2(0, 1);
            host.Frame();
        }
        Assert.True(Whole(0));
    }

    [Theory]
    [MemberData(nameof(ScreenTour.WindowShapes), MemberType = typeof(ScreenTour))]
    public void The_strip_runs_across_the_whole_window_and_a_strip_that_fits_stands_in_its_middle(int width, int height)
    {
        runtime.ScreenSize = new Vector2(width, height);
        OpenStageSelect(0);
        host.Frame();
        var view = UIGeometry.ScreenRect(Find("Scroll").GetComponent<RectTransform>()!)!.Value;
        // The strip must reach both window edges, each to within a pixel, so the width is compared
        // with the right edge and zero with the left.
        Assert.Equal((0f, (float)width), (view.x, view.xMax), new NearPixel());
        var first = UIGeometry.ScreenRect(Card(0).GetComponent<RectTransform>()!)!.Value;
        var last = UIGeometry.ScreenRect(Card(Last).GetComponent<RectTransform>()!)!.Value;
        // The free space on either side of the row of cards; right turns negative when the row
        // runs out of the window.
        float left = first.x - view.x, right = view.xMax - last.xMax;
        // A row that fits must have equal margins: cards 800 wide in a window of 1000 leave 100 on
        // each side. A longer row cannot be centred without hiding its first card, so there the
        // first card must start inside the left half.
        if (last.xMax - first.x <= view.width)
            Assert.True(MathF.Abs(left - right) < 1f, $"the cards {first.x}..{last.xMax} stand off the middle of {view}");
        else
            Assert.True(left > 0 && first.x < view.width / 2, $"the strip starts at its first card: {first} in {view}");
        // The first card stands for the height of the row: it may touch the top or bottom edge but
        // not pass it.
        Assert.True(first.y >= 0 && first.yMax <= height);
    }

    /// <summary>
    /// Compares two pairs of pixel positions with a tolerance of less than one pixel in each part,
    /// which absorbs rounding in the layout.
    /// </summary>
    sealed class NearPixel : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1f && MathF.Abs(a.Item2 - b.Item2) < 1f;
        /// <summary>
        /// Two pairs that count as equal can differ in their digits, so no hash of the values could
        /// agree for them; a constant one keeps equal pairs at equal hashes.
        /// </summary>
        public int GetHashCode((float, float) v) => 0;
    }

    [Fact]
    public void A_stage_that_costs_too_much_says_for_a_moment_how_many_coins_are_missing()
    {
        OpenStageSelect(150);
        host.Tap(Card(1));
        var words = Find("Short").GetComponent<Text>()!;
        // Stage 1 costs 400, so with 150 coins the text asks for 250 more.
        Assert.Equal($"NOT ENOUGH COINS: {StageLayouts.All[1].price - 150} MORE NEEDED", words.text);
        var shown = UIGeometry.ScreenRect(Find("Short").GetComponent<RectTransform>()!)!.Value;
        Assert.True(shown.y > 0 && shown.yMax < runtime.ScreenSize.Y);
        // Counted from after the tap, whose own frames have already used up part of the notice, so
        // the text is gone by the end of this wait.
        host.Seconds(ShortNotice.Seconds);
        Assert.Equal("", words.text);
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(600, 900)]
    public void The_focus_scrolls_each_stage_card_whole_into_view_with_its_ring(int width, int height)
    {
        runtime.ScreenSize = new Vector2(width, height);
        OpenStageSelect(0);
        var view = UIGeometry.ScreenRect(Find("Scroll").GetComponent<RectTransform>()!)!.Value;
        // Taps a key and lets two frames pass, so that the focus and the scrolling that follows it
        // are in place before the card is measured.
        void Tap(Key key)
        {
            host.Input.state.keysTapped.Add(key);
            host.Frames(2);
        }
        Tap(Key.Right);   // shows the focus on the first card
        for (int k = 0; k <= Last; k++)
        {
            // The first press only made the focus visible, so at pass k exactly k further presses
            // have moved it and card k must hold it.
            Assert.Equal(Card(k), runtime.Interface.focus.current);
            var card = UIGeometry.ScreenRect(Card(k).GetComponent<RectTransform>()!)!.Value;
            // Strictly inside, unlike the wheel test, where touching the edge is enough: the focus
            // ring lies around the card and needs room of its own.
            Assert.True(card.x > view.x && card.xMax < view.xMax, $"card {k} at {card} in {view}");
            Tap(Key.Right);
        }
    }

    [Fact]
    public void The_purchase_dialog_names_the_stage_and_its_price()
    {
        OpenStageSelect(400);
        host.Input.state.mousePosition = Pointer.CentreOf(Card(1));
        // Three notches over the list bring the third card into reach, as a tap on a card outside
        // the window would not hit it.
        host.Input.state.wheel = new Vector2(0, -3);
        host.Frame();
        host.Tap(Card(2));
        host.Seconds(0.5f);
        Assert.Equal("Buy COAST?", Find("Dialog/Question").GetComponent<Text>()!.text);
        Assert.Equal("x400", Find("Dialog/Cost/Text").GetComponent<Text>()!.text);
    }

    [Fact]
    public void A_stage_that_costs_too_much_shakes_beside_the_locked_sound_and_comes_to_rest_where_it_was()
    {
        OpenStageSelect(399);
        // Taken before the press, as the shake moves the card itself and the end position must be
        // exactly this one.
        var home = Card(1).transform.localPosition;
        host.Down(Card(1));
        host.Frame();
        host.Up();
        host.Seconds(0.3f);
        Assert.True(Locked.isPlaying);
        // Samples the shake 0.3 seconds after the release; it has to be under way then, and over
        // after another half second.
        Assert.NotEqual(home, Card(1).transform.localPosition);
        host.Seconds(0.5f);
        Assert.Equal(home, Card(1).transform.localPosition);
        Assert.Equal(399, Constants.TOTAL_COINS);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_back_key_or_the_gamepad_s_B_leaves_for_the_menu(bool gamepad)
    {
        OpenStageSelect(0);
        // A button in buttonsDown stays held until it is cleared, while a key in keysTapped stands
        // for a single press; hence the Clear after the frame, which lets go of B before the menu
        // comes up.
        if (gamepad) host.Input.state.buttonsDown.Add(PadButton.B);
        else host.Input.state.keysTapped.Add(Key.Escape);
        host.Frame();
        host.Input.state.buttonsDown.Clear();
        host.Seconds(0.5f);
        Assert.Equal(MenuScene.Name, runtime.Scene.name);
    }

    [Fact]
    public void A_press_held_on_the_strip_while_the_back_key_leaves_keeps_nothing_of_the_selection_and_its_release_presses_nothing()
    {
        OpenStageSelect(0);
        // Keeps nothing but a weak reference to the selection's script, as a strong one here would
        // keep the old screen alive and spoil the check after the collection.
        var left = PressOnTheFirstCard();
        host.Frame();
        host.Input.state.keysTapped.Add(Key.Escape);
        host.Frame();
        host.Seconds(0.5f);
        Assert.Equal(MenuScene.Name, runtime.Scene.name);
        var play = Pointer.CentreOf(runtime.Scene.FindPath("Canvas/Menu/Play")!);
        host.Input.SetTouch(play);   // still held, dragged onto PLAY
        host.Frames(2);
        // The second collection frees objects that were waiting for their finalizers during the
        // first, so what is alive afterwards is really referenced.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(left.IsAlive, "the stage selection left is still held by the press");

        // Lets go over PLAY with a press that began on a stage card in the scene before; a click
        // needs both ends on the same button.
        host.Up();
        host.Seconds(0.5f);
        Assert.Equal(MenuScene.Name, runtime.Scene.name);   // PLAY never clicked
        host.Tap("Canvas/Menu/Play");   // and the next press is the menu's own
        host.Seconds(0.5f);
        Assert.Equal(SSScene.Name, runtime.Scene.name);
    }

    // Out of line, so no local or temporary of the test holds the selection's screen.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    WeakReference PressOnTheFirstCard()
    {
        host.Input.SetTouch(Pointer.CentreOf(Card(0)));
        return new(Select);
    }

    [Fact]
    public void A_click_while_the_list_still_glides_does_nothing_visible()
    {
        OpenStageSelect(0);
        // The glide is set by hand and the click is called directly, so the refusal is tested in
        // the script itself, whatever the pointer handling would do.
        Select.scroll.velocity = new Vector2(-200, 0);
        Select.clickLevel("00");
        Assert.Equal(SSScene.Name, runtime.Scene.name);
        // Long enough for the glide to die down to exactly zero, after which the same stage starts
        // on a tap.
        host.Seconds(6);
        Assert.Equal(Vector2.Zero, Select.scroll.velocity);
        host.Tap(Card(0));
        Assert.Equal("00", runtime.Scene.name);
    }

    [Fact]
    public void A_swipe_that_begins_on_a_stage_scrolls_the_list_and_starts_nothing()
    {
        OpenStageSelect(0);
        var from = Pointer.CentreOf(Card(0));
        // The first pass puts the finger down and the ten that follow drag it 12 pixels each, 120
        // to the left in all, which turns the press from a click into a swipe.
        for (int i = 0; i <= 10; i++)
        {
            host.Input.SetTouch(from - new Vector2(i * 12, 0));
            host.Frame();
        }
        host.Up();
        host.Seconds(0.4f);
        Assert.Equal(SSScene.Name, runtime.Scene.name);
        Assert.True(Find("Scroll/Content").transform.localPosition.X < -Canvas.width / 2);
    }

    [Theory]
    [InlineData("stage")]   // a click that named no stage
    [InlineData("00")]      // a confirm for a stage owned already
    public void A_confirm_with_nothing_to_buy_charges_nothing(string lastClick)
    {
        OpenStageSelect(900);
        Select.clickLevel(lastClick);
        Select.clickYes();
        host.Seconds(0.5f);
        Assert.Equal(900, Constants.TOTAL_COINS);
        // The expected list holds 1 for stage 0 and 0 for the rest, the state before the confirm,
        // so no stage was given away either.
        Assert.Equal(StageLayouts.All.Select((_, k) => k == 0 ? 1 : 0), Constants.UNLOCKED_LEVELS);
    }

    [Fact]
    public void A_purchase_is_all_there_after_the_game_restarts()
    {
        var folder = Directory.CreateTempSubdirectory("loopdrive-ss-").FullName;
        try
        {
            string file = Path.Combine(folder, "prefs.json");
            runtime.Store = new FileStore(file, () => "t");
            OpenStageSelect(450);
            host.Tap(Card(1));
            host.Seconds(0.5f);
            // No time passes between this tap and the restart, so the purchase has to reach the
            // file by itself and not at some later moment.
            host.Tap("Canvas/Dialog/Yes");

            // A second FileStore on the same path knows only what was written to disk.
            // OpenStageSelect is not used from here on, because it would store coins of its own
            // over the 450 - 400 = 50 that should have survived.
            Restart(new FileStore(file, () => "t"));
            RegisterScenes();
            Constants.loadData();
            Assert.Equal((50, 1), (Constants.TOTAL_COINS, Constants.UNLOCKED_LEVELS[1]));
            runtime.LoadSceneNow(SSScene.Name);
            host.Frame();
            Assert.Equal(new[] { "Best", "Medal" }, ChildNames(Card(1)));   // the lock and price gone, the results kept
            Assert.Equal("x50", CoinLabel);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
