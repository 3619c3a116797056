using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>A rectangle of the 2D canvas (reference pixels, y up, origin at the parent's centre).</summary>
public sealed class UIRect : Component
{
    public Vector2 Size { get; set; }

    public Vector2 AnchoredPosition
    {
        get => new(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        set => Transform.LocalPosition = new Vector3(value, Transform.LocalPosition.Z);
    }
}

/// <summary>A picture or a flat colour on the canvas.</summary>
public sealed class UIImage : Component
{
    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.white;
}

public enum TextAlign { Left, Center, Right }

/// <summary>A line of text on the canvas; its colour is kept exactly as written, alpha above 1 included.</summary>
public sealed class UIText : Component
{
    public string text { get; set; } = "";
    public Color color { get; set; } = Color.white;
    public float fontSize { get; set; } = 36f;
    public TextAlign alignment { get; set; } = TextAlign.Center;
}
