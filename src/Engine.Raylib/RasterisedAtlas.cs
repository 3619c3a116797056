using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// One glyph atlas drawn on the processor (what the library's font loading does before its upload), so it
/// can be made away from the GL thread; <see cref="Upload"/> makes it a font on the GL thread.
/// </summary>
sealed unsafe class RasterisedAtlas
{
    internal const int Padding = 4;
    readonly GlyphInfo* _glyphs;
    readonly Raylib_cs.Rectangle* _recs;
    readonly int _count;
    Image _atlas;

    public int Pixels { get; }
    internal GlyphInfo* Glyphs => _glyphs;
    internal Raylib_cs.Rectangle* Recs => _recs;

    RasterisedAtlas(int pixels, GlyphInfo* glyphs, Raylib_cs.Rectangle* recs, int count, Image atlas)
    {
        Pixels = pixels;
        _glyphs = glyphs;
        _recs = recs;
        _count = count;
        _atlas = atlas;
    }

    /// <summary>The atlas of one pixel size; none when the font file gives no glyphs.</summary>
    public static RasterisedAtlas? Make(byte[] ttf, int pixels, int[] codepoints)
    {
        fixed (byte* data = ttf)
        fixed (int* cps = codepoints)
        {
            var glyphs = RL.LoadFontData(data, ttf.Length, pixels, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Raylib_cs.Rectangle* recs = null;
            var atlas = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, pixels, Padding, 0);
            // Each glyph's own picture is cut from the atlas, as the library's loading leaves it.
            for (int i = 0; i < codepoints.Length; i++)
            {
                // Stryker disable once Statement : frees a glyph picture made once per atlas size; its leak is nothing a run shows
                RL.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = RL.ImageFromImage(atlas, recs[i]);
            }
            return new RasterisedAtlas(pixels, glyphs, recs, codepoints.Length, atlas);
        }
    }

    /// <summary>GL thread, once: the font, owning the glyph tables (unloaded with it).</summary>
    // Stryker disable all : needs a GL context; the smoke run draws every atlas
    public Font Upload()
    {
        var font = new Font
        {
            BaseSize = Pixels,
            GlyphCount = _count,
            GlyphPadding = Padding,
            Texture = RL.LoadTextureFromImage(_atlas),
            Recs = _recs,
            Glyphs = _glyphs,
        };
        RL.UnloadImage(_atlas);
        _atlas = default;
        return font;
    }
    // Stryker restore all

    /// <summary>Lets go of an atlas never uploaded.</summary>
    // Stryker disable all : lets go of native memory once per unused atlas; no test can see that memory
    public void Free()
    {
        RL.UnloadImage(_atlas);
        _atlas = default;
        RL.UnloadFontData(_glyphs, _count);
        RL.MemFree(_recs);
    }
    // Stryker restore all
}
