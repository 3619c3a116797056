namespace Engine.Rendering;

/// <summary>A spot light: intensity and cone angle in degrees, shining along its forward (-Z) axis.</summary>
public sealed class SpotLight : Component
{
    public float intensity { get; set; } = 1f;
    public float spotAngle { get; set; } = 30f;
    public float range { get; set; } = 20f;
    public Color color { get; set; } = Color.white;
}
