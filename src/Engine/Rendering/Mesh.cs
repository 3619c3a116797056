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
