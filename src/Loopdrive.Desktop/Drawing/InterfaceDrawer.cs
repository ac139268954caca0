/*
 * Turns the scene's interface into raylib calls, painting back to front so that what is drawn
 * later covers what came before. Fonts go from files to atlases on a worker, then to textures on
 * the thread that owns the window, and stay in static fields that the text helpers read without
 * checking, so Load has to come before them. Draw does this itself, then sends each element the
 * walk visits through one reused ElementDrawer. Engine rectangles measure y from the bottom, so
 * they pass through ToRaylib before drawing. Sizes in canvas units are multiplied by a
 * pixels-per-unit factor on the way.
 */
using System.Numerics;
using Loopdrive.Engine;
using Loopdrive.Game;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineImage = Loopdrive.Engine.Image;
using EngineRect = Loopdrive.Engine.Rect;

namespace Loopdrive.Desktop;

/// <summary>
/// Draws the interface over the 3D pass: every canvas of the loaded scene scaled to the window
/// (rounded panels, icons, texts, opacity through canvas groups, scroll views clipped), then the
/// simulated network's banner and interstitial on top, then the toast. Texts use the DejaVu Sans that
/// ships in the program's fonts folder, so they look the same on every system; raylib's own font
/// stands in only if those files are missing.
/// </summary>
public static class InterfaceDrawer
{
    /// <summary>
    /// Glyph height in the atlas. Text of other sizes is scaled from it, so a larger value costs
    /// texture memory and a smaller one blurs big titles.
    /// </summary>
    const int FontBaseSize = 64;
    internal static readonly string FontFolder = Path.Combine(AppContext.BaseDirectory, "fonts");
    internal static readonly string[] RegularFonts = { Path.Combine(FontFolder, "DejaVuSans.ttf") };
    /// <summary>
    /// Candidates in order of preference: without the bold file, bold text uses the regular face.
    /// Static fields initialise in textual order, so this must stay below RegularFonts.
    /// </summary>
    internal static readonly string[] BoldFonts = { Path.Combine(FontFolder, "DejaVuSans-Bold.ttf"), RegularFonts[0] };

    static Font regular, bold;
    /// <summary>
    /// The own flags are true only for fonts uploaded from an atlas. raylib's default font belongs
    /// to raylib, so Unload must not free it.
    /// </summary>
    static bool loaded, ownRegular, ownBold;
    /// <summary>
    /// Set from Prepare until Load has taken the result. A null atlas in the result means that no
    /// candidate file could be used.
    /// </summary>
    static Task<(FontAtlas? regular, FontAtlas? bold)>? preparing;
    static readonly ElementDrawer elements = new();

    /// <summary>Starts rasterising the fonts on a worker; needs no window, so a run calls it before the
    /// window opens, and <see cref="Load"/> then only uploads them.</summary>
    public static void Prepare()
    {
        // Makes repeated calls harmless: only one rasterising task is started, and none once the
        // fonts are loaded.
        if (loaded || preparing != null) return;
        preparing = Task.Run(() => (MakeFirst(RegularFonts), MakeFirst(BoldFonts)));
    }

    /// <summary>Loads the fonts (waiting for <see cref="Prepare"/>, or rasterising them now without it);
    /// needs the window. Draw loads them itself the first time.</summary>
    public static void Load()
    {
        if (loaded) return;
        Prepare();
        // Blocks until the worker is done. The task can't be null here, because Prepare has either
        // just started one or found one pending. The uploads below need the graphics context,
        // which is why they are not part of the task.
        var (r, b) = preparing!.Result;
        preparing = null;
        (regular, ownRegular) = Upload(r);
        (bold, ownBold) = Upload(b);
        loaded = true;
    }

    /// <summary>Whether both fonts came from the shipped files rather than raylib's stand-in.</summary>
    internal static bool ShippedFontsLoaded => loaded && ownRegular && ownBold;

    /// <summary>Frees the fonts; call before the window closes.</summary>
    public static void Unload()
    {
        if (!loaded) return;
        if (ownRegular) UnloadFont(regular);
        if (ownBold) UnloadFont(bold);
        // Clearing the flags lets a later Load start over with a new task.
        loaded = ownRegular = ownBold = false;
    }

    /// <summary>
    /// Gives the first path that both exists and rasterises, or null when none does. It runs on the
    /// worker, possibly before there is a window, so it must make no graphics calls.
    /// </summary>
    static FontAtlas? MakeFirst(string[] paths)
    {
        var codepoints = Codepoints();
        foreach (var path in paths)
            if (File.Exists(path) && FontAtlas.Make(path, FontBaseSize, codepoints) is { } atlas) return atlas;
        return null;
    }

    static (Font font, bool own) Upload(FontAtlas? atlas)
    {
        if (atlas == null) return (GetFontDefault(), false);
        var f = atlas.Upload();
        if (!IsFontValid(f))
        {
            // A failed upload is released here, because returning false for own means that Unload
            // will not touch this font.
            UnloadFont(f);
            return (GetFontDefault(), false);
        }
        SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        return (f, true);
    }

    /// <summary>
    /// The characters that get a glyph: printable ASCII, Latin-1 from 160 up (127 to 159 are
    /// control codes), then the em dash, bullet, ellipsis and four arrows. That makes 95 + 96 + 7 =
    /// 198. Interface text that uses another character needs it added here.
    /// </summary>
    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2014, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193 });
        return list.ToArray();
    }

    /// <summary>Draws the interface of the runtime's scene, the simulated network's adverts (when the
    /// run uses it) and the toast.</summary>
    public static void Draw(Runtime runtime, SimulatedAdNetwork? adverts)
    {
        Load();
        var screen = runtime.ScreenSize;
        elements.Begin(screen.Y, runtime.Interface.focus.current);
        UIGeometry.Walk(runtime.Scene, elements);
        elements.End();
        if (adverts != null) DrawAdverts(adverts, screen);
        DrawToast(runtime, adverts, screen);
    }

    // ----- elements -----

    sealed class ElementDrawer : IUIVisitor
    {
        float screenH;
        /// <summary>
        /// Mirrors whether raylib's scissor is on, and scissorRect holds the area it was begun
        /// with, so Clip can tell when a change is needed.
        /// </summary>
        bool scissor;
        EngineRect scissorRect;
        GameObject? focused;

        public void Begin(float screenHeight, GameObject? focus)
        {
            screenH = screenHeight;
            scissor = false;
            focused = focus;
        }

        /// <summary>
        /// Must follow the walk: a scissor left on by the last clipped element would also cut the
        /// adverts and the toast.
        /// </summary>
        public void End()
        {
            if (scissor) Gl.EndScissorMode();
            scissor = false;
        }

        /// <summary>
        /// Paints in the order image, focus ring, text, so an element's own text lies on top. The
        /// smaller of the two scales is used for radii and font sizes, so they stay undistorted and
        /// fit when the axes differ.
        /// </summary>
        public bool Visit(in UIElement e)
        {
            if (e.alpha <= 0.002f) return false;   // a fully faded screen hides everything below it
            Clip(e);
            var r = ToRaylib(e.screenRect, screenH);
            float unit = MathF.Min(e.pixelsPerUnit.X, e.pixelsPerUnit.Y);
            var image = e.gameObject.GetComponent<EngineImage>();
            if (image != null) DrawImage(image, r, unit, e.alpha);
            if (e.gameObject == focused) FocusRing(r, (image?.cornerRadius ?? 0f) * unit, unit, e.alpha);
            var text = e.gameObject.GetComponent<Text>();
            if (text != null && text.text.Length > 0) DrawText(text, r, unit, e.alpha);
            return true;
        }

        void Clip(in UIElement e)
        {
            // Nothing to do when both are unclipped, or both clipped to the same area, so
            // neighbours in one scroll view share a scissor. Otherwise the old one ends before a
            // new one begins.
            if (e.clipped == scissor && (!scissor || Same(e.clip, scissorRect))) return;
            if (scissor) Gl.EndScissorMode();
            scissor = e.clipped;
            scissorRect = e.clip;
            if (scissor)
            {
                var c = ToRaylib(e.clip, screenH);
                Gl.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
            }
        }

        /// <summary>
        /// Exact comparison is enough: a tiny difference only restarts the scissor.
        /// </summary>
        static bool Same(EngineRect a, EngineRect b) => a.x == b.x && a.y == b.y && a.width == b.width && a.height == b.height;
    }

    /// <summary>A rectangle with y from the bottom to raylib's, with y from the top.</summary>
    static Rectangle ToRaylib(EngineRect r, float screenH) => new(r.x, screenH - r.yMax, r.width, r.height);

    /// <summary>
    /// The cast to byte truncates, so 0.5 is added to round to nearest: 0.5 gives 127.5 + 0.5 =
    /// 128. Clamping first keeps values outside 0 to 1 from wrapping round.
    /// </summary>
    static Color Tint(Vector4 c, float alpha)
        => new((byte)(Math.Clamp(c.X, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.Y, 0, 1) * 255 + 0.5f),
               (byte)(Math.Clamp(c.Z, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.W * alpha, 0, 1) * 255 + 0.5f));

    static void DrawImage(EngineImage image, Rectangle r, float unit, float alpha)
    {
        var color = Tint(image.color, alpha);
        // Tests the fill alone, so an image with a transparent fill gets no outline either. An
        // icon replaces the panel, and then corner radius and outline are not used.
        if (color.A == 0) return;
        if (image.icon is { } icon) IconDrawer.Draw(icon, r, color);
        else
        {
            Rounded(r, image.cornerRadius * unit, color);
            var line = Tint(image.outline, alpha);
            if (line.A > 0) Ring(r, image.cornerRadius * unit, 0f, MathF.Max(1f, 1.2f * unit), line);
        }
    }

    static readonly Color RingLight = new(255, 214, 10, 255), RingDark = new(10, 12, 20, 230);

    /// <summary>The keyboard focus: a bright ring with a dark edge just outside the element, seen on light and dark alike.</summary>
    static void FocusRing(Rectangle r, float radius, float unit, float alpha)
    {
        float gap = 2.5f * unit, line = 2f * unit;
        // The dark ring goes first and is 2 pixels thicker, so an edge of it stays visible past
        // the bright one. ColorAlpha replaces the alpha, so the colour's own 230 / 255 has to be
        // multiplied in.
        Ring(r, radius, gap + line, line + 2f, ColorAlpha(RingDark, alpha * RingDark.A / 255f));
        Ring(r, radius, gap + line, line, ColorAlpha(RingLight, alpha));
    }

    static void Ring(Rectangle r, float radius, float outset, float thickness, Color color)
    {
        // The radius grows with the outset so the corners stay concentric. raylib takes roundness
        // as a share of half the shorter side: radius 10 and outset 5 around a 90-pixel-high box
        // give 2 * 15 / 100 = 0.3.
        var o = new Rectangle(r.X - outset, r.Y - outset, r.Width + 2 * outset, r.Height + 2 * outset);
        float shorter = MathF.Min(o.Width, o.Height);
        Gl.DrawRectangleRoundedLinesEx(o, MathF.Min(1f, 2f * (radius + outset) / shorter), 12, thickness, color);
    }

    internal static void Rounded(Rectangle r, float radius, Color color)
    {
        float shorter = MathF.Min(r.Width, r.Height);
        // Tiny radii and slivers are drawn square, which also keeps the division below away from
        // zero. A radius over half the shorter side is capped at roundness 1, giving a pill shape.
        if (radius <= 0.5f || shorter <= 1f) { Gl.DrawRectangleRec(r, color); return; }
        Gl.DrawRectangleRounded(r, MathF.Min(1f, 2f * radius / shorter), 12, color);
    }

    static void DrawText(Text text, Rectangle r, float unit, float alpha)
    {
        var color = Tint(text.color, alpha);
        if (color.A == 0) return;
        var font = text.bold ? bold : regular;
        float size = text.fontSize * unit;
        // TextCentred and TextWidth use the same 2% spacing. Change them together, or measured
        // widths will no longer match drawn text.
        float spacing = size * 0.02f;
        var s = text.text;
        if (s.Contains('\n'))
        {
            // Several lines: each aligned on its own, the block placed as a whole.
            var lines = s.Split('\n');
            float lineH = size * 1.15f;
            // The gap after the last line is taken off: three lines of size 20 are 3 * 23 - 3 = 66
            // high.
            float top = BlockTop(text.verticalAlignment, r, lines.Length * lineH - (lineH - size));
            for (int i = 0; i < lines.Length; i++) Line(font, lines[i], text.alignment, r, top + i * lineH, size, spacing, color);
            return;
        }
        Line(font, s, text.alignment, r, BlockTop(text.verticalAlignment, r, size), size, spacing, color);
    }

    /// <summary>
    /// Nothing is clamped: a centred block 30 high in a 20-high box starts 5 above it.
    /// </summary>
    static float BlockTop(VerticalAlign v, Rectangle r, float height) => v switch
    {
        VerticalAlign.Top => r.Y,
        VerticalAlign.Bottom => r.Y + r.Height - height,
        _ => r.Y + (r.Height - height) / 2f,
    };

    static void Line(Font font, string line, TextAlign align, Rectangle r, float top, float size, float spacing, Color color)
    {
        float w = MeasureTextEx(font, line, size, spacing).X;
        float x = align switch
        {
            TextAlign.Left => r.X,
            TextAlign.Right => r.X + r.Width - w,
            _ => r.X + (r.Width - w) / 2f,
        };
        // Whole pixels keep the glyphs from being smeared between neighbouring ones.
        Gl.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(top)), size, spacing, color);
    }

    internal static void TextCentred(string s, Vector2 centre, float size, Color color, bool heavy = true)
    {
        var font = heavy ? bold : regular;
        float spacing = size * 0.02f;
        var m = MeasureTextEx(font, s, size, spacing);
        // Centres vertically by font size, not by measured height.
        Gl.DrawTextEx(font, s, new Vector2(MathF.Round(centre.X - m.X / 2), MathF.Round(centre.Y - size / 2)), size, spacing, color);
    }

    internal static float TextWidth(string s, float size, bool heavy = true) => MeasureTextEx(heavy ? bold : regular, s, size, size * 0.02f).X;

    // ----- adverts and toast -----

    static readonly Color AdBlue = new(24, 52, 110, 255);
    static readonly Color AdGold = new(255, 200, 61, 255);

    static void DrawAdverts(SimulatedAdNetwork ads, Vector2 screen)
    {
        var banner = ads.VisibleBanner;
        if (banner != null) DrawBanner(ToRaylib(SimulatedAdNetwork.BannerRect(screen, banner.position), screen.Y));
        if (ads.Showing != null) DrawInterstitial(screen, ads.focusedButton);
    }

    static void DrawBanner(Rectangle r)
    {
        Gl.DrawRectangleGradientH((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, AdBlue, new Color(40, 90, 170, 255));
        // The contents are laid out from the left in shares of the height: badge from 0.2 to 0.76,
        // coin from 1.07 to 1.63, text from 1.85. The strip's width affects only the background.
        float h = r.Height;
        // The "Ad" badge the networks put on their strips.
        var badge = new Rectangle(r.X + h * 0.2f, r.Y + h * 0.22f, h * 0.56f, h * 0.34f);
        Rounded(badge, h * 0.08f, AdGold);
        TextCentred("Ad", new Vector2(badge.X + badge.Width / 2, badge.Y + badge.Height / 2), h * 0.24f, new Color(30, 30, 30, 255));
        var coin = new Vector2(r.X + h * 1.35f, r.Y + h / 2);
        IconDrawer.Draw(Icons.Coin, new Rectangle(coin.X - h * 0.28f, coin.Y - h * 0.28f, h * 0.56f, h * 0.56f), AdGold);
        string line = HouseBanner.Line();
        float size = h * 0.34f;
        var font = bold;
        Gl.DrawTextEx(font, line, new Vector2(r.X + h * 1.85f, r.Y + (h - size) / 2), size, size * 0.02f, Color.White);
    }

    static void DrawInterstitial(Vector2 screen, SimulatedAdNetwork.AdButton focused)
    {
        int w = (int)screen.X, h = (int)screen.Y;
        Gl.DrawRectangleGradientV(0, 0, w, h, new Color(14, 22, 44, 255), new Color(36, 70, 140, 255));
        // One hundredth of the shorter side, 7.2 pixels at 1280 by 720, so the page scales in
        // portrait and landscape.
        float unit = MathF.Min(w, h) / 100f;
        TextCentred("ADVERTISEMENT", new Vector2(w / 2f, unit * 6), unit * 3.2f, new Color(200, 210, 235, 200), heavy: false);
        var c = new Vector2(w / 2f, h * 0.42f);
        IconDrawer.Draw(Icons.Coin, new Rectangle(c.X - unit * 9, c.Y - unit * 30, unit * 18, unit * 18), AdGold);
        TextCentred("LOOPDRIVE", c + new Vector2(0, unit * 3), unit * 13, Color.White);
        TextCentred("Steer left. Steer right. Never stop.", c + new Vector2(0, unit * 16), unit * 4.6f, new Color(215, 225, 245, 255), heavy: false);
        var cta = ToRaylib(SimulatedAdNetwork.PlayAgainRect(screen), screen.Y);
        Rounded(cta, unit * 5.5f, new Color(255, 122, 48, 255));
        TextCentred("PLAY AGAIN", new Vector2(cta.X + cta.Width / 2, cta.Y + cta.Height / 2), unit * 5, Color.White);

        var close = ToRaylib(SimulatedAdNetwork.CloseButtonRect(screen), screen.Y);
        // FocusRing expects the canvas scale. With the page's own unit of 7.2 pixels the bright
        // line would be 14.4 pixels thick.
        float ringUnit = Canvas.ScaleFor(screen);
        if (focused == SimulatedAdNetwork.AdButton.PlayAgain) FocusRing(cta, unit * 5.5f, ringUnit, 1f);
        if (focused == SimulatedAdNetwork.AdButton.Close) FocusRing(close, close.Width / 2, ringUnit, 1f);
        var centre = new Vector2(close.X + close.Width / 2, close.Y + close.Height / 2);
        Gl.DrawCircleV(centre, close.Width / 2, new Color(255, 255, 255, 230));
        float arm = close.Width * 0.22f, thick = MathF.Max(2f, close.Width * 0.09f);
        var ink = new Color(20, 24, 34, 255);
        Gl.DrawLineEx(centre - new Vector2(arm, arm), centre + new Vector2(arm, arm), thick, ink);
        // Flipping the sign of y gives the other diagonal of the cross.
        Gl.DrawLineEx(centre - new Vector2(arm, -arm), centre + new Vector2(arm, -arm), thick, ink);
    }

    static readonly StatsPlacement toastPlacement = new();

    static void DrawToast(Runtime runtime, SimulatedAdNetwork? adverts, Vector2 screen)
    {
        var toasts = runtime.Platform.toasts;
        if (toasts.message is not { } message) return;
        // Opaque until the last 0.4 seconds, then linear: 0.1 seconds left gives 0.25, so the
        // box's alpha is 56.
        float fade = Math.Clamp(toasts.secondsLeft / 0.4f, 0f, 1f);
        float size = MathF.Max(14f, Canvas.width * Canvas.ScaleFor(screen) * 0.018f);
        float w = TextWidth(message, size, heavy: false) + size * 2f, h = size * 2.2f;
        // Uses the height of a bottom banner whether or not one is showing.
        float lowest = SimulatedAdNetwork.BannerRect(screen, BannerPosition.Bottom).height + size * 1.5f;
        EngineRect? banner = adverts?.VisibleBanner is { } b ? SimulatedAdNetwork.BannerRect(screen, b.position) : null;
        var at = toastPlacement.PlaceToast(runtime.Scene, screen, new Vector2(w, h), banner, lowest);
        // The banner is passed to PlaceToast unflipped, with y from the bottom, but the position
        // it returns is used directly as raylib's top left corner.
        var r = new Rectangle(at.X, at.Y, w, h);
        Rounded(r, h / 2, new Color(30, 30, 34, (int)(225 * fade)));
        TextCentred(message, new Vector2(screen.X / 2, r.Y + h / 2), size, new Color(255, 255, 255, (int)(255 * fade)), heavy: false);
    }
}
