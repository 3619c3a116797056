using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>What one drawn part of the kept layer was drawn from; the layer is drawn again only when a part changed.</summary>
readonly record struct CanvasItem(object Part, Matrix4x4 World, Vector4 Colour, Vector4 Tint, object? Source, Vector4 Shape, uint Texture, nint Glyphs);

/// <summary>
/// The canvas parts drawn over everything else (the interface), kept in a window-sized texture with
/// premultiplied colour. Mostly static, so it is drawn again only when what it was drawn from changed, and
/// each frame puts back only the cells something was drawn in.
/// </summary>
// Stryker disable all : the layer's texture, its drawn state and its compositing exist only in a window (GL)
sealed class CanvasLayer : IDisposable
{
    // GL blend factors and equation.
    const int One = 1, SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, FuncAdd = 0x8006;

    RenderTexture2D _target;
    bool _ready, _valid;
    int _width, _height;
    (float scale, Vector2 offset) _mapping;
    List<CanvasItem> _drawn = new();
    List<CanvasItem> _items = new();
    readonly LayerCoverage _coverage = new();

    /// <summary>This frame's parts, added to while the layer's nodes are walked.</summary>
    public List<CanvasItem> Items => _items;

    /// <summary>How many times the layer was drawn again (for the tests' and stats' eyes).</summary>
    public int Redraws { get; private set; }

    public void BeginFrame() => _items.Clear();

    /// <summary>Whether the layer must be drawn again: its parts, the window's size or the canvas mapping changed.</summary>
    public bool Stale(int width, int height, (float scale, Vector2 offset) mapping)
    {
        if (!_ready || !_valid || width != _width || height != _height || mapping != _mapping) return true;
        return !CollectionsMarshal.AsSpan(_items).SequenceEqual(CollectionsMarshal.AsSpan(_drawn));
    }

    /// <summary>Binds the layer's texture, cleared, with blending that keeps colour premultiplied; the caller draws the parts, then calls <see cref="EndRedraw"/>.</summary>
    public void BeginRedraw(int width, int height, (float scale, Vector2 offset) mapping)
    {
        if (!_ready || width != _width || height != _height)
        {
            if (_ready) RL.UnloadRenderTexture(_target);
            _target = RL.LoadRenderTexture(Math.Max(1, width), Math.Max(1, height));
            RL.SetTextureFilter(_target.Texture, TextureFilter.Point);
            _ready = true;
            _width = width; _height = height;
        }
        _mapping = mapping;
        _coverage.Reset(width, height);
        RL.BeginTextureMode(_target);
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        // Colour as the window would blend it; coverage accumulates, so the texture holds premultiplied colour.
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
    }

    public void EndRedraw()
    {
        Rlgl.DrawRenderBatchActive();
        RL.EndBlendMode();
        RL.EndTextureMode();
        (_drawn, _items) = (_items, _drawn);
        _valid = true;
        Redraws++;
        _coverage.Close();
    }

    /// <summary>Marks the window pixels a drawn part may touch (a box in window pixels).</summary>
    public void Cover(float x0, float y0, float x1, float y1) => _coverage.Mark(x0, y0, x1, y1);

    /// <summary>Puts the layer over what the window holds, only where something of it was drawn. Window pixel coordinates.</summary>
    public void Composite()
    {
        if (!_ready || _coverage.Runs.Count == 0) return;
        RL.BeginBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(_target.Texture.Id);
        Rlgl.Color4ub(255, 255, 255, 255);
        float w = _width, h = _height;
        // Indexed: a foreach over the read-only list would box its enumerator.
        var runs = _coverage.Runs;
        for (int i = 0; i < runs.Count; i++)
        {
            var (x0, y0, x1, y1) = runs[i];
            // Render textures are stored bottom-up.
            float u0 = x0 / w, u1 = x1 / w, v0 = 1f - y0 / h, v1 = 1f - y1 / h;
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y0);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y1);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y1);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, y0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        RL.EndBlendMode();
    }

    /// <summary>Forgets what was drawn, so the next frame draws the layer again.</summary>
    public void Invalidate() => _valid = false;

    public void Dispose()
    {
        if (_ready) RL.UnloadRenderTexture(_target);
        _ready = _valid = false;
        _drawn.Clear();
        _coverage.Reset(0, 0);
    }
}

/// <summary>
/// The window cells something of the layer was drawn in, as runs of whole cells along each row: putting the
/// layer back over only those leaves the rest of the window untouched and costs nothing there.
/// </summary>
sealed class LayerCoverage
{
    public const int Cell = 16;
    int _width, _height, _columns, _rows;
    bool[] _covered = Array.Empty<bool>();
    readonly List<(int x0, int y0, int x1, int y1)> _runs = new();

    /// <summary>Window pixel boxes that hold every marked cell once, after <see cref="Close"/>.</summary>
    public IReadOnlyList<(int x0, int y0, int x1, int y1)> Runs => _runs;

    public void Reset(int width, int height)
    {
        _width = Math.Max(0, width); _height = Math.Max(0, height);
        // Stryker disable once Arithmetic : a column past the window gives runs clipped to its width, the same pixels
        _columns = (_width + Cell - 1) / Cell;
        // Stryker disable once Arithmetic : a row past the window gives runs that lie outside it, the same pixels
        _rows = (_height + Cell - 1) / Cell;
        // Stryker disable once Arithmetic : only the check before making the array again: the same cells
        if (_covered.Length != _columns * _rows) _covered = new bool[_columns * _rows];
        Array.Clear(_covered);
        // Stryker disable once Statement : Close starts the runs afresh too
        _runs.Clear();
    }

    /// <summary>Marks the cells a box in window pixels touches, with one pixel more each way: filtered edges reach past it.</summary>
    public void Mark(float x0, float y0, float x1, float y1)
    {
        // Stryker disable once Equality : a box exactly a pixel off the window marks a cell that gets nothing drawn in it
        if (_columns == 0 || !(x1 >= -1f && y1 >= -1f && x0 <= _width + 1f && y0 <= _height + 1f)) return;
        // Stryker disable once Arithmetic : past the last cell only for a box a pixel off the window, whose cell gets nothing drawn
        int c0 = Math.Clamp((int)MathF.Floor((x0 - 1f) / Cell), 0, _columns - 1);
        int c1 = Math.Clamp((int)MathF.Floor((x1 + 1f) / Cell), 0, _columns - 1);
        // Stryker disable once Arithmetic : past the last cell only for a box a pixel off the window, whose cell gets nothing drawn
        int r0 = Math.Clamp((int)MathF.Floor((y0 - 1f) / Cell), 0, _rows - 1);
        int r1 = Math.Clamp((int)MathF.Floor((y1 + 1f) / Cell), 0, _rows - 1);
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++) _covered[r * _columns + c] = true;
    }

    /// <summary>Joins the marked cells of each row into runs.</summary>
    public void Close()
    {
        // Stryker disable once Statement : Reset clears the runs before every redraw
        _runs.Clear();
        for (int r = 0; r < _rows; r++)
        {
            int c = 0;
            while (c < _columns)
            {
                if (!_covered[r * _columns + c]) { c++; continue; }
                int from = c;
                while (c < _columns && _covered[r * _columns + c]) c++;
                _runs.Add((from * Cell, r * Cell, Math.Min(c * Cell, _width), Math.Min((r + 1) * Cell, _height)));
            }
        }
    }
}
