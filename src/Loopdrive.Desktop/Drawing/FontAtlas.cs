using Raylib_cs;
using static Raylib_cs.Raylib;
using Log = Loopdrive.Engine.Log;

namespace Loopdrive.Desktop;

/// <summary>
/// A font's glyphs rasterised and packed into one image with its mipmaps, as raylib's LoadFontEx packs
/// them, but on the CPU alone: it needs no window, so it is made on a worker while the window opens,
/// and the first frame only uploads the texture. Rasterising both interface fonts took 40-55 ms of
/// the first frame.
/// </summary>
sealed unsafe class FontAtlas
{
    /// <summary>raylib's padding round every glyph of a TTF font.</summary>
    const int GlyphPadding = 4;

    readonly int baseSize, glyphCount;
    GlyphInfo* glyphs;
    Rectangle* recs;
    Image chain;

    FontAtlas(int baseSize, int glyphCount, GlyphInfo* glyphs, Rectangle* recs, Image chain)
    {
        this.baseSize = baseSize;
        this.glyphCount = glyphCount;
        this.glyphs = glyphs;
        this.recs = recs;
        this.chain = chain;
    }

    /// <summary>The font at <paramref name="path"/> at that pixel size, or null when the file cannot be read
    /// as a font. Safe on any thread.</summary>
    public static FontAtlas? Make(string path, int size, int[] codepoints)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        return Make(data, size, codepoints, path);
    }

    /// <summary>The font in <paramref name="data"/>, read from <paramref name="path"/>.</summary>
    internal static FontAtlas? Make(ReadOnlySpan<byte> data, int size, int[] codepoints, string path)
    {
        if (!FontFile.IsWhole(data, out string why))
        {
            Log.Notice($"Fonts: {path} cannot be used: {why}");
            return null;
        }
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
            glyphs = LoadFontData(bytes, data.Length, size, points, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs;
        var atlas = GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
        if (atlas.Data == null || recs == null)
        {
            UnloadFontData(glyphs, codepoints.Length);
            if (recs != null) MemFree(recs);
            UnloadImage(atlas);
            return null;
        }
        // As raylib leaves them: each glyph's image cut from the atlas.
        for (int i = 0; i < codepoints.Length; i++)
        {
            UnloadImage(glyphs[i].Image);
            glyphs[i].Image = ImageFromImage(atlas, recs[i]);
        }
        var chain = TextureMipmaps.Chain(atlas);
        UnloadImage(atlas);
        return new FontAtlas(size, codepoints.Length, glyphs, recs, chain);
    }

    /// <summary>The font, its texture uploaded with every mipmap; needs the window. The font owns the
    /// glyphs from then on (UnloadFont frees them), and the CPU copy of the atlas is freed.</summary>
    public Font Upload()
    {
        if (glyphs == null) throw new InvalidOperationException("the atlas was already uploaded");
        var font = new Font
        {
            BaseSize = baseSize,
            GlyphCount = glyphCount,
            GlyphPadding = GlyphPadding,
            Texture = LoadTextureFromImage(chain),
            Recs = recs,
            Glyphs = glyphs,
        };
        UnloadImage(chain);
        glyphs = null;
        recs = null;
        return font;
    }
}
