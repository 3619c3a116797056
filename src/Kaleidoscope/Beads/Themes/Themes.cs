using Engine.Platform.Content;
using Engine.Rendering;

namespace Beads.Themes;

/// <summary>One shape theme: its name, the colour theme it picks with it, its picture and its bead templates.</summary>
public sealed class ThemeShapes
{
    public string _name = "";
    public string _default_materials = "";
    public Sprite? _promotional_image;
    public List<AssetReference> _shapes = new();
}

/// <summary>One colour theme: its name, the spotlight intensity it wants, its picture and its bead materials.</summary>
public sealed class ThemeMaterials
{
    public string _name = "";
    public float _light_intensity;
    public Sprite? _promotional_image;
    public List<AssetReference> _materials = new();
}
