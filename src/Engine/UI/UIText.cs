using Engine.Core;

namespace Engine.UI;

public enum TextAlign { Left, Center, Right }

/// <summary>A line of text on the canvas; its colour is kept exactly as written, alpha above 1 included.</summary>
public sealed class UIText : Component
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public float FontSize { get; set; } = 36f;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    /// <summary>Width at which the text wraps onto further lines; 0 keeps one line.</summary>
    public float WrapWidth { get; set; }
    /// <summary>Height the wrapped text must fit in; it is drawn smaller where it would not. 0: no limit.</summary>
    public float MaxHeight { get; set; }
    /// <summary>Extra space between wrapped lines, as a share of the font size.</summary>
    public float LineSpacing { get; set; } = 0.25f;

    /// <summary>
    /// The smallest font size, in screen pixels, a text is shown at: in a small window a text takes a larger
    /// share of its plate rather than becoming unreadable.
    /// </summary>
    public const float MinimumScreenSize = 11f;

    /// <summary>The font size on the canvas the text is shown at where one canvas unit is that many screen pixels.</summary>
    public float ShownSize(float pixelsPerUnit) =>
        pixelsPerUnit > 0f ? MathF.Max(FontSize, MinimumScreenSize / pixelsPerUnit) : FontSize;
}
