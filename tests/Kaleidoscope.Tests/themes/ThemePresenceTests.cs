using Kaleidoscope.Tests.Chamber;

namespace Kaleidoscope.Tests.Themes;

/// <summary>Presence checks of partly present picks: what is applied at once and how many catalogue questions are asked.</summary>
[Collection("app")]
public class ThemePresenceTests
{
    // Shape 1 Gems is shipped; colour 3 Neon is on the server only.
    const string Shapes = "shapes", Colors = "color";
    const int Neon = 3;

    static void Pick(ChamberApp t, string list, int id) => t.Ui.Handler<Action<int>>(list)(id);

    [Fact]
    public void Present_shape_with_a_missing_colour_applies_at_once_and_the_pair_lands_after_the_download()
    {
        using var t = new ChamberApp(bytesPerSecond: 200_000);
        var m = t.Manager;
        m._themes_shapes[1]._default_materials = m._themes_materials[Neon]._name;
        var label = m._downloading_effect._text_mesh_pro;
        Pick(t, Shapes, 1);
        var seen = new List<(int shape, int color, string text)>();
        for (int i = 0; i < 3000 && (m.IsThemeSwitchingNow || m.IsThemeDownloadingNow); i++)
        {
            t.Host.RunFrame();
            seen.Add((m.CurrentBeadsPrefabsGroup, m.CurrentMaterialGroup, label.Text));
        }
        Assert.False(m.IsThemeSwitchingNow || m.IsThemeDownloadingNow, "switching did not settle");
        var downloading = seen.Where(s => s.text == "Downloading Neon...").ToList();
        Assert.True(downloading.Count > 1, "the download should take several frames");
        Assert.All(downloading, s => Assert.Equal((1, 0), (s.shape, s.color)));
        Assert.Equal(1u, t.App.Scene.Settings.get_theme_shape_index());
        Assert.Equal((1, Neon), (m.CurrentBeadsPrefabsGroup, m.CurrentMaterialGroup));
        Assert.Equal(1, t.Ui._state_shape_id);
        Assert.Equal(Neon, t.Ui._state_color_id);
    }

    [Fact]
    public void Presence_check_of_a_partly_present_theme_stops_at_its_first_missing_asset()
    {
        using var t = new ChamberApp();
        var m = t.Manager;
        t.RunUntilBeads(m.BeadsDesiredAmount, 6000); // the chamber asks the catalogue nothing more
        var materials = m._themes_materials[Neon]._materials;
        Assert.True(materials.Count >= 3);
        // The first material is on the device already, the others are not.
        var first = t.Catalog.DownloadDependenciesAsync(materials[0].RuntimeKey, false);
        Assert.True(t.Host.RunUntil(() => first.IsDone, 600));
        Assert.True(t.Catalog.IsPresent(materials[0].RuntimeKey));
        Assert.False(t.Catalog.IsPresent(materials[1].RuntimeKey));

        long catalogBefore = t.Catalog.RequestCount, packsBefore = t.Catalog.AssetPacks.RequestCount;
        var label = m._downloading_effect._text_mesh_pro;
        Pick(t, Colors, Neon);
        Assert.True(t.Host.RunUntil(() => label.Text == "Downloading Neon...", 600));
        // One size question to the catalogue and one to the asset packs for each of the first two materials.
        Assert.Equal(2, t.Catalog.RequestCount - catalogBefore);
        Assert.Equal(2, t.Catalog.AssetPacks.RequestCount - packsBefore);
    }
}
