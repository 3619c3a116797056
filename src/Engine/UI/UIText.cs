namespace Engine.UI;

public enum TextAlign { Left, Center, Right }

/// <summary>A line of text on the canvas; its colour is kept exactly as written, alpha above 1 included.</summary>
public sealed class UIText : Component
{
    public string text { get; set; } = "";
    public Color color { get; set; } = Color.white;
    public float fontSize { get; set; } = 36f;
    public TextAlign alignment { get; set; } = TextAlign.Center;
    /// <summary>Width at which the text wraps onto further lines; 0 keeps one line.</summary>
    public float wrapWidth { get; set; }
    /// <summary>Height the wrapped text must fit in; it is drawn smaller where it would not. 0: no limit.</summary>
    public float maxHeight { get; set; }
    /// <summary>Extra space between wrapped lines, as a share of the font size.</summary>
    public float lineSpacing { get; set; } = 0.25f;

    /// <summary>
    /// The smallest font size, in screen pixels, a text is shown at: in a small window a text takes a larger
    /// share of its plate rather than becoming unreadable.
    /// </summary>
    public const float MinimumScreenSize = 11f;

    /// <summary>The font size on the canvas the text is shown at where one canvas unit is that many screen pixels.</summary>
    public float ShownSize(float pixelsPerUnit) =>
        pixelsPerUnit > 0f ? MathF.Max(fontSize, MinimumScreenSize / pixelsPerUnit) : fontSize;
}
