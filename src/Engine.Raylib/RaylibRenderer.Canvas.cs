using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Engine.Core;
using Transform = Engine.Core.Transform;

namespace Engine.Raylib;

public sealed partial class RaylibRenderer
{
    bool _canvasDrawn;
    // The window is still to be cleared: nothing of this frame's canvas is drawn yet.
    bool _clearPending;

    void ClearIfPending()
    {
        if (!_clearPending) return;
        _clearPending = false;
        RL.ClearBackground(Raylib_cs.Color.Black);
    }
    // How canvas pixels map onto the target being drawn (the window, or the capture's canvas texture).
    (float scale, Vector2 offset) _canvasTarget;
    Vector2 _targetSize;

    /// <summary>The canvas; layered, the kept layer's nodes are left out (<see cref="UpdateLayer"/> drew them).</summary>
    void DrawCanvas(Scene scene, bool layered)
    {
        _canvasDrawn = false;
        Rlgl.DisableBackfaceCulling();
        // Indexed: a foreach over the read-only list would box its enumerator.
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].ActiveSelf && roots[i].GetComponent<Engine.UI.UIRect>() != null)
                DrawCanvasNode(roots[i].Transform, Matrix4x4.Identity, true, layered && i == _layerRoot ? _layerSplit : int.MaxValue);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    // The interface over the view is mostly still: the last canvas's trailing children without a textured
    // mesh are kept in a layer, drawn again only when one of their parts changed.
    readonly CanvasLayer _layer = new();
    int _layerRoot = -1, _layerSplit = int.MaxValue;
    // Walking the layer's nodes: parts are noted, not drawn.
    bool _recording;
    // Drawing the layer: the window cells each part touches are marked.
    bool _covering;

    /// <summary>Notes what the layer's nodes would draw this frame and draws the layer again when that changed. Outside the window's drawing.</summary>
    void UpdateLayer(Scene scene)
    {
        if (!NoteLayer(scene, out var root)) return;
        int split = _layerSplit;
        var world = root.LocalMatrix;
        int w = (int)_targetSize.X, h = (int)_targetSize.Y;
        if (!_layer.Stale(w, h, _canvasTarget)) return;
        _layer.BeginRedraw(w, h, _canvasTarget);
        var (scale, offset) = _canvasTarget;
        Rlgl.PushMatrix();
        Rlgl.Translatef(offset.X, offset.Y, 0);
        Rlgl.Scalef(scale, scale, 1);
        Rlgl.DisableBackfaceCulling();
        bool drawn = _canvasDrawn, pending = _clearPending;
        // Over the view: no backdrop clears inside the layer.
        _canvasDrawn = true;
        _clearPending = false;
        _covering = true;
        for (int i = split; i < root.ChildCount; i++) DrawCanvasNode(root.GetChild(i), world, false);
        _covering = false;
        (_canvasDrawn, _clearPending) = (drawn, pending);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.PopMatrix();
        _layer.EndRedraw();
    }

    /// <summary>
    /// Finds the layer (the last canvas's trailing children without a textured mesh) and notes what its
    /// nodes would draw this frame, without drawing; false when there is no canvas.
    /// </summary>
    internal bool NoteLayer(Scene scene, out Transform root)
    {
        _layer.BeginFrame();
        _layerRoot = -1;
        _layerSplit = int.MaxValue;
        root = null!;
        var roots = scene.Roots;
        for (int i = roots.Count - 1; i >= 0; i--)
            if (roots[i].ActiveSelf && roots[i].GetComponent<Engine.UI.UIRect>() != null) { _layerRoot = i; break; }
        if (_layerRoot < 0) return false;
        root = roots[_layerRoot].Transform;
        int split = root.ChildCount;
        while (split > 0 && !HasTexturedMesh(root.GetChild(split - 1))) split--;
        _layerSplit = split;
        var world = root.LocalMatrix;
        _recording = true;
        for (int i = split; i < root.ChildCount; i++) DrawCanvasNode(root.GetChild(i), world, false);
        _recording = false;
        return true;
    }

    /// <summary>The parts the layer was last noted with.</summary>
    internal IReadOnlyList<CanvasItem> LayerItems => _layer.Items;

    static bool HasTexturedMesh(Transform node)
    {
        if (node.GameObject.GetComponent<Engine.UI.UITexturedMesh>() != null) return true;
        for (int i = 0; i < node.ChildCount; i++)
            if (HasTexturedMesh(node.GetChild(i))) return true;
        return false;
    }

    static Vector4 V(Engine.Core.Color c) => new(c.R, c.G, c.B, c.A);

    void NoteImage(Engine.UI.UIImage image, Engine.UI.UIRect? rect, in Matrix4x4 world)
    {
        // What draws nothing is no part: a see-through catcher that changes does not draw the layer again.
        var color = image.Color * image.StateTint;
        if (image.Sprite?.Fill is Engine.Core.Color fill) color *= fill;
        if (rect == null || color.A <= 0f) return;
        var tex = image.Sprite?.Path == null ? null : Sprite(image.Sprite);
        if (image.Sprite?.Path != null && tex == null) return;
        _layer.Items.Add(new CanvasItem(image, world, V(image.Color), V(image.StateTint), image.Sprite,
            new Vector4(rect.Size.X, rect.Size.Y, image.SliceBorder, image.SliceBorderOnCanvas), tex is Texture2D t ? t.Id : 0, 0));
    }

    unsafe void NoteText(Engine.UI.UIText label, in Matrix4x4 world)
    {
        if (string.IsNullOrEmpty(label.Text)) return;
        var lines = WrappedText.Of(label, _textPixelsPerUnit, _fontAt);
        // The atlas too: one made again comes with new glyph tables (and its use keeps it loaded).
        var font = _fontAt(lines.Pixels);
        _layer.Items.Add(new CanvasItem(label, world, V(label.Color),
            new Vector4(label.FontSize, label.WrapWidth, label.MaxHeight, label.LineSpacing), label.Text,
            new Vector4((int)label.Alignment, lines.Pixels, _textPixelsPerUnit, 0f), font.Texture.Id, (nint)font.Glyphs));
    }

    /// <summary>Marks the window cells a box in canvas pixels covers, while the layer is drawn.</summary>
    void Cover(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var (scale, offset) = _canvasTarget;
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        _layer.Cover(x0 * scale + offset.X, y0 * scale + offset.Y, x1 * scale + offset.X, y1 * scale + offset.Y);
    }

    /// <summary>Canvas coordinates (origin centre, y up) to canvas texture pixels (origin top-left, y down).</summary>
    Vector2 ToPixels(Vector3 p) => new(p.X + CanvasSize.X / 2f, CanvasSize.Y / 2f - p.Y);

    // Each node's world matrix is passed down rather than rebuilt from its parents: the view's patch has
    // hundreds of tiles. A tile wholly outside the target is not drawn (DrawTexturedMesh).
    void DrawCanvasNode(Transform node, in Matrix4x4 parentWorld, bool root, int childEnd = int.MaxValue)
    {
        var go = node.GameObject;
        if (!go.ActiveSelf) return;
        var world = root ? node.LocalMatrix : node.LocalMatrix * parentWorld;
        var components = go.Components;
        for (int ci = 0; ci < components.Count; ci++)
        {
            var c = components[ci];
            if (!c.Enabled) continue;
            switch (c)
            {
                case Engine.UI.UIImage image when _recording:
                    NoteImage(image, go.GetComponent<Engine.UI.UIRect>(), world);
                    break;
                case Engine.UI.UIText text when _recording:
                    if (Stats != null && !string.IsNullOrEmpty(text.Text)) Stats.InterfaceDrawn = true;
                    NoteText(text, world);
                    break;
                case Engine.UI.UIImage image:
                    DrawImage(image, go.GetComponent<Engine.UI.UIRect>(), world);
                    break;
                case Engine.UI.UITexturedMesh mesh:
                    ClearIfPending();
                    CanvasPass(FramePass.Tiles);
                    _canvasDrawn = true;
                    DrawTexturedMesh(mesh, world);
                    break;
                case Engine.UI.UIText text:
                    ClearIfPending();
                    CanvasPass(FramePass.Interface);
                    _canvasDrawn = true;
                    // The interface counts as shown while a label is on screen (the background is always drawn).
                    if (Stats != null && !string.IsNullOrEmpty(text.Text)) Stats.InterfaceDrawn = true;
                    DrawText(text, world);
                    break;
            }
        }
        int end = Math.Min(node.ChildCount, childEnd);
        for (int i = 0; i < end; i++) DrawCanvasNode(node.GetChild(i), world, false);
    }

    void DrawImage(Engine.UI.UIImage image, Engine.UI.UIRect? rect, Matrix4x4 world)
    {
        var color = image.Color * image.StateTint;
        if (image.Sprite?.Fill is Engine.Core.Color fill) color *= fill;
        if (rect == null || color.A <= 0f) return;
        var tex = image.Sprite?.Path == null ? null : Sprite(image.Sprite);
        // A picture whose file is not there shows nothing rather than a stand-in.
        if (image.Sprite?.Path != null && tex == null) return;
        var col = ToRl(color);
        var h = rect.Size / 2f;
        // A flat opaque backdrop under everything that covers the whole canvas is a clear of the canvas's
        // part of the target: the same pixels without a full-window blend.
        if (tex == null && !_canvasDrawn && col.A == 255 && CoversCanvas(world, h))
        {
            _canvasDrawn = true;
            var (x0, y0, x1, y1) = TargetPixels(world, h);
            if (x0 <= 0 && y0 <= 0 && x1 >= (int)_targetSize.X && y1 >= (int)_targetSize.Y)
            {
                // The whole target: a plain clear, the cheapest.
                _clearPending = false;
                RL.ClearBackground(col);
                return;
            }
            ClearIfPending();
            RL.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
            RL.ClearBackground(col);
            RL.EndScissorMode();
            return;
        }
        ClearIfPending();
        CanvasPass(FramePass.Interface);
        _canvasDrawn = true;
        if (tex is Texture2D t && image.SliceBorder > 0f)
        {
            // Nine patches: corners keep their size, edges and middle stretch.
            float bc = image.SliceBorderOnCanvas > 0f ? image.SliceBorderOnCanvas : image.SliceBorder;
            bc = MathF.Min(bc, MathF.Min(h.X, h.Y));
            float bu = image.SliceBorder / t.Width, bv = image.SliceBorder / t.Height;
            Span<float> xs = stackalloc float[] { -h.X, -h.X + bc, h.X - bc, h.X };
            Span<float> ys = stackalloc float[] { h.Y, h.Y - bc, -h.Y + bc, -h.Y };
            Span<float> us = stackalloc float[] { 0, bu, 1 - bu, 1 };
            Span<float> vs = stackalloc float[] { 0, bv, 1 - bv, 1 };
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(t.Id);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            for (int j = 0; j < 3; j++)
                for (int i = 0; i < 3; i++)
                    Quad(world, xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1]);
            Rlgl.End();
            Rlgl.SetTexture(0);
            return;
        }
        // Begin first: a change of draw mode starts a new batch with the default texture.
        Rlgl.Begin(DrawMode.Quads);
        if (tex is Texture2D picture)
        {
            Rlgl.SetTexture(picture.Id);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            Quad(world, -h.X, h.Y, h.X, -h.Y, 0, 0, 1, 1);
        }
        else
        {
            // A flat colour samples the one white texel of the shapes texture.
            var shapes = RL.GetShapesTexture();
            var r = RL.GetShapesTextureRectangle();
            float u = (r.X + r.Width / 2f) / shapes.Width, v = (r.Y + r.Height / 2f) / shapes.Height;
            Rlgl.SetTexture(shapes.Id);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            Quad(world, -h.X, h.Y, h.X, -h.Y, u, v, u, v);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    bool CoversCanvas(Matrix4x4 world, Vector2 half)
    {
        if (MathF.Abs(world.M12) > 1e-6f || MathF.Abs(world.M21) > 1e-6f) return false;
        var a = ToPixels(Vector3.Transform(new Vector3(-half.X, half.Y, 0), world));
        var c = ToPixels(Vector3.Transform(new Vector3(half.X, -half.Y, 0), world));
        return MathF.Min(a.X, c.X) <= 0.5f && MathF.Min(a.Y, c.Y) <= 0.5f
            && MathF.Max(a.X, c.X) >= CanvasSize.X - 0.5f && MathF.Max(a.Y, c.Y) >= CanvasSize.Y - 0.5f;
    }

    /// <summary>The target pixels an axis-aligned rectangle fills: those whose centres lie inside it.</summary>
    (int x0, int y0, int x1, int y1) TargetPixels(Matrix4x4 world, Vector2 half)
    {
        var (scale, offset) = _canvasTarget;
        var a = ToPixels(Vector3.Transform(new Vector3(-half.X, half.Y, 0), world)) * scale + offset;
        var c = ToPixels(Vector3.Transform(new Vector3(half.X, -half.Y, 0), world)) * scale + offset;
        static int Edge(float v) => (int)MathF.Ceiling(v - 0.5f);
        return (Edge(MathF.Min(a.X, c.X)), Edge(MathF.Min(a.Y, c.Y)), Edge(MathF.Max(a.X, c.X)), Edge(MathF.Max(a.Y, c.Y)));
    }

    void Quad(Matrix4x4 world, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        var a = ToPixels(Vector3.Transform(new Vector3(x0, y0, 0), world));
        var b = ToPixels(Vector3.Transform(new Vector3(x1, y0, 0), world));
        var c = ToPixels(Vector3.Transform(new Vector3(x1, y1, 0), world));
        var d = ToPixels(Vector3.Transform(new Vector3(x0, y1, 0), world));
        if (_covering) Cover(a, b, c, d);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(d.X, d.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(b.X, b.Y);
    }

    void DrawTexturedMesh(Engine.UI.UITexturedMesh mesh, Matrix4x4 world)
    {
        if (mesh.Source == null || mesh.Indices.Length == 0) return;
        if (!InTarget(mesh.Positions, world)) return;
        _tilesDrawn++;
        var tex = PictureTexture(mesh.Source).Texture;
        var col = ToRl(mesh.Tint);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        var idx = mesh.Indices;
        for (int i = 0; i < idx.Length; i++)
        {
            var p = ToPixels(Vector3.Transform(new Vector3(mesh.Positions[idx[i]], 0), world));
            var uv = mesh.UVs[idx[i]];
            // Render textures are stored bottom-up.
            Rlgl.TexCoord2f(uv.X, 1f - uv.Y);
            Rlgl.Vertex2f(p.X, p.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    bool InTarget(Vector2[] positions, Matrix4x4 world) => OffWindow.Shows(positions, world, CanvasSize, _canvasTarget, _targetSize);
}
