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
sealed class CanvasLayer : IDisposable
{
    const int Cell = 16;
    // GL blend factors and equation.
    const int One = 1, SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, FuncAdd = 0x8006;

    RenderTexture2D _target;
    bool _ready, _valid;
    int _width, _height;
    (float scale, Vector2 offset) _mapping;
    List<CanvasItem> _drawn = new();
    List<CanvasItem> _items = new();
    bool[] _covered = Array.Empty<bool>();
    int _columns, _rows;
    // Runs of covered cells, row by row: cell row, first column, column after the last.
    readonly List<(int row, int from, int to)> _runs = new();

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
            _columns = (width + Cell - 1) / Cell;
            _rows = (height + Cell - 1) / Cell;
            _covered = new bool[_columns * _rows];
        }
        _mapping = mapping;
        Array.Clear(_covered);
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
        _runs.Clear();
        for (int r = 0; r < _rows; r++)
        {
            int c = 0;
            while (c < _columns)
            {
                if (!_covered[r * _columns + c]) { c++; continue; }
                int from = c;
                while (c < _columns && _covered[r * _columns + c]) c++;
                _runs.Add((r, from, c));
            }
        }
    }

    /// <summary>Marks the window pixels a drawn part may touch (a box in window pixels).</summary>
    public void Cover(float x0, float y0, float x1, float y1)
    {
        if (_columns == 0) return;
        // One pixel more each way: filtered edges reach past the box.
        int c0 = Math.Clamp((int)MathF.Floor((x0 - 1f) / Cell), 0, _columns - 1);
        int c1 = Math.Clamp((int)MathF.Floor((x1 + 1f) / Cell), 0, _columns - 1);
        int r0 = Math.Clamp((int)MathF.Floor((y0 - 1f) / Cell), 0, _rows - 1);
        int r1 = Math.Clamp((int)MathF.Floor((y1 + 1f) / Cell), 0, _rows - 1);
        if (x1 < -1f || y1 < -1f || x0 > _width + 1f || y0 > _height + 1f) return;
        for (int r = r0; r <= r1; r++)
            for (int c = c0; c <= c1; c++) _covered[r * _columns + c] = true;
    }

    /// <summary>Puts the layer over what the window holds, only where something of it was drawn. Window pixel coordinates.</summary>
    public void Composite()
    {
        if (!_ready || _runs.Count == 0) return;
        RL.BeginBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(_target.Texture.Id);
        Rlgl.Color4ub(255, 255, 255, 255);
        float w = _width, h = _height;
        foreach (var (row, from, to) in _runs)
        {
            float x0 = from * Cell, x1 = MathF.Min(to * Cell, w);
            float y0 = row * Cell, y1 = MathF.Min((row + 1) * Cell, h);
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
        _runs.Clear();
    }
}
