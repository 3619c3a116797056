namespace Engine.UI;

/// <summary>The colours a control shows per state, tinting its picture, with a multiplier and a cross-fade time.</summary>
public record struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    public float colorMultiplier;
    public float fadeDuration;

    public ColorBlock()
    {
        normalColor = Color.white;
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f);
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f);
        selectedColor = new Color(0.96f, 0.96f, 0.96f, 1f);
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f);
        colorMultiplier = 1f;
        fadeDuration = 0.1f;
    }

    public static ColorBlock defaultColorBlock => new();
}

/// <summary>A clickable control of the canvas with its per-state colours.</summary>
public sealed class UIButton : Component
{
    /// <summary>Read and written as a whole, like a value.</summary>
    public ColorBlock colors { get; set; } = ColorBlock.defaultColorBlock;
}
