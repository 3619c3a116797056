using System.Numerics;
using Engine;
using Engine.UI;
using Kaleidoscope.Composition;

namespace Kaleidoscope.UI;

/// <summary>Sizes a plate to the shown items of a container, so a short list gets a small plate.</summary>
public sealed class FitPlateToItems : Component
{
    public UIRect _plate = null!;
    public Transform _items = null!;
    public float _margin = 12f;
    /// <summary>Canvas heights the plate stays between (under the top bar, above the bottom edge).</summary>
    public float _top = float.MaxValue;
    public float _bottom = float.MinValue;

    protected override void Update() => Fit();

    public void Fit()
    {
        bool any = false;
        Vector2 min = default, max = default;
        var parent = _plate.Transform.Parent;
        for (int i = 0; i < _items.ChildCount; i++)
        {
            var child = _items.GetChild(i);
            if (!child.GameObject.ActiveSelf || child.GameObject.GetComponent<UIRect>() is not { } rect) continue;
            // In the plate's parent's space, where the plate is placed.
            var p3 = child.LocalPosition + _items.LocalPosition;
            var p = new Vector2(p3.X, p3.Y);
            var h = rect.Size / 2f;
            if (!any) { min = p - h; max = p + h; any = true; }
            else { min = Vector2.Min(min, p - h); max = Vector2.Max(max, p + h); }
        }
        _plate.GameObject.SetActive(any);
        if (!any) return;
        min -= new Vector2(_margin);
        max += new Vector2(_margin);
        float offsetY = parent == null ? 0f : parent.Position.Y;
        max.Y = MathF.Min(max.Y, _top - offsetY);
        min.Y = MathF.Max(min.Y, _bottom - offsetY);
        _plate.Size = max - min;
        var centre = (min + max) / 2f;
        _plate.Transform.LocalPosition = new Vector3(centre, _plate.Transform.LocalPosition.Z);
    }
}

/// <summary>Lays out the shown buttons of a bar evenly about its centre and fits its plate to them.</summary>
public sealed class CentredBar : Component
{
    public List<GameObject> _buttons = new();
    public UIRect _plate = null!;
    public float _spacing = 120f;
    public float _padding = 20f;

    protected override void Update() => Layout();

    public void Layout()
    {
        int n = 0;
        foreach (var b in _buttons) if (b.ActiveSelf) n++;
        int k = 0;
        float width = 0f;
        foreach (var b in _buttons)
        {
            if (!b.ActiveSelf) continue;
            var p = b.Transform.LocalPosition;
            b.Transform.LocalPosition = new Vector3((k - (n - 1) / 2f) * _spacing, p.Y, p.Z);
            width = MathF.Max(width, b.GetComponent<UIRect>()?.Size.X ?? 0f);
            k++;
        }
        if (n == 0) return;
        _plate.Size = new Vector2((n - 1) * _spacing + width + _padding * 2f, _plate.Size.Y);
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
    public Vector2 _edge;
    /// <summary>The canvas size the region was laid out for.</summary>
    public Vector2 _reference = KaleidoscopeScene.ReferenceCanvas;
    /// <summary>Whether the rectangle's size follows the screen.</summary>
    public bool _stretch;

    Vector2 _laidOutFor = new(float.NaN);

    protected override void OnEnable() => Layout();

    protected override void Update() => Layout();

    public void Layout()
    {
        var screen = Game.Input.ScreenSize;
        if (screen == _laidOutFor) return;
        _laidOutFor = screen;
        var extra = Vector2.Max(screen - _reference, Vector2.Zero) / 2f;
        var t = Transform;
        t.LocalPosition = new Vector3(_edge * extra, t.LocalPosition.Z);
        if (_stretch && GameObject.GetComponent<UIRect>() is { } rect) rect.Size = Vector2.Max(screen, _reference);
    }
}
