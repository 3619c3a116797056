using Engine.Platform.Content;
using Kaleidoscope.Tests.Chamber;

namespace Kaleidoscope.Tests.Themes;

/// <summary>Theme picks through the interface's handlers: presence checks, downloads, status texts and switches.</summary>
[Collection("app")]
public class ThemeSwitchTests
{
    // Shape themes: 0 Pearls, 1 Gems, 2 Cubes (shipped), 3 Stars, 4 Rings, 5 Shards (downloadable).
    // Colour themes: 0 Jewel, 1 Pastel, 2 Frost (shipped), 3 Neon, 4 Ocean, 5 Ember (downloadable).
    const string Shapes = "shapes", Colors = "color";

    static void Pick(ChamberApp t, string list, int id) => t.Ui.Handler<Action<int>>(list)(id);

    static List<string> TextsUntilIdle(ChamberApp t, int maxFrames = 3000)
    {
        var label = t.Manager._downloading_effect._text_mesh_pro;
        var seen = new List<string>();
        for (int i = 0; i < maxFrames && (t.Manager.IsThemeSwitchingNow || t.Manager.IsThemeDownloadingNow); i++)
        {
            t.Host.RunFrame();
            if (label.Text.Length > 0 && (seen.Count == 0 || seen[^1] != label.Text)) seen.Add(label.Text);
        }
        Assert.False(t.Manager.IsThemeSwitchingNow || t.Manager.IsThemeDownloadingNow, "switching did not settle");
        return seen;
    }

    [Fact]
    public void Pick_of_the_current_known_colour_theme_is_served_in_full_one_frame_later()
    {
        using var t = new ChamberApp();
        Assert.Contains(0, t.Manager.LoadedThemeMaterials);
        Assert.False(t.Manager.BeadsRestartRequested);
        Pick(t, Colors, 0);
        Assert.False(t.Manager.BeadsRestartRequested);
        t.Host.RunFrame();
        Assert.True(t.Manager.BeadsRestartRequested);
        Assert.Equal(0, t.Manager.CurrentMaterialGroup);
    }

    [Fact]
    public void Shape_pick_queues_its_default_colour_theme_and_known_themes_apply_two_frames_later()
    {
        using var t = new ChamberApp();
        Pick(t, Shapes, 1); // Gems with Jewel
        TextsUntilIdle(t);
        Assert.Equal((1, 0), (t.Manager.CurrentBeadsPrefabsGroup, t.Manager.CurrentMaterialGroup));
        Pick(t, Shapes, 0); // Pearls with Pastel
        TextsUntilIdle(t);
        Assert.Equal((0, 1), (t.Manager.CurrentBeadsPrefabsGroup, t.Manager.CurrentMaterialGroup));
        Assert.Equal(0u, t.App.Scene.Settings.get_theme_shape_index());
        Assert.Equal(1u, t.App.Scene.Settings.get_theme_colors_index());
        Assert.Equal(0, t.Ui._state_shape_id);
        Assert.Equal(1, t.Ui._state_color_id);

        // Both are known now: applied in the switcher's third step.
        Pick(t, Shapes, 1);
        t.Host.RunFrame();
        Assert.Equal(0, t.Manager.CurrentBeadsPrefabsGroup);
        t.Host.RunFrame();
        Assert.Equal((1, 0), (t.Manager.CurrentBeadsPrefabsGroup, t.Manager.CurrentMaterialGroup));
    }

    [Fact]
    public void Missing_pair_downloads_shape_then_colour_and_the_colour_request_carries_the_switch()
    {
        using var t = new ChamberApp();
        Pick(t, Shapes, 3); // Stars with Neon, both on the server only
        Assert.Equal(0, t.Manager.CurrentBeadsPrefabsGroup);
        var texts = TextsUntilIdle(t);
        Assert.Equal(new[] { "Downloading Stars...", "Downloading Neon...", "Downloaded Neon" }, texts);
        Assert.Equal((3, 3), (t.Manager.CurrentBeadsPrefabsGroup, t.Manager.CurrentMaterialGroup));
        Assert.Contains(3, t.Manager.LoadedThemeShapes);
        Assert.Contains(3, t.Manager.LoadedThemeMaterials);
        // The success text goes away 5 s of wall clock later, as the failure text does.
        var fx = t.Manager._downloading_effect;
        Assert.True(fx.IsEffectActive);
        t.Host.RunFrames(4 * 60);
        Assert.True(fx.IsEffectActive);
        t.Host.RunFrames(2 * 60);
        Assert.False(fx.IsEffectActive);
        Assert.True(t.Host.RunUntil(() => !t.Manager.BeadsRestartRequested, 100));
        t.RunUntilBeads(t.Manager.BeadsDesiredAmount, 6000);
        var stars = t.Manager._themes_shapes[3]._shapes.Select(r => r.RuntimeKey).ToHashSet();
        Assert.All(t.Manager.BeadsGenerated, b => Assert.Contains(b._asset_reference_shape!.RuntimeKey, stars));
    }

    [Fact]
    public void Failed_shape_download_is_shown_and_dropped_while_the_colour_theme_still_arrives()
    {
        using var t = new ChamberApp(new ContentFaults().FailDownload("beads/star*"));
        Pick(t, Shapes, 3);
        var texts = TextsUntilIdle(t);
        Assert.Equal("Failed to download Stars", texts[^1]);
        Assert.Contains("Downloaded Neon", texts);
        Assert.Equal(0, t.Manager.CurrentBeadsPrefabsGroup);
        Assert.Equal(3, t.Manager.CurrentMaterialGroup);
        Assert.DoesNotContain(3, t.Manager.LoadedThemeShapes);
        // The status text goes away 5 s of wall clock later.
        var fx = t.Manager._downloading_effect;
        Assert.True(fx.IsEffectActive);
        t.Host.RunFrames(6 * 60);
        Assert.False(fx.IsEffectActive);
    }

    // Picks made in one frame queue behind the first, which is taken at once; with three, a wrong order shows.
    [Theory]
    [InlineData(new[] { 2, 1 }, 1)]
    [InlineData(new[] { 0, 2, 1 }, 1)]
    [InlineData(new[] { 1, 2, 0 }, 0)]
    public void Quick_picks_are_served_in_order_and_the_last_one_ends_current(int[] picks, int last)
    {
        using var t = new ChamberApp();
        foreach (var id in picks) Pick(t, Colors, id);
        Assert.Equal(picks.Length, t.Manager.ThemeSwitchListCount + 1); // one taken, the rest waiting
        TextsUntilIdle(t);
        Assert.Equal(last, t.Manager.CurrentMaterialGroup);
        Assert.Equal(last, t.Ui._state_color_id);
        Assert.Equal((uint)last, t.App.Scene.Settings.get_theme_colors_index());
        Assert.Equal(0, t.Manager.CurrentBeadsPrefabsGroup);
    }

    [Fact]
    public void Three_missing_colour_themes_picked_together_download_in_the_order_picked_and_the_last_ends_current()
    {
        using var t = new ChamberApp();
        foreach (var id in new[] { 3, 4, 5 }) Pick(t, Colors, id);
        var texts = TextsUntilIdle(t);
        Assert.Equal(new[] { "Downloading Neon...", "Downloading Ocean...", "Downloading Ember...", "Downloaded Ember" },
            texts.Where(x => x.StartsWith("Download")).ToArray());
        Assert.Equal(5, t.Manager.CurrentMaterialGroup);
    }
}
