using Engine.Core;

namespace Engine.Rendering;

/// <summary>A perspective camera looking along its forward (-Z) axis.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public Color BackgroundColor { get; set; } = Color.Black;
    /// <summary>Where the camera draws; none means nowhere.</summary>
    public RenderPicture? TargetPicture { get; set; }
}
