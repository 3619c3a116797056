using System.Numerics;

namespace Engine.Raylib;

/// <summary>The off-window test: a canvas tile wholly outside the target it is drawn to is not drawn.</summary>
static class OffWindow
{
    /// <summary>
    /// Whether any of a tile's points may land inside the target: its bounding box on the canvas (canvas
    /// coordinates, origin centre, y up, moved by <paramref name="world"/>) against the target's edges, where
    /// a canvas pixel p lands at p × scale + offset. The target can show more than the canvas (letterbox bars).
    /// </summary>
    public static bool Shows(ReadOnlySpan<Vector2> positions, in Matrix4x4 world, Vector2 canvasSize,
        (float scale, Vector2 offset) mapping, Vector2 targetSize)
    {
        var (scale, offset) = mapping;
        var min = -offset / scale;
        var max = (targetSize - offset) / scale;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < positions.Length; i++)
        {
            var v = Vector3.Transform(new Vector3(positions[i], 0), world);
            // Canvas pixels: origin top-left, y down.
            float x = v.X + canvasSize.X / 2f, y = canvasSize.Y / 2f - v.Y;
            x0 = MathF.Min(x0, x); y0 = MathF.Min(y0, y);
            x1 = MathF.Max(x1, x); y1 = MathF.Max(y1, y);
        }
        // Stryker disable once Equality : a tile that only touches an edge covers no pixel of the target either way
        return x1 >= min.X && x0 <= max.X && y1 >= min.Y && y0 <= max.Y;
    }
}
