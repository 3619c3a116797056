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

    /// <summary>Whether a canvas point (origin at the canvas centre, y up) lies inside the rectangle as drawn.</summary>
    public bool Contains(Vector2 canvasPoint)
    {
        var local = Transform.InverseTransformPoint(new Vector3(canvasPoint, 0f));
        var h = Size / 2f;
        return MathF.Abs(local.X) <= h.X && MathF.Abs(local.Y) <= h.Y;
    }
}

/// <summary>A picture or a flat colour on the canvas.</summary>
public sealed class UIImage : Component
{
    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.white;
    /// <summary>Catches pointer events (also while fully transparent, so a clear image can block).</summary>
    public bool raycastTarget { get; set; } = true;
    /// <summary>
    /// Border of the picture, in its own pixels, kept unstretched when the image is larger (rounded
    /// panels); 0 stretches the whole picture.
    /// </summary>
    public float sliceBorder { get; set; }
    /// <summary>Drawn size of the border on the canvas; 0 means the same as <see cref="sliceBorder"/>.</summary>
    public float sliceBorderOnCanvas { get; set; }
    /// <summary>Colour a control's state lays over the picture (pressed, highlighted); kept apart from <see cref="color"/>.</summary>
    public Color stateTint { get; set; } = Color.white;
}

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
    /// <summary>Extra space between wrapped lines, as a share of the font size.</summary>
    public float lineSpacing { get; set; } = 0.25f;
}
