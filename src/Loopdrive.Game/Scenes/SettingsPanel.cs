using System.Numerics;
using Loopdrive.Engine;
using static Loopdrive.Game.UiKit;

namespace Loopdrive.Game;

/// <summary>
/// The settings screen's two pages, built on the canvas of the menu and of every race screen from the
/// declared settings: a row for each one the player sees (a slider for a volume, a switch for the
/// rest), and on the controls page a row for each action with its keys and button, and what every
/// key does on each screen. Each page's list scrolls when it is taller than the window allows, with a bar that says so.
/// </summary>
static class SettingsPanel
{
    public const float RowH = 26, Width = 340, LabelX = -78, ControlX = 62, SliderW = 120;
    /// <summary>Height of a page's title, and of its foot with the back button (and the word on a choice), in canvas units.</summary>
    public const float TitleH = 36, FootH = 40, NoticeH = 16;

    /// <summary>Builds the pages (inactive, over what was built before them) and the behaviour that runs them on the canvas.</summary>
    public static SettingsScreen Build(GameObject root)
    {
        var screen = root.AddComponent<SettingsScreen>();
        var (settings, list) = Page(screen, "Settings", root.transform, "SETTINGS", screen.close, FootH);
        screen.panel = settings;
        float y = -RowH / 2;
        foreach (var s in PlayerSettings.All)
        {
            if (s.label == null || s.kind is not (SettingKind.Volume or SettingKind.Switch)) continue;
            screen.rows.Add(s.kind == SettingKind.Volume ? SliderRow(list.content!.transform, s, y, isDefault: y == 0) : SwitchRow(screen, list.content!.transform, s, y));
            y -= RowH;
        }
        Button("Controls", list.content!.transform, new Vector2(150, 24), new Vector2(0, y - 2), Quiet, "CONTROLS", screen.openControls,
            fontSize: 12).Role();
        Fit(list, y - 2 - 12 - 4);

        var (controls, keys) = Page(screen, "Controls", root.transform, "CONTROLS", screen.closeControls, FootH + NoticeH);
        screen.controlsPanel = controls;
        BuildControls(screen, keys, controls.transform);
        return screen;
    }

    /// <summary>A page: a dimmed backdrop that takes every press, an opaque box, its title, a list that scrolls, and a back button.</summary>
    static (CanvasGroup page, ScrollRect list) Page(SettingsScreen screen, string name, Transform canvas, string title, Action back, float foot)
    {
        var page = Dialog(name, canvas, new Vector2(240, 0), new Vector2(Width, 100));
        var p = page.transform;
        Title("Title", p, new Vector2(Width - 20, 28), Vector2.Zero, title, 20);
        var view = Element("List", p, new Vector2(Width - 10, 100), Vector2.Zero);
        view.Picture(Colors.Rgb(0, 0, 0, 0), pressable: true);   // a drag or the wheel anywhere on it scrolls it
        var list = view.AddComponent(new ScrollRect { vertical = true });
        var content = Element("Content", view.transform, new Vector2(Width - 10, 0), Vector2.Zero);
        content.AddComponent(new CanvasGroup());
        content.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 1f);
        list.content = content.GetComponent<RectTransform>();
        var track = Picture("ScrollBar", view.transform, new Vector2(ScrollBar.Width, 0), Vector2.Zero, Colors.Rgb(255, 255, 255, 40), ScrollBar.Width / 2);
        var thumb = Picture("Thumb", track.transform, new Vector2(ScrollBar.Width, 0), Vector2.Zero, InkSoft, ScrollBar.Width / 2);
        view.AddComponent(new ScrollBar { track = track.GetComponent<RectTransform>(), thumb = thumb.GetComponent<RectTransform>() });
        Button("Back", p, new Vector2(BackW, 28), Vector2.Zero, Accent, "BACK", back, Icons.Back, 13).Role(isBack: true);
        screen.pages.Add(new SettingsScreen.Page(page.GetComponent<CanvasGroup>()!, list, foot));
        return (page.GetComponent<CanvasGroup>()!, list);
    }

    /// <summary>The list's content reaches from its top, where its rows start, down to <paramref name="bottom"/>.</summary>
    static void Fit(ScrollRect list, float bottom)
    {
        var content = list.content!;
        content.size = new Vector2(content.size.X, -bottom);
    }

    static void RowLabel(Transform list, Setting s, float y)
        => Label(s.name + "Label", list, new Vector2(130, RowH), new Vector2(LabelX, y), s.label!, 12, Ink, bold: true, align: TextAlign.Left);

    static SettingsScreen.Row SliderRow(Transform list, Setting s, float y, bool isDefault)
    {
        RowLabel(list, s, y);
        var track = Element(s.name, list, new Vector2(SliderW, 10), new Vector2(ControlX - 14, y));
        track.Picture(Quiet, 5, pressable: true);
        track.Role(isDefault: isDefault);
        Picture("Fill", track.transform, new Vector2(0, 10), Vector2.Zero, Accent, 5);
        Picture("Knob", track.transform, new Vector2(16, 16), Vector2.Zero, Ink, 8);
        var value = Label(s.name + "Value", list, new Vector2(40, RowH), new Vector2(ControlX + SliderW / 2 + 12, y), "", 11, Ink, bold: true)
            .GetComponent<Text>()!;
        return new SettingsScreen.Row(s, value, track.AddComponent<Slider>());
    }

    static SettingsScreen.Row SwitchRow(SettingsScreen screen, Transform list, Setting s, float y)
    {
        RowLabel(list, s, y);
        var button = Button(s.name, list, new Vector2(80, 22), new Vector2(ControlX, y), Quiet, "", () => screen.switchSetting(s), fontSize: 12);
        button.Role();
        return new SettingsScreen.Row(s, Label("Caption", button.transform, new Vector2(80, 22), Vector2.Zero, "", 12, Ink, bold: true).GetComponent<Text>()!);
    }

    const float SlotW = 62, SlotGap = 4, ActionX = -108, FirstSlotX = -20, ListingH = 15, DefaultsW = 130, BackW = 110;

    static void BuildControls(SettingsScreen screen, ScrollRect list, Transform page)
    {
        var c = list.content!.transform;
        float y = -RowH / 2;
        string[] heads = ["KEY", "KEY 2", "GAMEPAD"];
        for (int i = 0; i < heads.Length; i++)
            Label("Head" + i, c, new Vector2(SlotW, RowH), new Vector2(FirstSlotX + i * (SlotW + SlotGap), y), heads[i], 10, InkSoft, bold: true);
        y -= RowH;
        foreach (var action in Controls.Rows)
        {
            Label(action[0].name + "Label", c, new Vector2(100, RowH), new Vector2(ActionX, y), action[0].label!, 11, Ink, bold: true, align: TextAlign.Left);
            for (int i = 0; i < action.Length; i++)
            {
                var slot = action[i];
                var button = Button(slot.name, c, new Vector2(SlotW, 22), new Vector2(FirstSlotX + i * (SlotW + SlotGap), y), Quiet, "",
                    () => screen.bind(slot), fontSize: 11);
                button.Role(isDefault: slot == Controls.SteerLeftKey);
                screen.rows.Add(new SettingsScreen.Row(slot, Label("Caption", button.transform, new Vector2(SlotW, 22), Vector2.Zero, "", 11, Ink, bold: true).GetComponent<Text>()!));
            }
            y -= RowH;
        }
        // In the foot beside the back button, never scrolled away or cut by the list's edge.
        page.Find("Back")!.localPosition = new Vector3(BackW / 2 + 5, 0, 0);
        Button("Defaults", page, new Vector2(DefaultsW, 28), new Vector2(-DefaultsW / 2 - 5, 0), Quiet, "BACK TO DEFAULTS", screen.defaults, fontSize: 11).Role();
        y += RowH / 2 - 6 - ListingH / 2;
        // What every key does, screen by screen, as bound now.
        string shown = "";
        foreach (var (where, what, _) in Controls.Listing(PlayerSettings.Current))
        {
            if (where != shown) Label("Screen", c, new Vector2(70, ListingH), new Vector2(-Width / 2 + 45, y), shown = where, 10, Gold, bold: true, align: TextAlign.Left);
            Label("Does", c, new Vector2(80, ListingH), new Vector2(-Width / 2 + 120, y), what, 10, InkSoft, bold: true, align: TextAlign.Left);
            screen.listing.Add(Label("Keys", c, new Vector2(140, ListingH), new Vector2(-Width / 2 + 250, y), "", 10, Ink, bold: true, align: TextAlign.Left)
                .GetComponent<Text>()!);
            y -= ListingH;
        }
        Fit(list, y + ListingH / 2 - 6);
        // A word on the choice being made or refused, in the page's foot beside the back button.
        screen.notice = Label("Notice", page, new Vector2(Width - 30, 14), Vector2.Zero, "", 10, Gold, bold: true).GetComponent<Text>()!;
    }
}
