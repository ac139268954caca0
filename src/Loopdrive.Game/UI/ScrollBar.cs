using System.Numerics;
using Loopdrive.Engine;

namespace Loopdrive.Game;

/// <summary>
/// A thin bar at the right edge of an upright list that is taller than its window, so the player sees
/// there is more of it: the thumb's length is the share of the list in view, its place how far down the
/// list stands. Hidden while the whole list fits. Sits on the list's view, beside its <see cref="ScrollRect"/>.
/// </summary>
public class ScrollBar : Behaviour
{
    /// <summary>The track (a child of the view) and the thumb inside it.</summary>
    public RectTransform? track, thumb;

    public const float Width = 3f, MinThumb = 10f;

    public override void Update()
    {
        var list = GetComponent<ScrollRect>();
        var view = GetComponent<RectTransform>();
        if (list?.content is not { } content || view == null || track == null || thumb == null) return;
        float shown = view.size.Y, whole = content.size.Y;
        bool outgrown = whole > shown + 0.5f;
        if (track.gameObject.activeSelf != outgrown) track.gameObject.SetActive(outgrown);
        if (!outgrown) return;
        track.transform.localPosition = new Vector3(view.size.X / 2 - Width, 0, 0);
        track.size = new Vector2(Width, shown);
        float length = MathF.Max(MinThumb, shown * shown / whole);
        // The content's top stands at the view's top (shown / 2) when scrolled to its start.
        float down = Math.Clamp((content.transform.localPosition.Y - shown / 2) / (whole - shown), 0f, 1f);
        thumb.size = new Vector2(Width, length);
        thumb.transform.localPosition = new Vector3(0, shown / 2 - length / 2 - down * (shown - length), 0);
    }
}
