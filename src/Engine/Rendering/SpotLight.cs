using Engine.Core;

namespace Engine.Rendering;

/// <summary>A spot light: intensity and cone angle in degrees, shining along its forward (-Z) axis.</summary>
public sealed class SpotLight : Component
{
    public float Intensity { get; set; } = 1f;
    public float SpotAngle { get; set; } = 30f;
    public float Range { get; set; } = 20f;
    public Color Color { get; set; } = Color.White;
}
