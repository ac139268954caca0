using System.Numerics;
using Loopdrive.Engine;
using static Loopdrive.Game.UiKit;

namespace Loopdrive.Game;

/// <summary>
/// The stage selection, "SS": every stage as a card in a sideways scroll view, the coin total,
/// the purchase dialog, the loading note, and a way back to the menu.
/// </summary>
public static class SSScene
{
    public const string Name = "SS";

    const float CardW = 168, CardH = 128, CardGap = 18, Margin = 26;

    public static void Build(Scene scene)
    {
        var root = Canvas.Create("Canvas");
        root.Picture(Colors.Rgb(24, 30, 46));
        var ss = root.AddComponent<SS_Script>();
        root.Sound(Sounds.UiPurchase);
        root.Sound(Sounds.UiLocked);
        MenuMusic(root.transform);
        var canvas = root.transform;

        var top = Panel("Top", canvas, new Vector2(240, 0)).transform;
        Title("Title", top, new Vector2(300, 30), Vector2.Zero, "SELECT STAGE", 22).Anchored(0.5f, 1, 0, -26);
        Button("Back", top, new Vector2(80, 28), Vector2.Zero, GlassLight, "MENU", () => Runtime.Current.Scenes.LoadScene(MenuScene.Name), Icons.Back, 12)
            .Anchored(0, 1, 50, -26).Role(isBack: true);
        var coins = CoinCounter("Coins", canvas, Vector2.Zero).Anchored(1, 1, -52, -18);
        ss.textCoins = coins.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        var ghost = Button("Ghost", top, new Vector2(96, 20), Vector2.Zero, GlassLight, "GHOST ON", ss.switchGhost, fontSize: 10)
            .Anchored(1, 1, -52, -46);
        ss.ghostCaption = ghost.transform.Find("Caption")!.gameObject.GetComponent<Text>()!;
        ss.daily = Button("Daily", top, new Vector2(196, 20), Vector2.Zero, Go, "DAILY RUN", ss.dailyRun, Icons.Play, 10)
            .Anchored(0.5f, 1, 0, -50);

        // The scroll view: a window across the canvas onto a strip of cards that is wider than it.
        var view = Element("Scroll", canvas, new Vector2(Canvas.width, CardH + 24), new Vector2(240, -6));
        view.Picture(new Vector4(0, 0, 0, 0), pressable: true);   // takes drags between the cards
        view.GetComponent<RectTransform>()!.matchParentWidth = true;   // across the window at any shape
        var scroll = view.AddComponent<ScrollRect>();
        var stages = StageLayouts.All;
        float stripW = 2 * Margin + stages.Count * CardW + (stages.Count - 1) * CardGap;
        var content = Element("Content", view.transform, new Vector2(stripW, CardH + 24), new Vector2(-Canvas.width / 2, 0));
        content.GetComponent<RectTransform>()!.pivot = new Vector2(0, 0.5f);
        content.AddComponent<CanvasGroup>();
        scroll.content = content.GetComponent<RectTransform>();
        ss.scroll = scroll;

        // Under the strip: how many coins a stage still needs, for a moment after it was pressed.
        var words = Label("Short", canvas, new Vector2(320, 16), new Vector2(240, -6 - (CardH + 24) / 2 - 12), "", 12, Gold, bold: true)
            .AddComponent<ShortNotice>();
        ss.levels = new GameObject[stages.Count];
        ss.bests = new GameObject[stages.Count];
        for (int k = 0; k < stages.Count; k++)
        {
            string stage = stages[k].name;
            var card = Button(stage, content.transform, new Vector2(CardW, CardH), new Vector2(Margin + CardW / 2 + k * (CardW + CardGap), 0),
                stages[k].card, "", () => ss.clickLevel(stage), radius: 16).Role(isDefault: k == 0);
            // The face is a picture of the stage, painted in its own colours.
            var face = card.GetComponent<Image>()!;
            face.icon = StagePicture.For(stages[k], CardW / CardH, 16f / CardH);
            face.color = Vector4.One;
            card.Label(stages[k].title, 21, Ink, bold: true);
            card.AddComponent(new LockedCue { words = words });
            // Locked look: a padlock and the price; both go once the stage is owned, leaving the name.
            Picture("Lock", card.transform, new Vector2(26, 26), new Vector2(0, 36), Ink, icon: Icons.Lock);
            MenuScene.PriceTag("Price", card.transform, new Vector2(0, -38), 20);
            // On glass, so it reads over any stage's picture.
            var best = Element("Best", card.transform, new Vector2(96, 18), new Vector2(0, -22));
            best.Picture(Glass, 9);
            best.Label("BEST 0", 11, Ink, bold: true);
            best.SetActive(false);
            // The medal won and the next to win, where the padlock is until the stage is owned.
            var medal = Element("Medal", card.transform, new Vector2(CardW - 20, 18), new Vector2(0, 42));
            medal.Picture(Glass, 9);
            medal.Label("", 10, Ink, bold: true);
            medal.SetActive(false);
            ss.levels[k] = card;
            // Beside the card rather than on it: an owned stage's card loses its children.
            var under = new Vector2(Margin + CardW / 2 + k * (CardW + CardGap), -CardH / 2 + 18);
            ss.bests[k] = Button("Best" + stage, content.transform, new Vector2(104, 22), under, Glass, "BEST RACE", () => ss.watchBest(stage), Icons.Play, 10);
        }

        ss.dialog = BuildDialog(canvas, ss);
        root.AddComponent(new PurchaseQuestion
        {
            question = ss.dialog.transform.Find("Question")!.gameObject.GetComponent<Text>()!,
            subject = () => (uint)ss.selectedLevel < (uint)stages.Count ? stages[ss.selectedLevel].title : null,
        });
        var loading = Backdrop("Loading", canvas, new Vector2(240, 0), interactable: true);
        Label("Text", loading.transform, new Vector2(300, 30), Vector2.Zero, "LOADING...", 20, Ink, bold: true);
        ss.loading = loading;

        scene.Add(root);
    }

    static GameObject BuildDialog(Transform canvas, SS_Script ss)
    {
        // Over the whole screen, so the cards behind cannot be pressed while it is open.
        var dialog = Dialog("Dialog", canvas, new Vector2(240, 0), new Vector2(270, 124));
        var d = dialog.transform;
        Label("Question", d, new Vector2(250, 22), new Vector2(0, 36), "Buy this stage?", 17, Ink, bold: true);
        var price = Element("Cost", d, new Vector2(90, 20), new Vector2(0, 10));
        Picture("Coin", price.transform, new Vector2(14, 14), new Vector2(-22, 0), Gold, icon: Icons.Coin);
        ss.dialogPrice = Label("Text", price.transform, new Vector2(50, 20), new Vector2(8, 0), "", 15, Gold, bold: true).GetComponent<Text>()!;
        Button("Yes", d, new Vector2(104, 32), new Vector2(-60, -32), Go, "BUY", ss.clickYes, fontSize: 15).Role(isDefault: true);
        Button("No", d, new Vector2(104, 32), new Vector2(60, -32), Quiet, "CANCEL", ss.clickNot, fontSize: 15).Role(isBack: true);
        return dialog;
    }
}
