using System.Numerics;

namespace Engine.Rendering;

/// <summary>Triangle mesh data on the CPU; the desktop renderer uploads it once and caches it by identity.</summary>
public sealed class Mesh(string name, Vector3[] vertices, Vector3[] normals, int[] indices)
{
    public string Name { get; } = name;
    public Vector3[] Vertices { get; } = vertices;
    public Vector3[] Normals { get; } = normals;
    public int[] Indices { get; } = indices;
    /// <summary>Bumped when the data changes, so cached GPU copies are refreshed.</summary>
    public int Version { get; set; }
}

/// <summary>Draws a mesh with its material slots.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    /// <summary>A second part drawn with the second material slot (a bead's band or setting); none for one-slot objects.</summary>
    public Mesh? SecondaryMesh { get; set; }
    /// <summary>One entry per material slot.</summary>
    public Material[] materials { get; set; } = Array.Empty<Material>();
    public Material? sharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set { if (value != null) { if (materials.Length == 0) materials = new[] { value }; else materials[0] = value; } }
    }
}

/// <summary>A perspective camera looking along its forward (-Z) axis.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.05f;
    public float Far { get; set; } = 100f;
    public Color BackgroundColor { get; set; } = Color.black;
    /// <summary>Where the camera draws; none means nowhere.</summary>
    public RenderPicture? TargetPicture { get; set; }
}

/// <summary>A spot light: intensity and cone angle in degrees, shining along its forward (-Z) axis.</summary>
public sealed class SpotLight : Component
{
    public float intensity { get; set; } = 1f;
    public float spotAngle { get; set; } = 30f;
    public float range { get; set; } = 20f;
    public Color color { get; set; } = Color.white;
}
