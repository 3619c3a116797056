using System.Numerics;

namespace Engine.UI;

/// <summary>How a window shows the reference canvas: fitted whole, and grown along the side where the window's shape differs.</summary>
public static class ScreenCanvas
{
    /// <summary>
    /// Screen pixels per canvas unit (the reference fits the window), and the whole window in canvas units,
    /// centred where the reference is: at least the reference in both directions.
    /// </summary>
    public static (float scale, Vector2 screen) Fit(Vector2 reference, Vector2 window)
    {
        float scale = MathF.Min(window.X / reference.X, window.Y / reference.Y);
        if (!(scale > 0f) || !float.IsFinite(scale)) return (0f, reference);
        return (scale, Vector2.Max(window / scale, reference));
    }
}
