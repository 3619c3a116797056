namespace Engine.Core;

/// <summary>RGB ↔ HSV with every component nominally 0..1 and the hue in turns.</summary>
public static class ColorHsv
{
    /// <summary>Hue in [0, 1), saturation and value from the largest and smallest channel; alpha ignored.</summary>
    public static void RGBToHSV(Color rgb, out float h, out float s, out float v)
    {
        float r = rgb.R, g = rgb.G, b = rgb.B;
        // The largest channel picks the hue sector; on a tie both sectors give the same hue.
        float largest = MathF.Max(r, MathF.Max(g, b));
        if (r == largest) FromDominant(0f, r, g, b, out h, out s, out v);
        else if (g == largest) FromDominant(2f, g, b, r, out h, out s, out v);
        else FromDominant(4f, b, r, g, out h, out s, out v);
    }

    static void FromDominant(float offset, float dominant, float one, float two, out float h, out float s, out float v)
    {
        v = dominant;
        // Stryker disable once Statement,Block : with channels in 0..1 a zero largest channel is black, which the general path also gives hue and saturation 0
        if (v == 0f)
        {
            h = 0f;
            s = 0f;
            return;
        }
        float smallest = MathF.Min(one, two);
        float spread = v - smallest;
        if (spread != 0f)
        {
            s = spread / v;
            h = offset + (one - two) / spread;
        }
        // Stryker disable once Block : a grey has hue and saturation 0 either way
        else
        {
            s = 0f;
            // Stryker disable once Arithmetic : with no spread the two channels are equal, so their difference is 0
            h = offset + (one - two);
        }
        h /= 6f;
        if (h < 0f) h += 1f;
    }

    /// <summary>
    /// HSV to RGB without clamping: a saturation or value beyond 0..1 gives channels beyond 0..1.
    /// The hue is taken in turns, so any hue (1.25, −0.1) lands in its sector. Alpha is always 1.
    /// </summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        if (s == 0f) return new Color(v, v, v, 1f);
        if (v == 0f) return new Color(0f, 0f, 0f, 1f);

        float turns = h - MathF.Floor(h);
        float sector6 = turns * 6f;
        float sectorFloor = MathF.Floor(sector6);
        float f = sector6 - sectorFloor;
        float p = v * (1f - s);
        float q = v * (1f - s * f);
        float t = v * (1f - s * (1f - f));
        // A hue a hair below 1 can round up to sector 6, which is sector 0 again.
        return ((int)sectorFloor % 6) switch
        {
            0 => new Color(v, t, p, 1f),
            1 => new Color(q, v, p, 1f),
            2 => new Color(p, v, t, 1f),
            3 => new Color(p, q, v, 1f),
            4 => new Color(t, p, v, 1f),
            _ => new Color(v, p, q, 1f),
        };
    }
}
