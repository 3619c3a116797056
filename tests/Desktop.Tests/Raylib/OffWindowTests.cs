using System.Numerics;
using Engine.Raylib;

namespace Desktop.Tests.Raylib;

public sealed class OffWindowTests
{
    // A 1920x1080 canvas shown at half size in a 960x600 window, 60 window pixels down: a bar above it,
    // so the window shows canvas pixels from y -120 to 1080.
    static readonly Vector2 Canvas = new(1920, 1080);
    static readonly (float, Vector2) Mapping = (0.5f, new Vector2(0, 60));
    static readonly Vector2 Window = new(960, 600);

    [Theory]
    // a 100x100 tile by its top-left corner in canvas pixels (origin top-left, y down)
    [InlineData(900, 500, true)]     // inside
    [InlineData(-50, 500, true)]     // straddling the left edge
    [InlineData(1870, 500, true)]    // straddling the right edge
    [InlineData(900, -170, true)]    // straddling the top edge (in the top bar)
    [InlineData(900, 1030, true)]    // straddling the bottom edge
    [InlineData(-50, -170, true)]    // straddling a corner
    [InlineData(900, -100, true)]    // off the canvas but in the window's top bar
    [InlineData(-150, 500, false)]   // wholly left
    [InlineData(1930, 500, false)]   // wholly right
    [InlineData(900, -230, false)]   // wholly above
    [InlineData(900, 1090, false)]   // wholly below
    [InlineData(-150, -230, false)]  // wholly beyond a corner
    public void A_tile_is_drawn_when_any_of_it_lands_in_the_window(float left, float top, bool shown)
    {
        // The tile's corners around its centre; its world matrix puts it in place (canvas coordinates: origin centre, y up).
        Vector2[] corners = { new(-50, -50), new(50, -50), new(50, 50), new(-50, 50) };
        var world = Matrix4x4.CreateTranslation(left + 50 - Canvas.X / 2, Canvas.Y / 2 - (top + 50), 0);
        Assert.Equal(shown, OffWindow.Shows(corners, world, Canvas, Mapping, Window));
    }
}
