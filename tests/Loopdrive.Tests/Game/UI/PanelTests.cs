/*
 * Opens a dialog or panel through ScreenTour at 1280 by 720, then reads two images from the scene
 * it leaves. The face must be fully opaque, so nothing shows through the text's background, and
 * the backdrop must be active, at least 0.75 opaque and stretch over the screen.
 */
using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.Game;

namespace Loopdrive.Tests.Game.UI;

/// <summary>Dialogs and panels read: their faces are opaque, and what lies around them is dimmed.</summary>
public sealed class PanelTests : GameTest
{
    [Theory]
    [InlineData("settings", "Canvas/Settings", "Canvas/Settings/Box")]
    [InlineData("controls", "Canvas/Controls", "Canvas/Controls/Box")]
    [InlineData("quit", "Canvas/QuitDialog", "Canvas/QuitDialog/Box")]
    [InlineData("pause settings", "Canvas/Settings", "Canvas/Settings/Box")]
    [InlineData("pause controls", "Canvas/Controls", "Canvas/Controls/Box")]
    [InlineData("store dialog", "Canvas/Store/DialogBackdrop", "Canvas/Store/Dialog")]
    public void A_dialog_s_face_hides_what_is_behind_it_over_a_dimmed_backdrop(string screen, string backdrop, string face)
    {
        ScreenTour.Open(host, screen, 1280, 720);
        Assert.Equal(1f, runtime.Scene.FindPath(face)!.GetComponent<Image>()!.color.W);
        var dim = runtime.Scene.FindPath(backdrop)!.GetComponent<Image>()!;
        Assert.True(dim.color.W >= 0.75f, $"{backdrop} dims by {dim.color.W:F2}");
        Assert.True(runtime.Scene.FindPath(backdrop)!.activeInHierarchy);
        var covers = UIGeometry.ScreenRect(runtime.Scene.FindPath(backdrop)!.GetComponent<RectTransform>()!)!.Value;
        // Two opposite corners settle it for an upright rectangle. The far one is taken a unit
        // inside the screen size, so the check stays on the last pixel rather than on the edge
        // beyond it.
        Assert.True(covers.Contains(Vector2.Zero) && covers.Contains(runtime.ScreenSize - Vector2.One), $"{backdrop} covers only {covers}");
    }
}
