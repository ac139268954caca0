using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// Paints the menu car in the colour being looked at in the store: the colour button with the
/// keyboard's focus or under the mouse. While the store's grid takes no presses (its dialog open, a
/// slide) the car keeps the colour it shows; anywhere else it wears the chosen colour.
/// </summary>
public class ColourPreview : Behaviour
{
    /// <summary>The colour grid; its k-th child is colour k.</summary>
    public CanvasGroup grid = null!;
    /// <summary>The renderer whose first material takes the car colour.</summary>
    public MeshRenderer model = null!;

    int shown = -1;

    public override void Update()
    {
        int k = Constants.INDEX_COLOR;
        if (grid.gameObject.activeInHierarchy)
        {
            var runtime = Runtime.Current;
            int looked = !grid.interactable ? shown
                : ColourOf(runtime.Interface.focus.current) is var focused and >= 0 ? focused
                : ColourOf(UIGeometry.HitTest(runtime.Scene, runtime.Input.mousePosition));
            if (looked >= 0) k = looked;
        }
        if ((uint)k >= (uint)Constants.COLORS.Length) k = 0;
        shown = k;
        // Every frame: the menu's own painting (a colour chosen or bought) must not outlast the look.
        model.materials[0].SetColor("_Color", Constants.COLORS[k]);
    }

    /// <summary>The colour index of the grid button at or above the element, or -1.</summary>
    int ColourOf(GameObject? element)
    {
        for (var t = element?.transform; t != null; t = t.parent)
            if (t.parent == grid.transform) return t.GetSiblingIndex();
        return -1;
    }
}
