using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Kaleidoscope.Shared;

/// <summary>Colour helpers over HSV: random colours, scaling, harmonies, greys, button states and hex text.</summary>
public sealed class ToolsColors
{
    const float HarmonyAnalogous = 0.083333f;
    const float HarmonyTriadic = 0.333333f;
    const float LuminanceR = 0.299f;
    const float LuminanceG = 0.587f;
    const float LuminanceB = 0.114f;

    public ToolsColors() { }

    /// <summary>A random colour; hue, saturation and value are drawn in that order, each range inclusive.</summary>
    public static Color generate(float h_min, float h_max, float s_min, float s_max, float v_min, float v_max)
    {
        var random = Game.Current.Random;
        float h = random.Range(h_min, h_max);
        float s = random.Range(s_min, s_max);
        float v = random.Range(v_min, v_max);
        return ColorHsv.HSVToRGB(h, s, v);
    }

    public static Color multiply_saturation(Color color, float factor)
    {
        ColorHsv.RGBToHSV(color, out float h, out float s, out float v);
        return ColorHsv.HSVToRGB(h, s * factor, v);
    }

    public static Color multiply_value(Color color, float factor)
    {
        ColorHsv.RGBToHSV(color, out float h, out float s, out float v);
        return ColorHsv.HSVToRGB(h, s, v * factor);
    }

    public static Color multiply_factor(Color color, float factor_h, float factor_s, float factor_v)
    {
        ColorHsv.RGBToHSV(color, out float h, out float s, out float v);
        return ColorHsv.HSVToRGB(h * factor_h, s * factor_s, v * factor_v);
    }

    public static Color multiply_factor(Color color, float factor_h, float factor_s, float factor_v, float factor_a)
    {
        var result = multiply_factor(color, factor_h, factor_s, factor_v);
        result = result with { A = color.A * factor_a };
        return result;
    }

    public static Color set_h(Color color, float h)
    {
        ColorHsv.RGBToHSV(color, out _, out float s, out float v);
        return ColorHsv.HSVToRGB(h, s, v);
    }

    public static Color set_s(Color color, float s)
    {
        ColorHsv.RGBToHSV(color, out float h, out _, out float v);
        return ColorHsv.HSVToRGB(h, s, v);
    }

    public static Color set_v(Color color, float v)
    {
        ColorHsv.RGBToHSV(color, out float h, out float s, out _);
        return ColorHsv.HSVToRGB(h, s, v);
    }

    public static Color complementary(Color color) => WithHueOffset(color, 0.5f);

    public static void analogous(Color color, out List<Color> colors)
    {
        colors = new List<Color>(2)
        {
            WithHueOffset(color, -HarmonyAnalogous),
            WithHueOffset(color, HarmonyAnalogous),
        };
    }

    public static void triadic(Color color, out List<Color> colors)
    {
        colors = new List<Color>(2)
        {
            WithHueOffset(color, -HarmonyTriadic),
            WithHueOffset(color, HarmonyTriadic),
        };
    }

    public static void tetradic(Color color, out List<Color> colors)
    {
        colors = new List<Color>(3)
        {
            WithHueOffset(color, 0.25f),
            WithHueOffset(color, 0.5f),
            WithHueOffset(color, 0.75f),
        };
    }

    /// <summary>Grey of the same perceived brightness, opaque.</summary>
    public static Color to_gray(Color color)
    {
        float l = LuminanceG * color.G + LuminanceR * color.R + LuminanceB * color.B;
        return new Color(l, l, l, 1f);
    }

    /// <summary>All five states from one base colour; the multiplier and fade time stay as they were.</summary>
    public static void button_color(ref ColorBlock block, Color color)
    {
        block.NormalColor = color;
        block.HighlightedColor = multiply_saturation(color, 0.8f);
        block.PressedColor = multiply_saturation(color, 0.5f);
        block.SelectedColor = multiply_value(color, 0.6f);
        block.DisabledColor = to_gray(color);
    }

    public static void button_color(UIButton button, Color color)
    {
        var block = button.Colors;
        button_color(ref block, color);
        button.Colors = block;
    }

    /// <summary>RRGGBB in upper case; alpha is left out.</summary>
    public static string color_to_hex(Color color) =>
        string.Format(CultureInfo.InvariantCulture, "{0:X2}{1:X2}{2:X2}", HexByte(color.R), HexByte(color.G), HexByte(color.B));

    public static string log_color_text(string text, Color color) => "<color=#" + color_to_hex(color) + ">" + text + "</color>";

    /// <summary>
    /// The low 8 bits of the component × 255 truncated toward zero, so out-of-range components wrap
    /// (1.5 → 7E, −0.5 → 81). Worked in double: an int cast would saturate large values instead.
    /// </summary>
    static byte HexByte(float component)
    {
        float scaled = component * 255f;
        if (!float.IsFinite(scaled)) return 0;
        double whole = Math.Truncate((double)scaled);
        double low = whole % 256.0;
        // Stryker disable once all : here a cast of a negative whole double to byte wraps the same way; kept for runtimes that saturate
        if (low < 0) low += 256.0;
        return (byte)low;
    }

    static Color WithHueOffset(Color color, float offset)
    {
        ColorHsv.RGBToHSV(color, out float h, out float s, out float v);
        return ColorHsv.HSVToRGB(clamp_in_one(h + offset), s, v);
    }

    /// <summary>Brings a hue back into [0, 1): 1.25 → 0.25, −0.083333 → 0.916667.</summary>
    static float clamp_in_one(float a)
    {
        // Stryker disable all : the colour conversion wraps the hue itself, so a hue left outside [0, 1) gives the same colour
        if (a < 0f) a -= MathF.Floor(a);
        if (a >= 1f) a -= MathF.Truncate(a);
        // Stryker restore all
        return a;
    }
}
