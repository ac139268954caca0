/*
 * Draws the real menu in a window and checks by colour that the play button, the banner and a
 * full-screen advert land where the interface places them. The game starts on the headless
 * runtime, then a window draws that same runtime while the simulated ad network loads its adverts
 * in real time. Two screenshots are saved on the way, and a few of their pixels are read once the
 * window has closed.
 */
using System.Numerics;
using Loopdrive.Desktop;
using Loopdrive.Engine;
using Loopdrive.Game;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Loopdrive.Tests.Desktop.Drawing;

[Collection(WindowCollection.Name)]
public sealed class InterfaceDrawerTests : GameTest
{
    readonly string folder = Directory.CreateTempSubdirectory("loopdrive-ui-window-").FullName;

    public override void Dispose()
    {
        Directory.Delete(folder, recursive: true);
        base.Dispose();
    }

    [WindowFact]
    public void The_menu_its_banner_and_an_interstitial_are_drawn_where_the_interface_puts_them()
    {
        var ads = new SimulatedAdNetwork();
        runtime.Platform.UseAds(ads);
        new LoopdriveGame(runtime).Begin(LoopdriveGame.FirstScene, host.FrameTime);
        string menuShot = Path.Combine(folder, "menu.png"), adShot = Path.Combine(folder, "ad.png");
        Rect play;
        // Declared outside the window's block because the pictures are inspected after it closes,
        // using positions taken while it was open.
        Vector2 screen;
        var settings = SettingsFile.Load(Path.Combine(folder, "settings.json"));
        using (var window = new WindowHost(runtime, settings, 640, 360, fullscreen: false))
        {
            // The renderer gets the same network object as the platform, so the adverts the game
            // asks for are the ones drawn.
            window.Renderer.Adverts = ads;
            // Frames until the banner has loaded (real time), then one more that is kept.
            for (int i = 0; i < 2000 && ads.VisibleBanner == null; i++) Assert.True(window.Frame());
            Assert.NotNull(ads.VisibleBanner);
            Assert.True(InterfaceDrawer.ShippedFontsLoaded);
            window.Renderer.ScreenshotPath = menuShot;
            Assert.True(window.Frame());
            screen = runtime.ScreenSize;
            play = UIGeometry.ScreenRect(runtime.Scene.FindPath("Canvas/Menu/Play")!.GetComponent<RectTransform>()!)!.Value;

            // Single also demands that exactly one interstitial has been requested by now.
            for (int i = 0; i < 2000 && !ads.Interstitials.Single().IsLoaded(); i++) Assert.True(window.Frame());
            AdmobManager.interCount = 100;
            AdmobManager.showInter();
            window.Renderer.ScreenshotPath = adShot;
            Assert.True(window.Frame());
        }

        Inspect(menuShot, image =>
        {
            // Just inside the bottom edge of the play button, clear of its caption: the button's orange.
            var face = Pixel(image, new Vector2(play.center.X, play.y + 3), screen);
            Assert.True(face.R > 220 && face.G is > 90 and < 150 && face.B < 80, $"play button reads {face}");
            var strip = Pixel(image, new Vector2(screen.X * 0.75f, 3), screen);
            Assert.True(strip.B > 100 && strip.R < 90, $"banner reads {strip}");
        });
        Inspect(adShot, image =>
        {
            var close = SimulatedAdNetwork.CloseButtonRect(screen);
            // The sample lies 0.4 of the height above the centre, near the rim: for a button 40
            // high, 16 up and 4 short of the edge.
            var ring = Pixel(image, close.center + new Vector2(0, close.height * 0.4f), screen);
            Assert.True(ring.R > 200 && ring.G > 200 && ring.B > 200, $"close button reads {ring}");
            // The same spot read orange in the menu picture, so blue above red here means
            // something now covers the button.
            var backdrop = Pixel(image, play.center, screen);
            Assert.True(backdrop.B > backdrop.R + 20, $"the advert does not cover the menu: {backdrop}");
        });
    }

    /// <summary>
    /// Interface positions count up from the bottom, image rows down from the top: with a height of
    /// 360, a point 3 up is row 357.
    /// </summary>
    static Color Pixel(Raylib_cs.Image image, Vector2 screenUp, Vector2 screen)
        => GetImageColor(image, (int)screenUp.X, (int)(screen.Y - screenUp.Y));

    static void Inspect(string path, Action<Raylib_cs.Image> check)
    {
        // LoadImage reads into main memory, so it works without a window.
        var image = LoadImage(path);
        try { check(image); }
        finally { UnloadImage(image); }
    }
}
