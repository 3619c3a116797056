using Engine.Core;

namespace Engine.Tests.Core;

public class ColorHsvTests
{
    const float Eps = 1e-5f;

    static void AssertColor(Color expected, Color actual)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) < Eps && MathF.Abs(expected.G - actual.G) < Eps
            && MathF.Abs(expected.B - actual.B) < Eps && MathF.Abs(expected.A - actual.A) < Eps,
            $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, 1f, 0f, 1f / 3f, 1f, 1f)]
    [InlineData(0f, 0f, 1f, 2f / 3f, 1f, 1f)]
    [InlineData(1f, 0f, 0.5f, 11f / 12f, 1f, 1f)]   // red dominant, blue above green: hue just below the wrap
    [InlineData(1f, 0.5f, 0f, 1f / 12f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0f, 0f, 0.5f)]    // grey: no hue, no saturation
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(0.2f, 0.4f, 0.8f, 0.6111111f, 0.75f, 0.8f)]
    public void Rgb_to_hsv_gives_hue_in_turns_in_zero_to_one(float r, float g, float b, float h, float s, float v)
    {
        ColorHsv.RGBToHSV(new Color(r, g, b, 0.3f), out float ah, out float @as, out float av);
        Assert.Equal(h, ah, 5);
        Assert.Equal(s, @as, 5);
        Assert.Equal(v, av, 5);
        Assert.InRange(ah, 0f, 0.99999994f);
    }

    [Theory]
    [InlineData(0f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(1f, 1f, 1f, 1f, 0f, 0f)]          // one full turn is red again
    [InlineData(1.25f, 1f, 1f, 0.5f, 1f, 0f)]     // beyond one turn: same as 0.25
    [InlineData(-0.25f, 1f, 1f, 0.5f, 0f, 1f)]    // negative turns: same as 0.75
    [InlineData(0.9999999f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(0.5f, 0f, 0.7f, 0.7f, 0.7f, 0.7f)]
    [InlineData(0f, 1.6f, 1f, 1f, -0.6f, -0.6f)]  // saturation above 1 is not clamped
    [InlineData(0.5f, 0.5f, 2f, 1f, 2f, 2f)]      // nor is value
    public void Hsv_to_rgb_does_not_clamp_and_gives_alpha_one(float h, float s, float v, float r, float g, float b)
    {
        AssertColor(new Color(r, g, b, 1f), ColorHsv.HSVToRGB(h, s, v));
    }

    [Fact]
    public void Round_trip_keeps_the_colour()
    {
        var rng = new Random(3);
        for (int i = 0; i < 500; i++)
        {
            var c = new Color(rng.NextSingle(), rng.NextSingle(), rng.NextSingle(), 1f);
            ColorHsv.RGBToHSV(c, out float h, out float s, out float v);
            AssertColor(c, ColorHsv.HSVToRGB(h, s, v));
        }
    }
}
