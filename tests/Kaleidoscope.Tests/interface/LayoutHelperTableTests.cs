using System.Numerics;
using Engine.Core;
using Engine.UI;
using Kaleidoscope.Tests.TestSupport;
using Kaleidoscope.UI.Widgets;

namespace Kaleidoscope.Tests.Interface;

/// <summary>
/// The bar's buttons sit centred with a plate round them, edge-held regions follow the screen's edges,
/// and a scaled region grows to fit its texts while its plate stays inside the screen.
/// </summary>
public sealed class LayoutHelperTableTests : IDisposable
{
    static readonly Vector2 Reference = new(1920, 1080);
    readonly BareGame _bare = new();
    Game _game => _bare.Game;

    public void Dispose() => _bare.Dispose();

    void Window(int width, int height, float screenY)
    {
        _game.Application.ScreenWidth = width;
        _game.Application.ScreenHeight = height;
        _game.Input.ScreenSize = new Vector2(1920, screenY);
    }

    // --- the bar ---

    public static TheoryData<bool[], float[], float> Bars => new()
    {
        // shown per button | x of each shown button | plate width (spacing 100, padding 20, widest shown 80)
        { new[] { true, true, true }, new[] { -100f, 0f, 100f }, 200 + 80 + 40 },
        { new[] { true, false, true }, new[] { -50f, 50f }, 100 + 80 + 40 },
        { new[] { false, true, false }, new[] { 0f }, 40 + 40 },
        // The widest button hidden: the plate fits the shown ones only.
        { new[] { true, true, false }, new[] { -50f, 50f }, 100 + 60 + 40 },
    };

    [Theory]
    [MemberData(nameof(Bars))]
    public void The_bar_centres_its_shown_buttons_and_fits_its_plate(bool[] shown, float[] xs, float plateWidth)
    {
        float[] widths = { 60f, 40f, 80f };
        var bar = _game.Scene.CreateObject("Bar").AddComponent<CentredBar>();
        bar.Spacing = 100f;
        bar.Padding = 20f;
        bar.Plate = _game.Scene.CreateObject("Plate").AddComponent<UIRect>();
        bar.Plate.Size = new Vector2(1, 70);
        for (int i = 0; i < shown.Length; i++)
        {
            var b = _game.Scene.CreateObject("Button");
            b.Transform.LocalPosition = new Vector3(999, 7, 3);
            b.AddComponent<UIRect>().Size = new Vector2(widths[i], 50);
            b.SetActive(shown[i]);
            bar.Buttons.Add(b);
        }
        // A shown button without a rectangle takes its place but adds no width.
        var bare = _game.Scene.CreateObject("Bare");
        bare.SetActive(false);
        bar.Buttons.Add(bare);
        bar.Layout();
        var placed = bar.Buttons.Where(b => b.ActiveSelf).Select(b => b.Transform.LocalPosition).ToArray();
        Assert.Equal(xs.Select(x => new Vector3(x, 7, 3)), placed);
        Assert.Equal(new Vector2(plateWidth, 70), bar.Plate.Size);
        // Hidden buttons stay where they were.
        Assert.All(bar.Buttons.Where(b => !b.ActiveSelf && b != bare), b => Assert.Equal(new Vector3(999, 7, 3), b.Transform.LocalPosition));
    }

    [Fact]
    public void A_bar_with_a_bare_button_counts_it_and_one_with_none_shown_keeps_its_plate()
    {
        var bar = _game.Scene.CreateObject("Bar").AddComponent<CentredBar>();
        bar.Spacing = 100f;
        bar.Padding = 20f;
        bar.Plate = _game.Scene.CreateObject("Plate").AddComponent<UIRect>();
        bar.Plate.Size = new Vector2(333, 70);
        var bare = _game.Scene.CreateObject("Bare");
        bare.SetActive(false);
        bar.Buttons.Add(bare);
        bar.Layout();
        Assert.Equal(new Vector2(333, 70), bar.Plate.Size);
        bare.SetActive(true);
        var b = _game.Scene.CreateObject("Button");
        b.AddComponent<UIRect>().Size = new Vector2(60, 50);
        bar.Buttons.Add(b);
        bar.Layout();
        Assert.Equal(new Vector3(-50, 0, 0), bare.Transform.LocalPosition);
        Assert.Equal(new Vector3(50, 0, 0), b.Transform.LocalPosition);
        Assert.Equal(new Vector2(100 + 60 + 40, 70), bar.Plate.Size);
    }

    // --- edge-held regions ---

    public static TheoryData<Vector2, bool, Vector2, Vector2?> Edges => new()
    {
        // screen, stretched | place (edge -1 across, 1 up; shift 5, -5) | stretched size
        { new Vector2(2320, 1280), false, new Vector2(-200 + 5, 100 - 5), null },
        { new Vector2(2320, 1280), true, new Vector2(-200 + 5, 100 - 5), new Vector2(2320, 1280) },
        // A screen smaller than the canvas keeps the laid-out place and size, per axis.
        { new Vector2(1600, 1480), true, new Vector2(5, 200 - 5), new Vector2(1920, 1480) },
        { new Vector2(2320, 900), true, new Vector2(-200 + 5, -5), new Vector2(2320, 1080) },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void An_edge_held_region_follows_the_screens_edges(Vector2 screen, bool stretch, Vector2 place, Vector2? size)
    {
        _game.Input.ScreenSize = screen;
        var go = _game.Scene.CreateObject("Region");
        go.Transform.LocalPosition = new Vector3(0, 0, 4);
        var rect = go.AddComponent<UIRect>();
        rect.Size = new Vector2(10, 10);
        var a = go.AddComponent<ScreenEdgeAnchor>();
        a.Edge = new Vector2(-1, 1);
        a.Stretch = stretch;
        a.Shift = new Vector2(2, -3);
        a.RowShift = new Vector2(3, -2);
        a.Layout();
        Assert.Equal(new Vector3(place, 4), go.Transform.LocalPosition);
        Assert.Equal(size ?? new Vector2(10, 10), rect.Size);
    }

    [Fact]
    public void An_edge_held_region_moves_again_when_only_the_screen_or_only_a_shift_changes()
    {
        _game.Input.ScreenSize = Reference;
        var go = _game.Scene.CreateObject("Region");
        var a = go.AddComponent<ScreenEdgeAnchor>();
        a.Edge = new Vector2(1, 0);
        a.Layout();
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
        a.Shift = new Vector2(7, 0);
        a.Layout();
        Assert.Equal(new Vector3(7, 0, 0), go.Transform.LocalPosition);
        a.RowShift = new Vector2(0, -9);
        a.Layout();
        Assert.Equal(new Vector3(7, -9, 0), go.Transform.LocalPosition);
        _game.Input.ScreenSize = new Vector2(2120, 1080);
        a.Layout();
        Assert.Equal(new Vector3(107, -9, 0), go.Transform.LocalPosition);
    }

    // --- scaled regions ---

    public static TheoryData<Vector2, Vector2, Vector2, float, Vector2, float, float> Scales => new()
    {
        // window pixels, screen, reference, font size, plate size, gap | scale
        // Half the canvas's pixels: texts of 11 need twice their size; either side of the window may be the short one.
        { new Vector2(960, 540), Reference, Reference, 11f, new Vector2(0, 100), 10f, 2f },
        { new Vector2(960, 1080), Reference, Reference, 11f, new Vector2(0, 100), 10f, 2f },
        { new Vector2(1920, 540), Reference, Reference, 11f, new Vector2(0, 100), 10f, 2f },
        { new Vector2(960, 540), Reference, Reference, 22f, new Vector2(0, 100), 10f, 1f },
        // A large window never shrinks the region.
        { new Vector2(3840, 2160), Reference, Reference, 22f, new Vector2(0, 100), 10f, 1f },
        // The screen's height, less a gap at each edge, limits the growth ...
        { new Vector2(480, 270), Reference, Reference, 11f, new Vector2(0, 530), 10f, 2f },
        { new Vector2(480, 270), Reference, Reference, 11f, new Vector2(0, 530), 20f, 1040f / 530f },
        // ... and its width too, for a plate with a width.
        { new Vector2(480, 270), Reference, Reference, 11f, new Vector2(950, 100), 10f, 2f },
        { new Vector2(480, 270), Reference, Reference, 11f, new Vector2(0, 100), 10f, 4f },
        // No window yet, or no canvas: the region stays as laid out.
        { Vector2.Zero, Reference, Reference, 11f, new Vector2(0, 100), 10f, 1f },
        { new Vector2(960, 540), Reference, Vector2.Zero, 11f, new Vector2(0, 100), 10f, 1f },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void A_region_grows_to_fit_its_texts_as_far_as_the_screen_allows(Vector2 window, Vector2 screen, Vector2 reference, float fontSize, Vector2 size, float gap, float scale)
        => Assert.Equal(scale, RegionScale.ScaleFor(window, screen, reference, fontSize, size, gap), 4);

    public static TheoryData<int, Vector2, float, float, Vector2> Placements => new()
    {
        // window height (1080 pixels: scale 1, 540: scale 2), pivot, plate centre, plate height | place
        // Scaled about the pivot; a plate inside the screen (less its gap of 10) is not moved.
        { 540, new Vector2(-960, 0), 0f, 400f, new Vector2(960, 0) },
        // Its top over the screen: moved down; its bottom under: moved up.
        { 540, new Vector2(-960, 0), 100f, 400f, new Vector2(960, -70) },
        { 540, new Vector2(-960, 0), -100f, 400f, new Vector2(960, 70) },
        // The top bar, scaled about its top.
        { 540, new Vector2(0, 540), 490f, 100f, new Vector2(0, -550) },
        // Unscaled, a plate reaching into the gap stays as laid out.
        { 1080, new Vector2(0, 540), 490f, 100f, Vector2.Zero },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_scaled_region_keeps_its_pivot_and_its_plate_inside_the_screen(int windowHeight, Vector2 pivot, float centreY, float height, Vector2 place)
    {
        Window(windowHeight * 16 / 9, windowHeight, 1080);
        var go = _game.Scene.CreateObject("Region");
        go.Transform.LocalPosition = new Vector3(0, 0, 6);
        var r = go.AddComponent<RegionScale>();
        r.FontSize = 11f;
        r.Pivot = pivot;
        r.CentreY = centreY;
        r.Height = height;
        r.Layout();
        float k = windowHeight == 540 ? 2f : 1f;
        Assert.Equal(k, r.Scale);
        Assert.Equal(new Vector3(k, k, 1), go.Transform.LocalScale);
        Assert.Equal(new Vector3(place, 6), go.Transform.LocalPosition);
    }

    [Fact]
    public void A_window_scales_about_its_own_centre_and_stays_put()
    {
        Window(960, 540, 1080);
        var go = _game.Scene.CreateObject("Window");
        var r = go.AddComponent<RegionScale>();
        r.FontSize = 11f;
        r.OwnCentre = true;
        r.Pivot = new Vector2(-960, 0);
        r.CentreY = 500f;
        r.Height = 400f;
        go.Transform.LocalPosition = new Vector3(12, 34, 6);
        r.Layout();
        Assert.Equal(new Vector3(2, 2, 1), go.Transform.LocalScale);
        Assert.Equal(new Vector3(12, 34, 6), go.Transform.LocalPosition);
        // With nothing to keep clear of, it stays wherever it is put.
        go.Transform.LocalPosition = new Vector3(12, 50, 6);
        r.Layout();
        Assert.Equal(new Vector3(12, 50, 6), go.Transform.LocalPosition);
    }

    public static TheoryData<float, float, Vector2, Vector2, float, Vector2, float> Clearings => new()
    {
        // screen height, the plate's group's scale, the plate's centre and size in it, how far its slide has
        // carried it, the window's parent's height and the window's own home height | the window's height.
        // The window grows to 400 × 200 (scale 2) about its home, 12 right of the middle.
        // Over the plate, with room under it: centred in the room between the plate's foot and the screen's
        // bottom edge, 10 from each.
        { 1500f, 1f, new(150, 0), new(100, 300), 0f, Vector2.Zero, -450f },
        // Measured where its group holds it, out of the slide.
        { 1500f, 1f, new(150, 0), new(100, 300), 1000f, Vector2.Zero, -450f },
        { 1500f, 2f, new(75, 0), new(50, 150), 0f, Vector2.Zero, -450f },
        // Over it by a plate's left part, a little of the window's left edge, its top or its foot.
        { 1500f, 1f, new(300, 0), new(300, 300), 0f, Vector2.Zero, -450f },
        { 1500f, 1f, new(-237, 0), new(100, 300), 0f, Vector2.Zero, -450f },
        { 1500f, 1f, new(150, 200), new(100, 300), 0f, Vector2.Zero, -350f },
        { 1500f, 1f, new(150, -200), new(100, 300), 0f, Vector2.Zero, -550f },
        // The room just fits, or falls one short.
        { 1080f, 1f, new(150, 0), new(100, 640), 0f, Vector2.Zero, -430f },
        { 1080f, 1f, new(150, 0), new(100, 642), 0f, Vector2.Zero, 0f },
        // Clear of the plate, beside it, touching it on either side, above or below: at home.
        { 1500f, 1f, new(300, 0), new(100, 300), 0f, Vector2.Zero, 0f },
        { 1500f, 1f, new(262, 0), new(100, 300), 0f, Vector2.Zero, 0f },
        { 1500f, 1f, new(-250, 0), new(100, 300), 0f, Vector2.Zero, 0f },
        { 1500f, 1f, new(-238, 0), new(100, 300), 0f, Vector2.Zero, 0f },
        { 1500f, 1f, new(150, 250), new(100, 300), 0f, Vector2.Zero, 0f },
        { 1500f, 1f, new(150, -250), new(100, 300), 0f, Vector2.Zero, 0f },
        // A window held 20 up in a parent 100 up: measured where it lies, placed in its parent.
        { 1500f, 1f, new(150, 0), new(100, 300), 0f, new(100, 20), -550f },
        { 1500f, 1f, new(150, -150), new(100, 300), 0f, new(100, 20), 20f },
    };

    [Theory]
    [MemberData(nameof(Clearings))]
    public void A_grown_window_moves_under_a_plate_it_would_lie_over_where_the_screen_has_room(float screenY, float groupScale, Vector2 centre, Vector2 size, float slide, Vector2 heights, float y)
    {
        Window(960, 540, screenY);
        var group = _game.Scene.CreateObject("Group");
        group.Transform.LocalScale = new Vector3(groupScale, groupScale, 1f);
        var slider = _game.Scene.CreateObject("Slide", group.Transform);
        slider.Transform.LocalPosition = new Vector3(slide, 0, 0);
        var plate = _game.Scene.CreateObject("Plate", slider.Transform).AddComponent<UIRect>();
        plate.Transform.LocalPosition = new Vector3(centre, 0);
        plate.Size = size;
        var parent = _game.Scene.CreateObject("Parent");
        parent.Transform.LocalPosition = new Vector3(0, heights.X, 0);
        var window = _game.Scene.CreateObject("Window", parent.Transform);
        var r = window.AddComponent<RegionScale>();
        r.FontSize = 11f;
        r.OwnCentre = true;
        r.Width = 200f;
        r.Height = 100f;
        r.ClearOf.Add((group.Transform, plate));
        window.Transform.LocalPosition = new Vector3(12, heights.Y, 6);
        r.Layout();
        Assert.Equal(2f, r.Scale);
        Assert.Equal(new Vector3(12, y, 6), window.Transform.LocalPosition);
        // Once the plate is out of its way, the window goes back home.
        plate.Transform.LocalPosition = new Vector3(1000, 0, 0);
        r.Layout();
        Assert.Equal(new Vector3(12, heights.Y, 6), window.Transform.LocalPosition);
    }

    public static TheoryData<int, Vector2, float, float, float, Vector2, Vector2> Neighbours => new()
    {
        // window height, screen, row neighbour's edge side, its near edge's x and its own shift's x | neighbour's shift, row neighbour's shift
        // Scale 2, plate 400 wide and 100 high: a row neighbour whose near edge it grows over drops 210 under it, in a screen 420 taller.
        { 540, new(1920, 1500), 1f, 399f, 0f, new Vector2(30, 0), new Vector2(0, -210) },
        { 540, new(1920, 1500), 1f, 400f, 0f, new Vector2(30, 0), Vector2.Zero },
        { 540, new(1920, 1499), 1f, 399f, 0f, new Vector2(30, 0), Vector2.Zero },
        // The same on the left, where the near edge is the neighbour's right one.
        { 540, new(1920, 1500), -1f, -399f, 0f, new Vector2(30, 0), new Vector2(0, -210) },
        { 540, new(1920, 1500), -1f, -400f, 0f, new Vector2(30, 0), Vector2.Zero },
        // A wider screen carries the neighbour out from under the plate; its own shift brings it back in.
        { 540, new(1922, 1500), 1f, 399f, 0f, new Vector2(30, 0), Vector2.Zero },
        { 540, new(1922, 1500), -1f, -399f, 0f, new Vector2(30, 0), Vector2.Zero },
        { 540, new(1922, 1500), -1f, -399f, 2f, new Vector2(30, 0), new Vector2(0, -210) },
        { 540, new(1922, 1500), 1f, 399f, -2f, new Vector2(30, 0), new Vector2(0, -210) },
        // Unscaled: nothing moves, and a row neighbour moved before comes back.
        { 1080, new(1920, 1500), 1f, 200f, 0f, Vector2.Zero, Vector2.Zero },
    };

    [Theory]
    [MemberData(nameof(Neighbours))]
    public void Neighbours_move_over_by_what_the_region_grew(int windowHeight, Vector2 screen, float side, float nearX, float ownShiftX, Vector2 shift, Vector2 rowShift)
    {
        Window(windowHeight * 16 / 9, windowHeight, screen.Y);
        _game.Input.ScreenSize = screen;
        var n = _game.Scene.CreateObject("Neighbour").AddComponent<ScreenEdgeAnchor>();
        var row = _game.Scene.CreateObject("Row").AddComponent<ScreenEdgeAnchor>();
        n.Shift = new Vector2(5, 5);
        row.Edge = new Vector2(side, 1);
        row.Shift = new Vector2(ownShiftX, 0);
        row.RowShift = new Vector2(5, 5);
        var r = _game.Scene.CreateObject("Region").AddComponent<RegionScale>();
        r.FontSize = 11f;
        r.Height = 100f;
        r.Width = 400f;
        r.NeighbourShift = new Vector2(30, 0);
        r.Neighbours.Add(n);
        r.RowNeighbours.Add((row, nearX));
        r.Layout();
        Assert.Equal(shift, n.Shift);
        Assert.Equal(rowShift, row.RowShift);
    }
}
