using System.Globalization;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// The settings screen, over the menu or the pause screen: a row for each setting the player sees, and
/// a controls page where the keys and buttons for steering, pause and mute are chosen. Every change
/// applies at once; the volumes are kept once a slider settles, the rest at once. A key is chosen by
/// pressing its slot and then the key (Esc, or the gamepad's B, keeps the old one); one the game keeps
/// for itself or that already does something else is refused, and the page says why.
/// </summary>
public class SettingsScreen : Behaviour
{
    const float FadeSeconds = 0.2f, Margin = 4;
    /// <summary>How long a word on the controls page stays.</summary>
    public const float NoticeSeconds = 3f;

    /// <summary>A setting's row: the text that shows its value, and a volume's slider.</summary>
    public sealed record Row(Setting setting, Text shown, Slider? slider = null);

    /// <summary>A page: what fades, its list, and the height of its foot.</summary>
    public sealed record Page(CanvasGroup group, ScrollRect list, float foot);

    public CanvasGroup panel = null!, controlsPanel = null!;
    public readonly List<Row> rows = new();
    public readonly List<Page> pages = new();
    /// <summary>The keys column of the controls page's listing, one text an entry of <see cref="Controls.Listing"/>.</summary>
    public readonly List<Text> listing = new();
    public Text notice = null!;

    /// <summary>The slot waiting for its key or button, if any.</summary>
    public Setting? listening { get; private set; }
    float noticeLeft;
    IPlayerSettings? listedFrom;
    int listedAt;
    float laidOutFor = -1;

    static IPlayerSettings Settings => PlayerSettings.OnScreen;

    public override void Start()
    {
        foreach (var row in rows)
            if (row.slider is { } slider)
            {
                slider.changed = v => Settings[row.setting] = v;
                slider.settled = Save;
            }
    }

    public override void Update()
    {
        if (!panel.gameObject.activeSelf && !controlsPanel.gameObject.activeSelf) return;
        LayOut();
        // The keys change these too (mute, full screen, figures), so the screen shows what holds now.
        foreach (var row in rows) Show(row);
        // The listing names the bindings alone: made again only once a setting was set.
        if (Settings != listedFrom || Settings.changes != listedAt)
        {
            (listedFrom, listedAt) = (Settings, Settings.changes);
            var entries = Controls.Listing(Settings);
            for (int i = 0; i < listing.Count; i++) listing[i].text = entries[i].keys;
        }
        if (noticeLeft > 0 && (noticeLeft -= Time.unscaledDeltaTime) <= 0 && listening == null) notice.text = "";
    }

    void Show(Row row)
    {
        var s = row.setting;
        switch (s.kind)
        {
            case SettingKind.Volume:
                if (!row.slider!.isDragging) row.slider.value = Settings[s];
                row.shown.text = Percent(row.slider.value);
                break;
            case SettingKind.Switch:
                row.shown.text = OnOff(Settings.On(s) != s.shownOff);
                break;
            default:
                row.shown.text = listening == s ? "\u2026" : Controls.Name(s, Settings[s]);
                break;
        }
    }

    /// <summary>Sizes each page to the window: its list shows every row where there is room, and scrolls where there is not.</summary>
    void LayOut()
    {
        var canvas = GetComponent<Canvas>();
        float height = canvas?.height ?? Canvas.designHeight;
        if (height == laidOutFor) return;
        laidOutFor = height;
        foreach (var page in pages)
        {
            var t = page.group.transform;
            // Clear of the banner below and the coin counter above, with a little room between.
            float room = height - UiKit.BannerRoom - 2 * Margin;
            float content = page.list.content!.size.Y;
            float view = MathF.Min(content, room - SettingsPanel.TitleH - page.foot);
            float box = SettingsPanel.TitleH + view + page.foot, middle = UiKit.BannerRoom / 2;
            var viewRect = page.list.GetComponent<RectTransform>()!;
            viewRect.size = new System.Numerics.Vector2(viewRect.size.X, view);
            Place(t.Find("Box")!, middle, new System.Numerics.Vector2(SettingsPanel.Width, box));
            Place(t.Find("Title")!, middle + box / 2 - SettingsPanel.TitleH / 2 - 2);
            Place(viewRect.transform, middle + box / 2 - SettingsPanel.TitleH - view / 2);
            // The list starts at its top again.
            page.list.content!.transform.localPosition = new System.Numerics.Vector3(0, view / 2, 0);
            float bottom = middle - box / 2;
            Place(t.Find("Back")!, bottom + SettingsPanel.FootH / 2);
            if (t.Find("Defaults") is { } d) Place(d, bottom + SettingsPanel.FootH / 2);
            if (t.Find("Notice") is { } n) Place(n, bottom + SettingsPanel.FootH + SettingsPanel.NoticeH / 2 - 6);
        }
    }

    static void Place(Transform t, float y, System.Numerics.Vector2? size = null)
    {
        t.localPosition = new System.Numerics.Vector3(t.localPosition.X, y, 0);
        if (size is { } s) t.gameObject.GetComponent<RectTransform>()!.size = s;
    }

    public void open() => StartRoutine(SS_Script.fadeIn(FadeSeconds, panel));

    public void close()
    {
        Save();
        StartRoutine(SS_Script.fadeOut(FadeSeconds, panel));
    }

    public void openControls()
    {
        StartRoutine(SS_Script.fadeOut(FadeSeconds, panel));
        StartRoutine(SS_Script.fadeIn(FadeSeconds, controlsPanel));
    }

    public void closeControls()
    {
        StopListening();
        StartRoutine(SS_Script.fadeOut(FadeSeconds, controlsPanel));
        StartRoutine(SS_Script.fadeIn(FadeSeconds, panel));
    }

    public void switchSetting(Setting s)
    {
        Settings.Set(s, !Settings.On(s));
        Save();
    }

    /// <summary>Waits for the key or button for a slot; the next one pressed is taken for it, or refused.</summary>
    public void bind(Setting slot)
    {
        listening = slot;
        Say(slot.kind == SettingKind.Key ? $"PRESS A KEY TO {slot.label} (ESC KEEPS {Controls.Name(slot, Settings[slot])})"
            : $"PRESS A GAMEPAD BUTTON TO {slot.label} (B KEEPS {Controls.Name(slot, Settings[slot])})", forever: true);
        Runtime.Current.Interface.focus.keyTaker = Take;
    }

    /// <summary>Every key and button back to what the game came with.</summary>
    public void defaults()
    {
        StopListening();
        foreach (var s in Controls.All) Settings[s] = s.defaultValue;
        Save();
        Say("EVERY KEY IS BACK TO ITS DEFAULT");
    }

    // Looked through every frame a slot waits; made once.
    static readonly Key[] Keys = Enum.GetValues<Key>();
    static readonly PadButton[] Buttons = Enum.GetValues<PadButton>();

    /// <summary>The keyboard and gamepad while a slot waits: true while it keeps them.</summary>
    bool Take(InputState input)
    {
        if (listening is not { } slot || !controlsPanel.gameObject.activeInHierarchy) { StopListening(); return false; }
        if (input.touchCount > 0) { StopListening(); Say(""); return false; }   // the pointer went elsewhere
        float chosen = 0;
        // Esc or B keeps the old one, whichever kind the slot takes.
        bool keep = input.GetKeyDown(Key.Escape) || input.GetButtonDown(PadButton.B);
        if (!keep && slot.kind == SettingKind.Key)
            foreach (var k in Keys)
                if (k != Key.None && input.GetKeyDown(k)) { chosen = (float)k; break; }
        if (!keep && slot.kind == SettingKind.Button)
            foreach (var b in Buttons)
                if (b != PadButton.None && input.GetButtonDown(b)) { chosen = (float)b; break; }
        if (keep)
        {
            StopListening();
            Say($"{slot.label} KEPT ON {Controls.Name(slot, Settings[slot])}");
        }
        else if (chosen != 0)
        {
            StopListening();
            if (Controls.Refusal(Settings, slot, chosen) is { } why) Say(why);
            else
            {
                Settings[slot] = chosen;
                Save();
                Say($"{slot.label}: {Controls.Name(slot, chosen)}");
            }
        }
        return true;   // the key that decided is the page's too, not the focus's
    }

    void StopListening()
    {
        listening = null;
        if (Runtime.Current.Interface.focus.keyTaker == Take) Runtime.Current.Interface.focus.keyTaker = null;
    }

    void Say(string words, bool forever = false)
    {
        notice.text = words;
        noticeLeft = forever ? float.PositiveInfinity : NoticeSeconds;
    }

    static void Save() => Settings.Save();

    static string OnOff(bool on) => on ? "ON" : "OFF";

    // Made once: the screen shows them every frame it is open.
    static readonly string[] Percents = Enumerable.Range(0, 101).Select(p => p.ToString(CultureInfo.InvariantCulture) + "%").ToArray();

    static string Percent(float v)
    {
        float p = MathF.Round(v * 100f);
        return !float.IsNegative(p) && p <= 100f ? Percents[(int)p] : p.ToString(CultureInfo.InvariantCulture) + "%";
    }
}
