using Engine.Rendering;
using Kaleidoscope.Tests.Chamber;

namespace Kaleidoscope.Tests.Themes;

/// <summary>What a theme pick leaves behind: the light, the beads' restart, and which themes count as downloaded.</summary>
[Collection("app")]
public class ThemeSwitchOutcomeTests
{
    // Shape themes: 0 Pearls, 1 Gems, 2 Cubes (shipped), 3 Stars, 4 Rings, 5 Shards (downloadable).
    // Colour themes: 0 Jewel 9.0, 1 Pastel 8.5, 2 Frost 7.0 (shipped), 3 Neon, 4 Ocean, 5 Ember (downloadable).
    const string Shapes = "shapes", Colors = "color";

    static void Pick(ChamberApp t, string list, int id) => t.Ui.Handler<Action<int>>(list)(id);

    static List<string> TextsUntilIdle(ChamberApp t, Action? everyFrame = null)
    {
        var label = t.Manager._downloading_effect._text_mesh_pro;
        var seen = new List<string>();
        for (int i = 0; i < 3000 && (t.Manager.IsThemeSwitchingNow || t.Manager.IsThemeDownloadingNow); i++)
        {
            t.Host.RunFrame();
            everyFrame?.Invoke();
            if (label.Text.Length > 0 && (seen.Count == 0 || seen[^1] != label.Text)) seen.Add(label.Text);
        }
        Assert.False(t.Manager.IsThemeSwitchingNow || t.Manager.IsThemeDownloadingNow, "switching did not settle");
        return seen;
    }

    // The spotlight takes the colour theme's strength; below 8 the background glows so it still shows.
    [Theory]
    [InlineData(new[] { 1 }, 8.5f, false)]
    [InlineData(new[] { 2 }, 7.0f, true)]
    [InlineData(new[] { 2, 0 }, 9.0f, false)]
    public void A_colour_pick_sets_its_light_and_the_background_glow(int[] picks, float intensity, bool glows)
    {
        using var t = new ChamberApp();
        foreach (var id in picks) Pick(t, Colors, id);
        TextsUntilIdle(t);
        Assert.Equal(picks[^1], t.Manager.CurrentMaterialGroup);
        Assert.Equal(intensity, t.Manager._spotlight.Intensity);
        Assert.Equal(glows, t.Manager._kaleidoscope_background.IsKeywordEnabled(Material.EmissionKeyword));
    }

    [Fact]
    public void While_a_missing_pair_downloads_the_view_keeps_its_themes_and_its_beads()
    {
        using var t = new ChamberApp();
        Pick(t, Shapes, 3); // Stars with Neon, both on the server only
        bool sawDownload = false;
        TextsUntilIdle(t, () =>
        {
            if (t.Manager.CurrentMaterialGroup == 3) return; // the pair has arrived and is applied together
            sawDownload |= t.Manager.IsThemeDownloadingNow;
            Assert.Equal(0, t.Manager.CurrentBeadsPrefabsGroup);
            Assert.False(t.Manager.BeadsRestartRequested, "the beads restarted before anything new was applied");
        });
        Assert.True(sawDownload);
        Assert.Equal((3, 3), (t.Manager.CurrentBeadsPrefabsGroup, t.Manager.CurrentMaterialGroup));
    }

    [Fact]
    public void A_shape_theme_naming_no_colour_theme_restarts_the_beads_in_its_shapes_and_keeps_the_colours()
    {
        using var t = new ChamberApp();
        Pick(t, Colors, 1);
        TextsUntilIdle(t);
        Assert.True(t.Host.RunUntil(() => !t.Manager.BeadsRestartRequested, 100));
        t.Manager._themes_shapes[2]._default_materials = "Nowhere";
        Pick(t, Shapes, 2);
        bool restarted = false;
        TextsUntilIdle(t, () => restarted |= t.Manager.BeadsRestartRequested);
        Assert.True(restarted);
        Assert.Equal((2, 1), (t.Manager.CurrentBeadsPrefabsGroup, t.Manager.CurrentMaterialGroup));
    }

    // A downloaded theme of one kind says nothing of the theme with the same number of the other kind.
    [Theory]
    [InlineData(Shapes, "Rings", Colors, "Ocean")]
    [InlineData(Colors, "Ocean", Shapes, "Rings")]
    public void A_downloaded_theme_leaves_the_other_kind_with_its_number_to_download(string first, string firstName, string second, string secondName)
    {
        using var t = new ChamberApp();
        t.Manager._themes_shapes[4]._default_materials = "Nowhere"; // Rings alone, without Ocean
        Pick(t, first, 4);
        Assert.Equal(new[] { $"Downloading {firstName}...", $"Downloaded {firstName}" }, TextsUntilIdle(t));
        var (firstList, secondList) = first == Shapes
            ? (t.Manager.LoadedThemeShapes, t.Manager.LoadedThemeMaterials)
            : (t.Manager.LoadedThemeMaterials, t.Manager.LoadedThemeShapes);
        Assert.Contains(4, firstList);
        Assert.DoesNotContain(4, secondList);
        Pick(t, second, 4);
        Assert.Contains($"Downloading {secondName}...", TextsUntilIdle(t));
        Assert.Contains(4, secondList);
    }

    [Fact]
    public void When_the_catalogue_answers_late_a_shipped_theme_applies_without_a_download_and_a_missing_one_downloads()
    {
        using var t = new ChamberApp(queryLatencyFrames: 4);
        Assert.DoesNotContain(2, t.Manager.LoadedThemeMaterials);
        Pick(t, Colors, 2); // Frost, shipped, not checked yet
        Assert.DoesNotContain(TextsUntilIdle(t), x => x.StartsWith("Download"));
        Assert.Equal(2, t.Manager.CurrentMaterialGroup);
        Assert.Contains(2, t.Manager.LoadedThemeMaterials);
        Pick(t, Colors, 3);
        Assert.Equal(new[] { "Downloading Neon...", "Downloaded Neon" }, TextsUntilIdle(t));
        Assert.Equal(3, t.Manager.CurrentMaterialGroup);
    }
}
