using System.Numerics;
using System.Security.Cryptography;
using Engine.Platform.Content;
using Kaleidoscope.Composition;

namespace Kaleidoscope.Tests.Chamber;

/// <summary>The shipped catalogue and theme lists fit together; a mismatch names the value to write.</summary>
public sealed class ShippedContentTests
{
    static readonly string ContentDir = Path.Combine(AppContext.BaseDirectory, "content");
    static readonly CatalogIndex Index = CatalogIndex.Load(ContentDir);

    [Fact]
    public void Every_index_entry_matches_its_file()
    {
        foreach (var e in Index.Entries)
        {
            var root = Path.Combine(ContentDir, e.Remote ? ContentCatalog.StoreFolder : ContentCatalog.AssetsFolder);
            var bytes = File.ReadAllBytes(ContentPaths.Resolve(root, e.File));
            var sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
            Assert.True(bytes.Length == e.Size && sha == e.Sha256, $"{e.Key}: write \"size\": {bytes.Length}, \"sha256\": \"{sha}\"");
        }
    }

    [Fact]
    public void Themes_name_catalogue_keys_of_the_right_kind_and_some_are_downloadable_only()
    {
        var scene = SceneContent.Load(ContentDir);
        Assert.True(scene.ThemesShapes.Count >= 5 && scene.ThemesMaterials.Count >= 5);
        var colourNames = scene.ThemesMaterials.Select(t => t.Name).ToHashSet();
        bool RemoteTheme(IEnumerable<string> keys) => keys.All(k => Index.TryGet(k, out var e) && e.Remote);
        foreach (var t in scene.ThemesShapes)
        {
            Assert.Contains(t.DefaultMaterials, colourNames);
            foreach (var k in t.Shapes) Assert.True(Index.TryGet(k, out var e) && e.Kind == ContentKinds.Template, k);
        }
        foreach (var t in scene.ThemesMaterials)
            foreach (var k in t.Materials) Assert.True(Index.TryGet(k, out var e) && e.Kind == ContentKinds.Material, k);
        // The default themes must be on the device at first run; others only after a download.
        bool IsRemote(string k) => Index.TryGet(k, out var e) && e.Remote;
        Assert.DoesNotContain(scene.ThemesShapes[0].Shapes, IsRemote);
        Assert.DoesNotContain(scene.ThemesMaterials[0].Materials, IsRemote);
        Assert.Contains(scene.ThemesShapes, t => RemoteTheme(t.Shapes));
        Assert.Contains(scene.ThemesMaterials, t => RemoteTheme(t.Materials));
    }

    [Fact]
    public void Every_template_is_a_bead_of_one_or_two_slots_and_a_fifth_to_half_a_unit_across()
    {
        foreach (var e in Index.Entries.Where(e => e.Kind == ContentKinds.Template))
        {
            var root = Path.Combine(ContentDir, e.Remote ? ContentCatalog.StoreFolder : ContentCatalog.AssetsFolder);
            var t = ContentKinds.ParseTemplate(File.ReadAllBytes(ContentPaths.Resolve(root, e.File)), e.Key);
            Assert.InRange(t.MaterialSlots, 1, 2);
            Assert.Equal(t.MaterialSlots == 2, t.SecondaryMesh != null);
            Assert.Contains("bead_keep_in", t.Components);
            var points = t.Mesh.Vertices.Concat(t.SecondaryMesh?.Vertices ?? Array.Empty<Vector3>()).ToArray();
            var extent = points.Aggregate(new Vector3(float.MinValue), Vector3.Max) - points.Aggregate(new Vector3(float.MaxValue), Vector3.Min);
            float across = MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z));
            // Small enough that dozens lie in the view's triangle (side 1.56), none a speck.
            Assert.True(across is >= 0.2f and <= 0.5f, $"{e.Key} is {across} across");
            Assert.NotEmpty(t.CreateShapes());
        }
    }

    [Fact]
    public void Colour_themes_have_glassy_or_glowing_materials()
    {
        var materials = Index.Entries.Where(e => e.Kind == ContentKinds.Material).Select(e =>
            ContentKinds.ParseMaterial(File.ReadAllBytes(ContentPaths.Resolve(Path.Combine(ContentDir, e.Remote ? "remote" : "assets"), e.File)), e.Key)).ToList();
        Assert.Contains(materials, m => m.Transparency > 0.3f);
        Assert.Contains(materials, m => m.IsKeywordEnabled(Engine.Rendering.Material.EmissionKeyword));
    }
}
