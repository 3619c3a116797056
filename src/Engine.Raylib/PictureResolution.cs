
namespace Engine.Raylib;

/// <summary>
/// The texture size a camera picture is drawn at: as large as the screen shows it, times a supersampling
/// factor, so its outlines come out smooth when the tiles sample it down. Sizes come in steps of 2^¼ of the
/// picture's own size; a step up is taken at once, a step down only once the wanted size lies well under
/// the step below, so the automatic zoom does not reallocate the texture every frame.
/// </summary>
public sealed class PictureResolution
{
    /// <summary>Texels per screen pixel along each axis.</summary>
    public const float Supersample = 1.75f;
    /// <summary>The longest side a picture is drawn at.</summary>
    public const int MaxLongSide = 2048;
    /// <summary>The smallest step: half the picture's own size.</summary>
    public const int MinLevel = -4;
    static readonly float Step = MathF.Pow(2f, 0.25f);
    // A step down waits until the wanted scale is this much below the next lower step.
    const float Hysteresis = 1.15f;

    readonly int _width, _height;
    readonly int _maxLevel;

    public PictureResolution(int width, int height)
    {
        _width = Math.Max(1, width);
        _height = Math.Max(1, height);
        int level = 0;
        // Stryker disable once Linq,Arithmetic : a loosened test only overshoots, and the loop after it comes back under the cap
        while (Math.Max(SizeAt(level + 1).width, SizeAt(level + 1).height) <= MaxLongSide) level++;
        while (level > MinLevel && Math.Max(SizeAt(level).width, SizeAt(level).height) > MaxLongSide) level--;
        _maxLevel = level;
    }

    /// <summary>The present step; null before the first update.</summary>
    public int? Level { get; private set; }
    public int Width => SizeAt(Level ?? 0).width;
    public int Height => SizeAt(Level ?? 0).height;

    public static float ScaleAt(int level) => MathF.Pow(Step, level);

    (int width, int height) SizeAt(int level)
    {
        float s = ScaleAt(level);
        return (Math.Max(1, (int)MathF.Round(_width * s)), Math.Max(1, (int)MathF.Round(_height * s)));
    }

    /// <summary>
    /// Takes how many screen pixels one pixel of the picture's own size covers; true when the step changed
    /// (the texture is to be made again at <see cref="Width"/> × <see cref="Height"/>).
    /// </summary>
    public bool Update(float screenPixelsPerPicturePixel)
    {
        if (!float.IsFinite(screenPixelsPerPicturePixel) || screenPixelsPerPicturePixel <= 0f)
            screenPixelsPerPicturePixel = 1f;
        float wanted = screenPixelsPerPicturePixel * Supersample;
        // The lowest step that gives the wanted texels (a small slack keeps exact steps exact).
        int fit = (int)MathF.Ceiling(MathF.Log(wanted) / MathF.Log(Step) - 1e-3f);
        fit = Math.Clamp(fit, MinLevel, _maxLevel);
        int level = Level ?? fit;
        // Stryker disable once Equality : at fit == level both keep the level
        if (fit > level) level = fit;
        // Stryker disable once Equality : at fit == level both keep the level; the product equals a step only by chance
        else if (fit < level && wanted * Hysteresis <= ScaleAt(level - 1)) level = fit;
        bool changed = Level != level;
        Level = level;
        return changed;
    }
}
