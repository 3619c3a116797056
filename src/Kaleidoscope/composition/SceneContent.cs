using System.Globalization;
using System.Text.Json.Serialization;
using Engine.Core;
using Engine.Services;

namespace Kaleidoscope.Composition;

/// <summary>The scene values that are content: counts, backgrounds and the theme lists (content/scene.json).</summary>
public sealed class SceneContent
{
    [JsonPropertyName("kaleidoscope_layers")] public int KaleidoscopeLayers { get; set; } = 4;
    [JsonPropertyName("rotation_speed")] public float RotationSpeed { get; set; } = 12f;
    [JsonPropertyName("beads_initial_amount")] public int BeadsInitialAmount { get; set; } = 30;
    [JsonPropertyName("beads_maximum_amount")] public int BeadsMaximumAmount { get; set; } = 45;
    [JsonPropertyName("backgrounds")] public List<BackgroundEntry> Backgrounds { get; set; } = new();
    [JsonPropertyName("themes_shapes")] public List<ShapeThemeEntry> ThemesShapes { get; set; } = new();
    [JsonPropertyName("themes_materials")] public List<MaterialThemeEntry> ThemesMaterials { get; set; } = new();

    public sealed class BackgroundEntry
    {
        // Stryker disable once String : the initialiser only satisfies nullability; every entry is filled from the shipped content
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        // Stryker disable once String : the initialiser only satisfies nullability; every entry is filled from the shipped content
        [JsonPropertyName("color")] public string ColorHex { get; set; } = "000000";
        public Color Color => ParseHex(ColorHex);
    }

    public sealed class ShapeThemeEntry
    {
        // Stryker disable once String : the initialiser only satisfies nullability; every entry is filled from the shipped content
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        // Stryker disable once String : the initialiser only satisfies nullability; every entry is filled from the shipped content
        [JsonPropertyName("default_materials")] public string DefaultMaterials { get; set; } = "";
        [JsonPropertyName("image")] public string? Image { get; set; }
        [JsonPropertyName("shapes")] public List<string> Shapes { get; set; } = new();
    }

    public sealed class MaterialThemeEntry
    {
        // Stryker disable once String : the initialiser only satisfies nullability; every entry is filled from the shipped content
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        [JsonPropertyName("light_intensity")] public float LightIntensity { get; set; }
        [JsonPropertyName("image")] public string? Image { get; set; }
        [JsonPropertyName("materials")] public List<string> Materials { get; set; } = new();
    }

    public static SceneContent Load(string contentDirectory)
    {
        var path = Path.Combine(contentDirectory, "scene.json");
        var content = ShippedJson.Read(path, SceneContentJson.Default.SceneContent)
            ?? throw new InvalidDataException($"{path} holds no scene.");
        content.Validate(path);
        return content;
    }

    /// <summary>The scene relies on these; a broken content file is a build fault, so say exactly what is wrong.</summary>
    void Validate(string path)
    {
        if (BeadsMaximumAmount <= 0) throw new InvalidDataException($"{path}: beads_maximum_amount must be above 0.");
        if (BeadsInitialAmount < 0 || BeadsInitialAmount > BeadsMaximumAmount) throw new InvalidDataException($"{path}: beads_initial_amount must lie in 0..beads_maximum_amount.");
        if (KaleidoscopeLayers < 0) throw new InvalidDataException($"{path}: kaleidoscope_layers must not be negative.");
        if (Backgrounds.Count == 0) throw new InvalidDataException($"{path}: at least one background is needed.");
        if (ThemesShapes.Count == 0 || ThemesMaterials.Count == 0) throw new InvalidDataException($"{path}: at least one shape theme and one colour theme are needed.");
        foreach (var t in ThemesShapes)
            if (t.Shapes.Count == 0) throw new InvalidDataException($"{path}: shape theme '{t.Name}' lists no shapes.");
        foreach (var t in ThemesMaterials)
            if (t.Materials.Count == 0) throw new InvalidDataException($"{path}: colour theme '{t.Name}' lists no materials.");
    }

    public static Color ParseHex(string hex)
    {
        hex = hex.TrimStart('#');
        if (hex.Length != 6 && hex.Length != 8) throw new FormatException($"Colour '{hex}' is not RRGGBB or RRGGBBAA.");
        float C(int i) => int.Parse(hex.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        return new Color(C(0), C(2), C(4), hex.Length == 8 ? C(6) : 1f);
    }
}

// The reader made at build time: reading the file at start-up then needs no reflection over its types
// (which cost the start-up more than the reading itself).
[JsonSerializable(typeof(SceneContent))]
sealed partial class SceneContentJson : JsonSerializerContext;
