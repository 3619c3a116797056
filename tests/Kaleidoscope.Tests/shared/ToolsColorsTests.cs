using Engine.Core;
using Engine.Services;
using Engine.UI;
using Kaleidoscope.Shared;

namespace Kaleidoscope.Tests.Shared;

public class ToolsColorsTests
{
    const float Eps = 1e-5f;
    static readonly Color Red = new(1, 0, 0, 1);

    static void AssertColor(Color expected, Color actual)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) < Eps && MathF.Abs(expected.G - actual.G) < Eps
            && MathF.Abs(expected.B - actual.B) < Eps && MathF.Abs(expected.A - actual.A) < Eps,
            $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Complementary_and_harmonies_of_red_wrap_the_hue()
    {
        AssertColor(new Color(0, 1, 1, 1), ToolsColors.complementary(Red));

        ToolsColors.tetradic(Red, out var tetradic);
        Assert.Equal(3, tetradic.Count);
        AssertColor(new Color(0.5f, 1, 0, 1), tetradic[0]);
        AssertColor(new Color(0, 1, 1, 1), tetradic[1]);
        AssertColor(new Color(0.5f, 0, 1, 1), tetradic[2]);

        ToolsColors.analogous(Red, out var analogous);
        Assert.Equal(2, analogous.Count);
        AssertColor(new Color(1, 0, 0.5f, 1), analogous[0]);   // hue 0.916667, below the wrap
        AssertColor(new Color(1, 0.5f, 0, 1), analogous[1]);

        ToolsColors.triadic(Red, out var triadic);
        Assert.Equal(2, triadic.Count);
        AssertColor(new Color(0, 0, 1, 1), triadic[0]);
        AssertColor(new Color(0, 1, 0, 1), triadic[1]);
    }

    [Fact]
    public void Complementary_of_a_hue_past_one_half_wraps_back_below_one()
    {
        // Blue (hue 2/3) + 0.5 = 7/6 → 1/6: yellow.
        AssertColor(new Color(1, 1, 0, 1), ToolsColors.complementary(new Color(0, 0, 1, 0.2f)));
    }

    [Fact]
    public void Harmonies_hand_back_a_new_list_not_the_one_passed_in()
    {
        var mine = new List<Color> { Color.White };
        var passed = mine;
        ToolsColors.analogous(Red, out passed);
        Assert.NotSame(mine, passed);
        Assert.Single(mine);
        Assert.Equal(2, passed.Count);
        ToolsColors.triadic(Red, out var again);
        Assert.NotSame(passed, again);
    }

    [Fact]
    public void Gray_of_white_is_exactly_white_and_weights_are_luminance()
    {
        Assert.Equal(new Color(1, 1, 1, 1), ToolsColors.to_gray(new Color(1, 1, 1, 0.25f)));
        var g = ToolsColors.to_gray(new Color(1, 0, 0, 1));
        Assert.Equal(new Color(0.299f, 0.299f, 0.299f, 1f), g);
        Assert.Equal(0.587f, ToolsColors.to_gray(new Color(0, 1, 0, 1)).R);
    }

    [Theory]
    [InlineData(1f, 0.5f, 0f, "FF7F00")]
    [InlineData(0f, 0.5f, 1f, "007FFF")]
    [InlineData(1.5f, 0f, 0f, "7E0000")]       // 382 → low byte 0x7E, not a saturated FF
    [InlineData(-0.5f, 0f, 0f, "810000")]      // −127 → low byte 0x81
    [InlineData(0.999f, 0.0039f, 2f, "FE00FE")] // 254.7 → FE; 0.99 → 00; 510 → FE
    [InlineData(1e9f, -1e9f, 0f, "000000")]     // huge values keep their true low byte (0 here), no saturation
    public void Hex_takes_the_low_byte_of_the_truncated_component(float r, float g, float b, string hex)
    {
        Assert.Equal(hex, ToolsColors.color_to_hex(new Color(r, g, b, 0.3f)));
    }

    [Fact]
    public void Colour_tag_wraps_the_text()
    {
        Assert.Equal("<color=#FF7F00>hello</color>", ToolsColors.log_color_text("hello", new Color(1, 0.5f, 0, 0)));
    }

    [Fact]
    public void Multiplying_saturation_past_one_is_not_clamped()
    {
        // (1, 0.2, 0.2): hue 0, saturation 0.8, value 1; × 2 → saturation 1.6.
        AssertColor(new Color(1, -0.6f, -0.6f, 1), ToolsColors.multiply_saturation(new Color(1, 0.2f, 0.2f, 0.4f), 2f));
        AssertColor(new Color(2, 0.4f, 0.4f, 1), ToolsColors.multiply_value(new Color(1, 0.2f, 0.2f, 0.4f), 2f));
    }

    [Fact]
    public void Multiply_factor_scales_each_part_and_alpha_only_in_the_five_argument_form()
    {
        var c = new Color(0, 0, 1, 0.5f); // hue 2/3, s 1, v 1
        AssertColor(new Color(1, 0, 0, 1), ToolsColors.multiply_factor(c, 1.5f, 1, 1));  // hue 1 → red
        AssertColor(new Color(0, 0.5f, 0.5f, 1), ToolsColors.multiply_factor(c, 0.75f, 1, 0.5f)); // hue 0.5, v 0.5
        AssertColor(new Color(0.5f, 0.5f, 1, 1), ToolsColors.multiply_factor(c, 1, 0.5f, 1)); // s 0.5
        AssertColor(new Color(1, 0, 0, 0.25f), ToolsColors.multiply_factor(c, 1.5f, 1, 1, 0.5f));
    }

    [Fact]
    public void Setters_replace_one_part()
    {
        var c = new Color(1, 0.5f, 0.5f, 0.1f); // hue 0, s 0.5, v 1
        AssertColor(new Color(0.5f, 0.5f, 1, 1), ToolsColors.set_h(c, 2f / 3f));
        AssertColor(new Color(1, 0, 0, 1), ToolsColors.set_s(c, 1f));
        AssertColor(new Color(0.5f, 0.25f, 0.25f, 1), ToolsColors.set_v(c, 0.5f));
    }

    [Fact]
    public void Button_states_come_from_one_base_and_only_normal_keeps_its_alpha()
    {
        var baseColor = new Color(1, 0.2f, 0.2f, 0.5f);
        var block = new ColorBlock { ColorMultiplier = 3f, FadeDuration = 0.7f };
        ToolsColors.button_color(ref block, baseColor);

        Assert.Equal(baseColor, block.NormalColor);
        AssertColor(new Color(1, 0.36f, 0.36f, 1), block.HighlightedColor); // saturation 0.64
        AssertColor(new Color(1, 0.6f, 0.6f, 1), block.PressedColor);       // saturation 0.4
        AssertColor(new Color(0.6f, 0.12f, 0.12f, 1), block.SelectedColor); // value 0.6
        AssertColor(ToolsColors.to_gray(baseColor), block.DisabledColor);
        Assert.Equal(1f, block.DisabledColor.A);
        Assert.Equal(3f, block.ColorMultiplier);
        Assert.Equal(0.7f, block.FadeDuration);

        var button = new UIButton();
        ToolsColors.button_color(button, baseColor);
        Assert.Equal(block with { ColorMultiplier = 1f, FadeDuration = 0.1f }, button.Colors);
    }

    [Fact]
    public void Generate_draws_hue_then_saturation_then_value_from_the_engine_generator()
    {
        using var game = new Game(new GameOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "kaleidoscope-tests", Guid.NewGuid().ToString("N")), RandomSeed = 9, LogToFile = false, LogToConsole = false });
        using var _ = game.Enter();
        var c = ToolsColors.generate(0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f);

        var same = new EngineRandom(9);
        float h = same.Range(0.1f, 0.2f), s = same.Range(0.3f, 0.4f), v = same.Range(0.5f, 0.6f);
        Assert.Equal(ColorHsv.HSVToRGB(h, s, v), c);
        Assert.Equal(1f, c.A);
    }
}
