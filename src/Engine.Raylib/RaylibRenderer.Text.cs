using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Engine.Core;
using Engine.Services;

namespace Engine.Raylib;

public sealed partial class RaylibRenderer
{
    // One glyph atlas per pixel size the text is shown at: an atlas drawn much smaller than it was
    // made loses glyph shapes ("Frost" reads "Fnost" in a small window).
    readonly Dictionary<int, Font> _fonts = new();
    float _textPixelsPerUnit = 1f;
    const int MaxFontAtlases = 24;
    /// <summary>Frames an atlas may go unasked before it is unloaded; sweeps run as often.</summary>
    const int FontKeepFrames = 600;
    readonly Dictionary<int, long> _fontUsed = new();
    readonly List<int> _staleFonts = new();
    long _fontFrame;

    // Latin-1, general punctuation (dashes, quotes, bullets, ellipsis), euro, trade mark, arrows, stars and notes:
    // what the interface's texts and quotations use. Without a list only ASCII would be loaded.
    internal static readonly int[] FontCodepoints = Enumerable.Range(32, 95)
        .Concat(Enumerable.Range(0xA0, 0x60))
        .Concat(Enumerable.Range(0x2010, 0x18))
        .Concat(Enumerable.Range(0x2030, 0x0B))
        .Concat(new[] { 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x266A, 0x266B })
        .ToArray();

    readonly Func<int, Font> _fontAt;
    // Text sizes whose atlases are kept however long they go unused: the app's common ones, from Prepare.
    float[] _usualTextSizes = Array.Empty<float>();

    public RaylibRenderer() => _fontAt = UiFont;

    // Glyph atlases drawn ahead on workers, uploaded when a label first asks for their size.
    Task<(byte[]? ttf, List<RasterisedAtlas> atlases)>? _rasterising;
    readonly List<RasterisedAtlas> _rasterisedForScene = new();
    readonly Dictionary<int, RasterisedAtlas> _rasterised = new();
    Vector2 _aheadWindowSize;
    bool _rasterisedTaken;

    /// <summary>
    /// Starts drawing the glyph atlases of the given text sizes, for a window of the given size, on a worker:
    /// glyphs are drawn without GL, so this may run while the window opens. Call once, before Prepare.
    /// </summary>
    public void BeginRasterisingAtlases(IReadOnlyCollection<float> textSizes, Vector2 windowSize)
    {
        if (_rasterising != null || ContentRoot == null) return;
        var path = FontPath(ContentRoot);
        _aheadWindowSize = windowSize;
        _rasterising = Task.Run(() =>
        {
            var made = new List<RasterisedAtlas>();
            byte[] ttf;
            // Without the file, or unreadable, labels fall back to loading (and reporting) on first use.
            try { ttf = BoundedRead.ReadFile(path, MaxFontBytes) ?? throw new IOException($"{path} is longer than {MaxFontBytes} bytes"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ((byte[]?)null, made); }
            float scale = CanvasMapping(windowSize).scale;
            foreach (var pixels in textSizes.Select(size => ShownPixels(size, scale)).Distinct())
                if (RasterisedAtlas.Make(ttf, pixels, FontCodepoints) is { } atlas) made.Add(atlas);
            return ((byte[]?)ttf, made);
        });
    }

    /// <summary>Main thread: the atlases drawn ahead, waiting for their first use.</summary>
    void TakeRasterisedAtlases()
    {
        // The task stays set: the scene's preparation on a worker reads its font file too.
        if (_rasterising == null || _rasterisedTaken) return;
        _rasterisedTaken = true;
        foreach (var atlas in _rasterising.GetAwaiter().GetResult().atlases) _rasterised.TryAdd(atlas.Pixels, atlas);
    }

    /// <summary>Atlases drawn ahead that the first frames did not ask for are let go; they are drawn again when asked.</summary>
    void DropRasterisedAtlases()
    {
        foreach (var atlas in _rasterised.Values) atlas.Free();
        _rasterised.Clear();
        foreach (var atlas in _rasterisedForScene) atlas.Free();
        _rasterisedForScene.Clear();
    }

    static string FontPath(string contentRoot) => Path.Combine(contentRoot, "fonts", "DejaVuSans.ttf");

    const long MaxFontBytes = 32L * 1024 * 1024;
    bool _fontRefusalSaid;

    /// <summary>The library opens the font itself: a pipe there would block the frame, a device never end. Said once.</summary>
    bool UsableFont(string path)
    {
        if (FileKinds.NotRegular(path) is not { } problem) return true;
        if (!_fontRefusalSaid) Game.Current.Log.Error($"Font: {problem}; labels use the built-in font.");
        _fontRefusalSaid = true;
        return false;
    }

    Font UiFont(int pixels)
    {
        _fontUsed[pixels] = _fontFrame;
        if (_fonts.TryGetValue(pixels, out var f)) return f;
        var path = ContentRoot == null ? null : FontPath(ContentRoot);
        var font = _rasterised.Remove(pixels, out var ahead) ? ahead.Upload()
            : path != null && File.Exists(path) && UsableFont(path) ? RL.LoadFontEx(path, pixels, FontCodepoints, FontCodepoints.Length) : RL.GetFontDefault();
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[pixels] = font;
        return font;
    }

    /// <summary>Drops the atlases when resizing has piled many up; only between frames, as batched glyphs use them.</summary>
    void TrimFonts()
    {
        _fontFrame++;
        if (_fonts.Count > MaxFontAtlases)
        {
            UnloadFonts();
            return;
        }
        if (_fontFrame % FontKeepFrames != 0) return;
        DropRasterisedAtlases();
        // Sizes tried while fitting a label, or left by an earlier window size, are let go after a while;
        // the usual sizes at the present scale stay, so the interface shows again without loading.
        _staleFonts.Clear();
        foreach (var (pixels, used) in _fontUsed)
            if (_fontFrame - used > FontKeepFrames && !IsUsualSize(pixels)) _staleFonts.Add(pixels);
        foreach (var pixels in _staleFonts)
        {
            if (_fonts.Remove(pixels, out var font) && font.Texture.Id != RL.GetFontDefault().Texture.Id) RL.UnloadFont(font);
            _fontUsed.Remove(pixels);
        }
    }

    bool IsUsualSize(int pixels)
    {
        foreach (var size in _usualTextSizes)
            if (ShownPixels(size, _textPixelsPerUnit) == pixels) return true;
        return false;
    }

    void UnloadFonts()
    {
        foreach (var font in _fonts.Values)
            if (font.Texture.Id != RL.GetFontDefault().Texture.Id) RL.UnloadFont(font);
        _fonts.Clear();
        _fontUsed.Clear();
    }

    void DrawText(Engine.UI.UIText label, Matrix4x4 world)
    {
        if (string.IsNullOrEmpty(label.Text)) return;
        // Labels keep alpha above 1; the display shows it as fully opaque.
        var c = label.Color;
        var col = ToRl(new Engine.Core.Color(c.R, c.G, c.B, Math.Clamp(c.A, 0f, 1f)));
        float pixelsPerUnit = _textPixelsPerUnit;
        var lines = WrappedText.Of(label, pixelsPerUnit, _fontAt);
        // The atlas as it is now: one unloaded and made again may come back under the same texture id,
        // with its glyph tables elsewhere.
        var font = _fontAt(lines.Pixels);
        float size = lines.Size;
        float lineHeight = size * (1f + label.LineSpacing);
        float total = lineHeight * (lines.Count - 1) + size;
        var centre = ToPixels(Vector3.Transform(Vector3.Zero, world));
        float y = centre.Y - total / 2f;
        for (int i = 0; i < lines.Count; i++)
        {
            float w = lines.Width(i);
            float x = label.Alignment switch
            {
                Engine.UI.TextAlign.Left => centre.X,
                Engine.UI.TextAlign.Right => centre.X - w,
                _ => centre.X - w / 2f,
            };
            // Glyphs drawn one atlas texel to one screen pixel, on whole pixels, keep their shapes.
            var at = new Vector2(MathF.Round(x * pixelsPerUnit), MathF.Round(y * pixelsPerUnit)) / pixelsPerUnit;
            if (_covering)
            {
                // Glyphs may reach a little past the measured line; half the size round it is ample.
                float m = size / 2f;
                Cover(at - new Vector2(m), at + new Vector2(w + m, -m), at + new Vector2(w + m, size + m), at + new Vector2(-m, size + m));
            }
            lines.Draw(i, font, at, col);
            y += lineHeight;
        }
    }

    /// <summary>The atlas a text of this size is drawn from, with the smallest size shown on screen.</summary>
    static int ShownPixels(float size, float pixelsPerUnit) =>
        AtlasPixels(pixelsPerUnit > 0f ? MathF.Max(size, Engine.UI.UIText.MinimumScreenSize / pixelsPerUnit) : size, pixelsPerUnit);

    internal static int AtlasPixels(float size, float pixelsPerUnit) => Math.Clamp((int)MathF.Round(size * pixelsPerUnit), 8, 160);
}
