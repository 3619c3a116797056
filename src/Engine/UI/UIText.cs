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
}
