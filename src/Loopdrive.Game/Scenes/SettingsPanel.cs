/*
 * Lays out the settings panel and hands back the SettingsScreen that runs it. Build adds that
 * behaviour to the canvas root, hangs the rows on a separate panel, and keeps the sliders and
 * texts returned by the row helpers in the behaviour's fields. Control comes back through the
 * switch and back buttons, which call the behaviour's own methods.
 */
using System.Numerics;
using Loopdrive.Engine;
using static Loopdrive.Game.UiKit;

namespace Loopdrive.Game;

/// <summary>The settings screen's panel, built on the canvas of the menu and of every race screen.</summary>
static class SettingsPanel
{
    /// <summary>
    /// Positions are centres measured from the panel's middle: a label spans x -132 to -12 and a
    /// slider track, set 14 left of ControlX, spans -12 to 108, so widening either makes them
    /// overlap.
    /// </summary>
    const float RowH = 28, LabelX = -72, ControlX = 62, SliderW = 120;

    /// <summary>Builds the panel (inactive, over what was built before it) and the behaviour that runs it on the canvas.</summary>
    public static SettingsScreen Build(GameObject root)
    {
        // Made first because the buttons below bind to its methods, and put on the root because
        // the panel starts inactive.
        var screen = root.AddComponent<SettingsScreen>();
        var panel = Panel("Settings", root.transform, new Vector2(240, 0), active: false, interactable: false);
        panel.Picture(Dim, pressable: true);
        screen.panel = panel.GetComponent<CanvasGroup>()!;
        var p = panel.transform;
        // Centre of the first row: 6 + 2.5 * 28 = 76. The fifth row lands at -36 and the back
        // button at -74, inside a box reaching from 126 down to -114; another row means moving the
        // button too.
        float top = 6 + 2.5f * RowH;
        Picture("Box", p, new Vector2(320, 7 * RowH + 44), new Vector2(0, 6), GlassLight, 16);
        Title("Title", p, new Vector2(300, 28), new Vector2(0, top + 30), "SETTINGS", 20);

        screen.music = SliderRow("Music", p, top, "MUSIC", out screen.musicValue, isDefault: true);
        screen.effects = SliderRow("Effects", p, top - RowH, "EFFECTS", out screen.effectsValue);
        screen.sound = SwitchRow("Sound", p, top - 2 * RowH, "SOUND", screen.switchSound);
        screen.fullscreen = SwitchRow("Fullscreen", p, top - 3 * RowH, "FULL SCREEN", screen.switchFullscreen);
        screen.figures = SwitchRow("Figures", p, top - 4 * RowH, "FRAME FIGURES", screen.switchFigures);
        Button("Back", p, new Vector2(110, 28), new Vector2(0, top - 5 * RowH - 10), Accent, "BACK", screen.close, Icons.Back, 13)
            .Role(isBack: true);
        return screen;
    }

    static void RowLabel(Transform panel, string name, float y, string caption)
        => Label(name + "Label", panel, new Vector2(120, RowH), new Vector2(LabelX, y), caption, 12, Ink, bold: true, align: TextAlign.Left);

    static Slider SliderRow(string name, Transform panel, float y, string caption, out Text value, bool isDefault = false)
    {
        RowLabel(panel, name, y, caption);
        var track = Element(name, panel, new Vector2(SliderW, 10), new Vector2(ControlX - 14, y));
        track.Picture(Quiet, 5, pressable: true);
        track.Role(isDefault: isDefault);
        Picture("Fill", track.transform, new Vector2(0, 10), Vector2.Zero, Accent, 5);
        Picture("Knob", track.transform, new Vector2(16, 16), Vector2.Zero, Ink, 8);
        value = Label(name + "Value", panel, new Vector2(40, RowH), new Vector2(ControlX + SliderW / 2 + 12, y), "", 11, Ink, bold: true)
            .GetComponent<Text>()!;
        return track.AddComponent<Slider>();
    }

    /// <summary>
    /// Returns the text of a child label, not the button, whose own caption stays empty; the caller
    /// writes the switch's state there.
    /// </summary>
    static Text SwitchRow(string name, Transform panel, float y, string caption, Action onClick)
    {
        RowLabel(panel, name, y, caption);
        var button = Button(name, panel, new Vector2(80, 22), new Vector2(ControlX, y), Quiet, "", onClick, fontSize: 12);
        button.Role();
        return Label("Caption", button.transform, new Vector2(80, 22), Vector2.Zero, "", 12, Ink, bold: true).GetComponent<Text>()!;
    }
}
