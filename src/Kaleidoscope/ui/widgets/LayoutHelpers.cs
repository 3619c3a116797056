using System.Numerics;
using Engine.Core;
using Engine.UI;
using Kaleidoscope.Shared;

namespace Kaleidoscope.UI.Widgets;

/// <summary>Sizes a plate to the shown items of a container, so a short list gets a small plate.</summary>
public sealed class FitPlateToItems : Component
{
    public UIRect Plate = null!;
    public Transform Items = null!;
    public float Margin = 12f;
    /// <summary>
    /// Heights the plate stays between (under the top bar, above the bottom edge), laid out on the reference
    /// canvas: in a taller window they move with the screen's edges, as the bar and the list do.
    /// </summary>
    public float _top = float.MaxValue;
    public float _bottom = float.MinValue;
    public Vector2 Reference = ReferenceCanvas.Size;

    protected override void Update() => Fit();

    public void Fit()
    {
        bool any = false;
        Vector2 min = default, max = default;
        var parent = Plate.Transform.Parent;
        for (int i = 0; i < Items.ChildCount; i++)
        {
            var child = Items.GetChild(i);
            if (!child.GameObject.ActiveSelf) continue;
            // Two tests rather than one pattern: the mutation tool cannot mutate a method whose pattern
            // variable it would leave unassigned.
            var rect = child.GameObject.GetComponent<UIRect>();
            if (rect == null) continue;
            // In the plate's parent's space, where the plate is placed.
            var p3 = child.LocalPosition + Items.LocalPosition;
            var p = new Vector2(p3.X, p3.Y);
            var h = rect.Size / 2f;
            if (!any) { min = p - h; max = p + h; any = true; }
            else { min = Vector2.Min(min, p - h); max = Vector2.Max(max, p + h); }
        }
        Plate.GameObject.SetActive(any);
        // Stryker disable once Statement : a plate without items is hidden, so where it would lie shows nowhere
        if (!any) return;
        min -= new Vector2(Margin);
        max += new Vector2(Margin);
        // Stryker disable once Conditional : the built scene always gives the plate a parent
        float offsetY = parent == null ? 0f : parent.Position.Y;
        float extra = ScreenEdgeAnchor.Extra(Game.Input.ScreenSize, Reference).Y;
        max.Y = MathF.Min(max.Y, _top + extra - offsetY);
        min.Y = MathF.Max(min.Y, _bottom - extra - offsetY);
        Plate.Size = max - min;
        var centre = (min + max) / 2f;
        Plate.Transform.LocalPosition = new Vector3(centre, Plate.Transform.LocalPosition.Z);
    }
}

/// <summary>Lays out the shown buttons of a bar evenly about its centre and fits its plate to them.</summary>
public sealed class CentredBar : Component
{
    public List<GameObject> Buttons = new();
    public UIRect Plate = null!;
    public float Spacing = 120f;
    public float Padding = 20f;

    protected override void Update() => Layout();

    public void Layout()
    {
        int n = 0;
        foreach (var b in Buttons) if (b.ActiveSelf) n++;
        int k = 0;
        float width = 0f;
        foreach (var b in Buttons)
        {
            if (!b.ActiveSelf) continue;
            var p = b.Transform.LocalPosition;
            b.Transform.LocalPosition = new Vector3((k - (n - 1) / 2f) * Spacing, p.Y, p.Z);
            width = MathF.Max(width, b.GetComponent<UIRect>()?.Size.X ?? 0f);
            k++;
        }
        if (n == 0) return;
        Plate.Size = new Vector2((n - 1) * Spacing + width + Padding * 2f, Plate.Size.Y);
    }
}

/// <summary>
/// Holds a region to the screen's edges where the window's shape differs from the reference canvas: it
/// moves by half the extra width or height towards the edges it is held to, and a stretched rectangle
/// covers the whole screen, so catchers and shades reach the window's edges.
/// </summary>
public sealed class ScreenEdgeAnchor : Component
{
    /// <summary>Per axis: -1 the left or lower edge, 1 the right or upper edge, 0 stays centred.</summary>
    public Vector2 Edge;
    /// <summary>The canvas size the region was laid out for.</summary>
    public Vector2 Reference = ReferenceCanvas.Size;
    /// <summary>Whether the rectangle's size follows the screen.</summary>
    public bool Stretch;

    /// <summary>A further offset, set by a neighbour that grows (a side column scaled up pushes its list inwards).</summary>
    public Vector2 Shift;
    /// <summary>The same, set by a region in its row that grew (the top bar pushes the slider's header down).</summary>
    public Vector2 RowShift;

    Vector2 _laidOutFor = new(float.NaN), _laidOutShift;

    protected override void OnEnable() => Layout();

    protected override void Update() => Layout();

    /// <summary>How far each edge of the screen lies past the reference canvas's, per axis (never less than 0).</summary>
    public static Vector2 Extra(Vector2 screen, Vector2 reference) => Vector2.Max(screen - reference, Vector2.Zero) / 2f;

    public void Layout()
    {
        var screen = Game.Input.ScreenSize;
        var shift = Shift + RowShift;
        // The cache only saves work: laying out again for the same screen and shift gives the same place.
        // Stryker disable once Statement : the same place, laid out again
        if (screen == _laidOutFor && shift == _laidOutShift) return;
        // Stryker disable once Statement : the same place, laid out again
        _laidOutFor = screen;
        // Stryker disable once Statement : the same place, laid out again
        _laidOutShift = shift;
        var extra = Extra(screen, Reference);
        var t = Transform;
        t.LocalPosition = new Vector3(Edge * extra + shift, t.LocalPosition.Z);
        if (Stretch && GameObject.GetComponent<UIRect>() is { } rect) rect.Size = Vector2.Max(screen, Reference);
    }
}

/// <summary>
/// Scales a region of the interface (a side column, the top bar) as a whole, about a point of it that stays
/// where it was laid out, where the window shows the canvas so small that its texts (never under the
/// on-screen floor) would outgrow their place beside the pictures: the region grows until its texts show no
/// larger than the size given, as far as the screen allows. Neighbours beside it move over by what
/// it grew. A slide of the region moves inside the scaled node, so it still carries the region off screen.
/// </summary>
public sealed class RegionScale : Component
{
    /// <summary>The point on the reference canvas that stays put (the plate's outer edge or top).</summary>
    public Vector2 Pivot;
    /// <summary>The region's plate on the reference canvas: its centre height and its height, kept inside the screen's height.</summary>
    public float CentreY;
    public float Height = 1f;
    /// <summary>The canvas size up to which the region's texts may show and still keep to their place.</summary>
    public float FontSize = 22f;
    public float Gap = 10f;
    public Vector2 Reference = ReferenceCanvas.Size;
    /// <summary>Anchors moved over by what the region grew, and how far per unit of growth.</summary>
    public List<ScreenEdgeAnchor> Neighbours = new();
    public Vector2 NeighbourShift;
    /// <summary>
    /// Anchors that share the region's row (the slider's header beside the bar, the choice list hanging
    /// from it), each with the x its near edge lies at on the reference canvas: when the region's plate,
    /// <see cref="Width"/> wide about x 0, grows over that edge where the anchor lies now, the anchor moves
    /// down under it, where the screen is tall enough to take it there.
    /// </summary>
    public List<(ScreenEdgeAnchor Anchor, float NearX)> RowNeighbours = new();
    /// <summary>The plate's width, when the screen's width limits the growth too (0: it does not).</summary>
    public float Width;

    /// <summary>A window scales about its own centre and stays where it is; the fields above that place a region go unused.</summary>
    public bool OwnCentre;
    /// <summary>
    /// For a window: plates it keeps clear of (the side groups'), each with the group that holds it, whose
    /// place it is measured in, out of any slide: where the grown window, <see cref="Width"/> by
    /// <see cref="Height"/>, would lie over one, it moves down into the room under the lowest of them,
    /// where the screen has that room.
    /// </summary>
    public List<(Transform Group, UIRect Plate)> ClearOf = new();
    float? _homeY;

    public float Scale { get; private set; } = 1f;

    protected override void OnEnable() => Layout();

    protected override void Update() => Layout();

    /// <summary>The region's scale for a window of this many pixels showing a screen of this many canvas units.</summary>
    public static float ScaleFor(Vector2 windowPixels, Vector2 screen, Vector2 reference, float fontSize, Vector2 size, float gap)
    {
        float pixelsPerUnit = MathF.Min(windowPixels.X / reference.X, windowPixels.Y / reference.Y);
        if (!(pixelsPerUnit > 0f) || !float.IsFinite(pixelsPerUnit)) return 1f;
        float wanted = UIText.MinimumScreenSize / (pixelsPerUnit * fontSize);
        float room = (screen.Y - 2f * gap) / size.Y;
        // Stryker disable once Equality : a width of 0 gives an infinite room, never the smaller one
        if (size.X > 0f) room = MathF.Min(room, (screen.X - 2f * gap) / size.X);
        return MathF.Max(1f, MathF.Min(wanted, room));
    }

    /// <summary>How far a plate moves up or down to stay inside the screen's height.</summary>
    static float IntoScreen(float centreY, float halfHeight, float screenHalf)
    {
        float down = screenHalf - (centreY + halfHeight);
        float up = -screenHalf - (centreY - halfHeight);
        // The scale keeps a plate no taller than the screen, so here moving up never wins; kept for safety.
        // Stryker disable once Equality : at the bound the move is 0
        if (centreY + halfHeight > screenHalf) return MathF.Max(down, up);
        // Stryker disable once Equality : at the bound the move is 0
        if (centreY - halfHeight < -screenHalf) return up;
        return 0f;
    }

    /// <summary>Whether a plate this wide either side of x 0 reaches over the anchor's near edge, the anchor
    /// moved with the screen's edge and its own shift (a neighbour on the left has its edge on its right).</summary>
    bool Reaches(float halfWidth, ScreenEdgeAnchor n, float nearX)
    {
        float extra = ScreenEdgeAnchor.Extra(Game.Input.ScreenSize, n.Reference).X;
        float near = nearX + n.Edge.X * extra + n.Shift.X;
        return n.Edge.X * near < halfWidth;
    }

    void KeepClear(float k)
    {
        var t = Transform;
        float homeY = _homeY ??= t.LocalPosition.Y;
        float parentY = t.Parent?.Position.Y ?? 0f;
        var half = new Vector2(Width, Height) * k / 2f;
        var centre = new Vector2(t.Position.X, parentY + homeY);
        bool over = false;
        float foot = float.MaxValue;
        foreach (var (group, plate) in ClearOf)
        {
            var (min, max) = HomeBounds(group, plate);
            foot = MathF.Min(foot, min.Y);
            over |= centre.X - half.X < max.X && min.X < centre.X + half.X && centre.Y - half.Y < max.Y && min.Y < centre.Y + half.Y;
        }
        float bottom = -Game.Input.ScreenSize.Y / 2f + Gap;
        float top = foot - Gap;
        float y = over && top - bottom >= 2f * half.Y ? (top + bottom) / 2f - parentY : homeY;
        t.LocalPosition = new Vector3(t.LocalPosition.X, y, t.LocalPosition.Z);
    }

    /// <summary>A plate's bounds where its group holds it, shown: its parent, which slides, lies at the group's origin then.</summary>
    static (Vector2 min, Vector2 max) HomeBounds(Transform group, UIRect plate)
    {
        var world = group.LocalToWorld;
        var p = plate.Transform.LocalPosition;
        var h = plate.Size / 2f;
        var a = Vector3.Transform(new Vector3(p.X - h.X, p.Y - h.Y, 0f), world);
        var b = Vector3.Transform(new Vector3(p.X + h.X, p.Y + h.Y, 0f), world);
        return (new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
    }

    public void Layout()
    {
        var app = Game.Application;
        float k = ScaleFor(new Vector2(app.ScreenWidth, app.ScreenHeight), Game.Input.ScreenSize, Reference, FontSize, new Vector2(Width, Height), Gap);
        Scale = k;
        if (OwnCentre)
        {
            Transform.LocalScale = new Vector3(k, k, 1f);
            if (ClearOf.Count > 0) KeepClear(k);
            return;
        }
        float centre = Pivot.Y + (CentreY - Pivot.Y) * k;
        float dy = k > 1f ? IntoScreen(centre, Height * k / 2f, Game.Input.ScreenSize.Y / 2f - Gap) : 0f;
        var t = Transform;
        t.LocalScale = new Vector3(k, k, 1f);
        t.LocalPosition = new Vector3(Pivot * (1f - k) + new Vector2(0f, dy), t.LocalPosition.Z);
        var shift = NeighbourShift * (k - 1f);
        foreach (var n in Neighbours) n.Shift = shift;
        float drop = Height * k + Gap;
        bool room = Game.Input.ScreenSize.Y - Reference.Y >= 2f * drop;
        foreach (var (n, nearX) in RowNeighbours)
            n.RowShift = room && Reaches(Width * k / 2f, n, nearX) ? new Vector2(0f, -drop) : Vector2.Zero;
    }
}
