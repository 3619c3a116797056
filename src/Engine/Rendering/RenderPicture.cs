namespace Engine.Rendering;

/// <summary>A picture that a camera renders into and that the canvas can show (a render texture).</summary>
public sealed class RenderPicture(string name, int width, int height)
{
    public string Name { get; } = name;
    public int Width { get; } = width;
    public int Height { get; } = height;
}
