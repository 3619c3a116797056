using System.Runtime.CompilerServices;
using System.Text;
using Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// A label's text laid out for drawing: fitted to its box, wrapped into lines kept as zero-terminated UTF-8
/// with their measured widths, with the atlas size it is drawn at. Laid out again only when the label's text,
/// box, size or spacing or the window's scale changes, so drawing a label that did not change allocates
/// nothing. An atlas made again at the same size measures the same, so a reload needs no new layout.
/// </summary>
sealed class WrappedText
{
    string? _text;
    float _wrapWidth = float.NaN, _maxHeight = float.NaN, _fontSize = float.NaN, _lineSpacing = float.NaN, _pixelsPerUnit = float.NaN;
    int _pixels;
    byte[][] _lines = Array.Empty<byte[]>();
    float[] _widths = Array.Empty<float>();

    public int Count => _lines.Length;
    public float Width(int i) => _widths[i];
    /// <summary>The atlas size the lines are laid out and drawn at.</summary>
    public int Pixels => _pixels;
    /// <summary>The size the lines are drawn at: the fitted size on whole atlas pixels.</summary>
    public float Size => _pixels / _pixelsPerUnit;

    static readonly ConditionalWeakTable<UIText, WrappedText> s_cache = new();

    /// <summary>The label's lines; fontAt gives the atlas made for a pixel size.</summary>
    public static WrappedText Of(UIText label, float pixelsPerUnit, Func<int, Font> fontAt)
    {
        var wrapped = s_cache.GetValue(label, static _ => new WrappedText());
        var text = label.Text;
        if (!string.Equals(text, wrapped._text, StringComparison.Ordinal) || wrapped._wrapWidth != label.WrapWidth
            || wrapped._maxHeight != label.MaxHeight || wrapped._fontSize != label.FontSize
            || wrapped._lineSpacing != label.LineSpacing || wrapped._pixelsPerUnit != pixelsPerUnit)
            wrapped.Rebuild(label, text, pixelsPerUnit, fontAt);
        return wrapped;
    }

    void Rebuild(UIText label, string text, float pixelsPerUnit, Func<int, Font> fontAt)
    {
        var (fitted, lines) = TextLayout.Fit(text, label.WrapWidth, label.MaxHeight, label.ShownSize(pixelsPerUnit), label.LineSpacing,
            (s, size) => Measure(fontAt(RaylibRenderer.AtlasPixels(size, pixelsPerUnit)), Utf8(s), size),
            pixelsPerUnit > 0f ? UIText.MinimumScreenSize / pixelsPerUnit : 0f);
        int pixels = RaylibRenderer.AtlasPixels(fitted, pixelsPerUnit);
        var font = fontAt(pixels);
        float drawn = pixels / pixelsPerUnit;
        _lines = new byte[lines.Count][];
        _widths = new float[lines.Count];
        for (int i = 0; i < lines.Count; i++)
        {
            _lines[i] = Utf8(lines[i]);
            _widths[i] = Measure(font, _lines[i], drawn);
        }
        _text = text;
        _wrapWidth = label.WrapWidth;
        _maxHeight = label.MaxHeight;
        _fontSize = label.FontSize;
        _lineSpacing = label.LineSpacing;
        _pixelsPerUnit = pixelsPerUnit;
        _pixels = pixels;
    }

    static byte[] Utf8(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    static unsafe float Measure(Font font, byte[] utf8, float size)
    {
        fixed (byte* p = utf8) return RL.MeasureTextEx(font, (sbyte*)p, size, 1f).X;
    }

    public unsafe void Draw(int i, Font font, System.Numerics.Vector2 at, Raylib_cs.Color color)
    {
        fixed (byte* p = _lines[i]) RL.DrawTextEx(font, (sbyte*)p, at, Size, 1f, color);
    }
}
