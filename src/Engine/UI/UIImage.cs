using Engine.Rendering;
using Engine.Core;

namespace Engine.UI;

/// <summary>A picture or a flat colour on the canvas.</summary>
public sealed class UIImage : Component
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Catches pointer events (also while fully transparent, so a clear image can block).</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>
    /// Border of the picture, in its own pixels, kept unstretched when the image is larger (rounded
    /// panels); 0 stretches the whole picture.
    /// </summary>
    public float SliceBorder { get; set; }
    /// <summary>Drawn size of the border on the canvas; 0 means the same as <see cref="SliceBorder"/>.</summary>
    public float SliceBorderOnCanvas { get; set; }
    /// <summary>Colour a control's state lays over the picture (pressed, highlighted); kept apart from <see cref="Color"/>.</summary>
    public Color StateTint { get; set; } = Color.White;
}
