using System.Numerics;
using Engine.Rendering;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Flat triangles on the canvas, in the node's own coordinates, textured from a picture
/// (UV origin top-left of the picture).
/// </summary>
public sealed class UITexturedMesh : Component
{
    public RenderPicture? Source { get; set; }
    public Vector2[] Positions { get; set; } = Array.Empty<Vector2>();
    public Vector2[] UVs { get; set; } = Array.Empty<Vector2>();
    public int[] Indices { get; set; } = Array.Empty<int>();
    public Color Tint { get; set; } = Color.White;
}
