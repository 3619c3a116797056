using Engine.Core;

namespace Engine.Rendering;

/// <summary>Surface look of a mesh: a colour, an emission colour, and switchable shader keywords.</summary>
public sealed class Material
{
    readonly HashSet<string> _keywords = new();

    public Material(string name) => Name = name;
    public Material(Material other)
    {
        Name = other.Name;
        Color = other.Color;
        Emission = other.Emission;
        Glossiness = other.Glossiness;
        Transparency = other.Transparency;
        foreach (var k in other._keywords) _keywords.Add(k);
    }

    public string Name { get; set; }
    public Color Color { get; set; } = Color.White;
    public Color Emission { get; set; } = Color.Black;
    /// <summary>0 matte to 1 mirror-like highlights.</summary>
    public float Glossiness { get; set; } = 0.5f;
    /// <summary>0 opaque to 1 fully see-through (glass).</summary>
    public float Transparency { get; set; }

    public void EnableKeyword(string keyword) => _keywords.Add(keyword);
    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);
    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);
    public IReadOnlyCollection<string> Keywords => _keywords;

    public const string EmissionKeyword = "_EMISSION";
}

/// <summary>A picture for the interface: a file in the shipped content, loaded by the renderer on first use.</summary>
public sealed class Sprite(string name, string? path = null)
{
    public string Name { get; } = name;
    public string? Path { get; } = path;
    /// <summary>A flat colour for a picture without a file (a colour swatch); multiplied with the image's colour.</summary>
    public Color? Fill { get; init; }
    public override string ToString() => Name;
}
