using System.Runtime.CompilerServices;
using System.Text;
using Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// A label's text wrapped into lines, each kept as zero-terminated UTF-8 with its measured width, until the
/// label's text, wrap width, size or font changes: drawing a label that did not change allocates nothing.
/// </summary>
sealed class WrappedText
{
    string? _text;
    float _wrapWidth = float.NaN, _size = float.NaN;
    uint _fontId;
    byte[][] _lines = Array.Empty<byte[]>();
    float[] _widths = Array.Empty<float>();

    public int Count => _lines.Length;
    public byte[] Line(int i) => _lines[i];
    public float Width(int i) => _widths[i];

    static readonly ConditionalWeakTable<UIText, WrappedText> s_cache = new();

    /// <summary>The label's lines, wrapped again only when something they depend on changed.</summary>
    public static WrappedText Of(UIText label, Font font)
    {
        var wrapped = s_cache.GetValue(label, static _ => new WrappedText());
        var text = label.text;
        if (!string.Equals(text, wrapped._text, StringComparison.Ordinal) || wrapped._wrapWidth != label.wrapWidth
            || wrapped._size != label.fontSize || wrapped._fontId != font.Texture.Id)
            wrapped.Rebuild(text, label.wrapWidth, label.fontSize, font);
        return wrapped;
    }

    unsafe void Rebuild(string text, float wrapWidth, float size, Font font)
    {
        var lines = TextLayout.Wrap(text, wrapWidth, s => Measure(font, Utf8(s), size));
        _lines = new byte[lines.Count][];
        _widths = new float[lines.Count];
        for (int i = 0; i < lines.Count; i++)
        {
            _lines[i] = Utf8(lines[i]);
            _widths[i] = Measure(font, _lines[i], size);
        }
        _text = text;
        _wrapWidth = wrapWidth;
        _size = size;
        _fontId = font.Texture.Id;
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

    public unsafe void Draw(int i, Font font, System.Numerics.Vector2 at, float size, Raylib_cs.Color color)
    {
        fixed (byte* p = _lines[i]) RL.DrawTextEx(font, (sbyte*)p, at, size, 1f, color);
    }
}
