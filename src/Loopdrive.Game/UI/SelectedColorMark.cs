using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>A frame that sits behind the colour button of the chosen colour, so the store shows which one
/// the car wears; the keyboard's focus starts there too.</summary>
public class SelectedColorMark : Behaviour
{
    /// <summary>The colour grid; its k-th child is colour k. The mark is the grid's sibling, drawn before it.</summary>
    public Transform grid = null!;

    // The colour whose button the focus starts on; the roles are set again only when the choice changes.
    int marked = -1;

    public override void Update()
    {
        int k = Constants.INDEX_COLOR;
        if (k < 0 || k >= grid.childCount) return;
        var button = grid.GetChild(k);
        Mark();
        transform.localPosition = grid.localPosition + button.localPosition * grid.localScale;
        transform.localScale = button.localScale;
    }

    /// <summary>Makes the chosen colour's button the one the focus starts on. Called at once by a purchase too:
    /// its dialog closes within the press, and the focus comes back to the grid before this frame's update.</summary>
    public void Mark()
    {
        int k = Constants.INDEX_COLOR;
        if (k == marked || k < 0 || k >= grid.childCount) return;
        for (int i = 0; i < grid.childCount; i++)
            if (grid.GetChild(i).gameObject.GetComponent<FocusRole>() is { } role) role.isDefault = i == k;
        marked = k;
    }
}
