using Engine.Rendering;
using Kaleidoscope.Tests.TestSupport;

namespace Kaleidoscope.Tests.Scene;

[Collection("app")]
public class LightingTests
{
    [Theory]
    [InlineData(8f, false)]
    [InlineData(7.99f, true)]
    [InlineData(12f, false)]
    public void Weak_theme_light_makes_the_background_emit(float intensity, bool emits)
    {
        using var t = new TestApp();
        t.Manager._themes_materials[0]._light_intensity = intensity;
        t.Frames(1);
        Assert.Equal(intensity, t.Manager._spotlight.Intensity);
        Assert.Equal(emits, t.Manager._kaleidoscope_background.IsKeywordEnabled(Material.EmissionKeyword));
    }

    [Fact]
    public void Background_pick_applies_the_colour_to_material_and_interface_alike_and_records_it()
    {
        using var t = new TestApp();
        t.Frames(1);
        var pick = t.Ui.Handler<Action<int>>("background");
        t.Manager._backgrounds[2].Color = new Engine.Core.Color(0.2f, 0.3f, 0.4f, 0.5f);
        pick(2);
        Assert.Equal(2, t.Manager.CurrentBackground);
        Assert.Equal(new Engine.Core.Color(0.2f, 0.3f, 0.4f, 0.5f), t.Manager._kaleidoscope_background.Color);
        Assert.Equal(t.Manager._kaleidoscope_background.Color, t.Manager._canvas_background.Color);
        // The interface's list marks the pick and its chosen label names it.
        Assert.Equal(2, t.Ui._state_background_id);
        Assert.Equal(t.Ui._backgrounds_id_to_name[2], t.Ui._label_chosen_background.Text);
        Assert.Equal(2u, t.Settings.get_theme_background_index());
    }

    [Fact]
    public void Cone_angle_drifts_inside_its_range_and_holds_when_a_cycle_starts_at_time_scale_zero()
    {
        using var t = new TestApp();
        t.Frames(1);
        var spot = t.Manager._spotlight;
        float start = spot.SpotAngle;
        var seen = new List<float>();
        for (int i = 0; i < 3000; i++) { t.Frames(1); seen.Add(spot.SpotAngle); }
        Assert.All(seen, a => Assert.InRange(a, 35f, 100f));
        Assert.True(seen.Max() - seen.Min() > 5f, "the cone should drift");

        // Freeze time long enough for the running cycle to end and a new one to begin at step 0.
        t.Ui.Handler<Action<float>>("shuffle")(0f);
        t.Frames(3000);
        float frozen = spot.SpotAngle;
        t.Ui.Handler<Action<float>>("shuffle")(0.5f);
        t.Frames(600);
        Assert.Equal(frozen, spot.SpotAngle);
    }

    [Theory]
    [InlineData(30f, false)]
    [InlineData(120f, false)]
    [InlineData(34.999f, false)]
    [InlineData(100.001f, false)]
    [InlineData(35f, true)]    // the range's ends belong to it
    [InlineData(100f, true)]
    public void Cone_outside_the_range_never_moves_and_one_at_its_ends_drifts(float angle, bool drifts)
    {
        using var t = new TestApp();
        t.Manager._spotlight.SpotAngle = angle;
        t.Frames(300);
        if (drifts)
        {
            Assert.NotEqual(angle, t.Manager._spotlight.SpotAngle);
            Assert.InRange(t.Manager._spotlight.SpotAngle, 35f, 100f);
        }
        else Assert.Equal(angle, t.Manager._spotlight.SpotAngle);
    }
}
