using Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Desktop.Tests.Raylib;

/// <summary>Glyph atlases drawn ahead, away from GL, hold what the library's own font loading makes.</summary>
public sealed unsafe class GlyphAtlasTests
{
    static readonly string FontFile = Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans.ttf");

    [Theory]
    [InlineData(10)]
    [InlineData(29)]
    public void An_atlas_drawn_ahead_has_the_glyphs_and_pictures_of_the_librarys_loading(int pixels)
    {
        var codepoints = RaylibRenderer.FontCodepoints;
        var ahead = RasterisedAtlas.Make(File.ReadAllBytes(FontFile), pixels, codepoints);
        Assert.NotNull(ahead);
        // Without a window the library loads the font's tables and glyph pictures but no texture.
        var loaded = RL.LoadFontEx(FontFile, pixels, codepoints, codepoints.Length);
        try
        {
            Assert.Equal(codepoints.Length, loaded.GlyphCount);
            Assert.Equal(RasterisedAtlas.Padding, loaded.GlyphPadding);
            for (int i = 0; i < codepoints.Length; i++)
            {
                var (g, l) = (ahead.Glyphs[i], loaded.Glyphs[i]);
                Assert.Equal((l.Value, l.OffsetX, l.OffsetY, l.AdvanceX), (g.Value, g.OffsetX, g.OffsetY, g.AdvanceX));
                Assert.Equal(loaded.Recs[i], ahead.Recs[i]);
                Assert.Equal((l.Image.Width, l.Image.Height, l.Image.Format), (g.Image.Width, g.Image.Height, g.Image.Format));
                int bytes = RL.GetPixelDataSize(l.Image.Width, l.Image.Height, l.Image.Format);
                Assert.True(new ReadOnlySpan<byte>(l.Image.Data, bytes).SequenceEqual(new ReadOnlySpan<byte>(g.Image.Data, bytes)), $"glyph {l.Value}");
            }
        }
        finally
        {
            ahead.Free();
            RL.UnloadFontData(loaded.Glyphs, loaded.GlyphCount);
            RL.MemFree(loaded.Recs);
        }
    }
}
