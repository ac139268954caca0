using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// Paints the menu car in the colour being looked at in the store: the colour button with the
/// keyboard's focus or under the mouse, once the mouse has moved over the grid (not the tile that
/// happens to lie where the store was opened from). The button looked at wears a frame, whether the
/// focus or the mouse is on it, so the player sees why the car changed. While the store's grid takes
/// no presses (its dialog open, a slide) the car keeps the colour it shows; anywhere else it wears the
/// chosen colour.
/// </summary>
public class ColourPreview : Behaviour
{
    /// <summary>The colour grid; its k-th child is colour k.</summary>
    public CanvasGroup grid = null!;
    /// <summary>The renderer whose first material takes the car colour.</summary>
    public MeshRenderer model = null!;
    /// <summary>The frame on the button looked at: the grid's sibling, drawn over it.</summary>
    public RectTransform frame = null!;

    int shown = -1;
    bool pointerOnGrid, wasOpen;

    public override void Update()
    {
        int k = Constants.INDEX_COLOR, looked = -1;
        bool open = grid.gameObject.activeInHierarchy;
        if (open && !wasOpen) pointerOnGrid = false;   // a mouse left where the store was opened from looks at nothing yet
        wasOpen = open;
        if (open)
        {
            var runtime = Runtime.Current;
            int under = ColourOf(UIGeometry.HitTest(runtime.Scene, runtime.Input.mousePosition));
            if (runtime.Input.mouseMoved && under >= 0) pointerOnGrid = true;
            looked = !grid.interactable ? shown
                : ColourOf(runtime.Interface.focus.current) is var focused and >= 0 ? focused
                : pointerOnGrid ? under : -1;
            if (looked >= 0) k = looked;
        }
        ShowFrame(open && looked >= 0 ? looked : -1);
        if ((uint)k >= (uint)Constants.COLORS.Length) k = 0;
        shown = k;
        // Every frame: the menu's own painting (a colour chosen or bought) must not outlast the look.
        model.materials[0].SetColor("_Color", Constants.COLORS[k]);
    }

    void ShowFrame(int k)
    {
        bool on = k >= 0 && k < grid.transform.childCount;
        if (frame.gameObject.activeSelf != on) frame.gameObject.SetActive(on);
        if (!on) return;
        var button = grid.transform.GetChild(k);
        frame.transform.localPosition = grid.transform.localPosition + button.localPosition * grid.transform.localScale;
        frame.transform.localScale = button.localScale;
    }

    /// <summary>The colour index of the grid button at or above the element, or -1.</summary>
    int ColourOf(GameObject? element)
    {
        for (var t = element?.transform; t != null; t = t.parent)
            if (t.parent == grid.transform) return t.GetSiblingIndex();
        return -1;
    }
}
