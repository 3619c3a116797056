using Engine.Core;

namespace Engine.Rendering;

/// <summary>Draws a mesh with its material slots.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    /// <summary>A second part drawn with the second material slot (a bead's band or setting); none for one-slot objects.</summary>
    public Mesh? SecondaryMesh { get; set; }
    /// <summary>One entry per material slot.</summary>
    public Material[] Materials { get; set; } = Array.Empty<Material>();
    public Material? SharedMaterial
    {
        get => Materials.Length > 0 ? Materials[0] : null;
        set { if (value != null) { if (Materials.Length == 0) Materials = new[] { value }; else Materials[0] = value; } }
    }
}
