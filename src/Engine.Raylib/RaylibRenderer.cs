using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Draws a frame with GL: every camera's 3D view into its picture (only the part the canvas shows), then
/// the 2D canvas straight into the window, scaled from the reference size and letterboxed.
/// </summary>
public sealed class RaylibRenderer : IRenderBackend
{
    /// <summary>The app's reference canvas, scaled into the window.</summary>
    public required Vector2 CanvasSize { get; init; }
    public Vector2 WindowSize { get; set; } = new(1280, 720);

    RenderTexture2D _canvas;
    bool _canvasReady;
    bool _ready;
    readonly LitShader _lit = new();
    readonly MeshCache _meshes = new();
    readonly Dictionary<RenderPicture, RenderTexture2D> _pictures = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<RenderPicture, PictureResolution> _resolutions = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<string, Texture2D?> _sprites = new();
    readonly List<(float distance, MeshRenderer r, Matrix4x4 m)> _transparent = new();
    readonly List<(float distance, MeshRenderer r, Matrix4x4 m)> _opaque = new();
    static readonly Comparison<(float distance, MeshRenderer r, Matrix4x4 m)> s_nearestFirst = (a, b) => a.distance.CompareTo(b.distance);
    static readonly Comparison<(float distance, MeshRenderer r, Matrix4x4 m)> s_farthestFirst = (a, b) => b.distance.CompareTo(a.distance);
    // This frame's workload, for the stats.
    int _tilesDrawn, _meshesDrawn, _trianglesDrawn, _pictureWidth, _pictureHeight;
    // Reused each frame so drawing allocates nothing.
    readonly List<Camera> _cameras = new();
    readonly List<MeshRenderer> _renderers = new();

    /// <summary>When set, each frame's passes are timed (with a GL wait after each) and its drawing's allocations counted.</summary>
    public FrameStats? Stats { get; set; }
    FramePass _canvasPass;

    /// <summary>Scale and offset that fit the canvas into a window of the given size.</summary>
    public (float scale, Vector2 offset) CanvasMapping(Vector2 window) => Fit(CanvasSize, window);

    public static (float scale, Vector2 offset) Fit(Vector2 canvas, Vector2 window)
    {
        float scale = MathF.Min(window.X / canvas.X, window.Y / canvas.Y);
        var size = canvas * scale;
        return (scale, (window - size) / 2f);
    }

    /// <summary>Where sprite paths are looked up.</summary>
    public string? ContentRoot { get; set; }
    /// <summary>The data folder: downloaded pictures are cached there and may be drawn too.</summary>
    public string? DataRoot { get; set; }

    /// <summary>With a screenshot, each camera's picture is written beside it too.</summary>
    public bool SavePictures { get; set; }

    void EnsureReady()
    {
        if (_ready) return;
        _lit.Load();
        _ready = true;
    }

    /// <summary>
    /// Loads what every frame needs (the lit shader, the glyph atlases of the given text sizes at the
    /// window's scale) and draws once with the shader off screen, so software GL has built its code before
    /// the first real frame. Needs the window.
    /// </summary>
    public void Prepare(IReadOnlyCollection<float>? textSizes = null)
    {
        EnsureReady();
        if (textSizes != null) _usualTextSizes = textSizes.ToArray();
        TakeRasterisedAtlases();
        if (ContentRoot != null)
        {
            // Sizes not drawn ahead (the window came up at another size) are made now, while the scene is built.
            float scale = CanvasMapping(new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight())).scale;
            foreach (var size in _usualTextSizes)
                if (!_rasterised.ContainsKey(ShownPixels(size, scale))) UiFont(ShownPixels(size, scale));
        }
        var target = RL.LoadRenderTexture(16, 16);
        var cube = RL.GenMeshCube(1f, 1f, 1f);
        RL.BeginTextureMode(target);
        RL.ClearBackground(Raylib_cs.Color.Black);
        RL.BeginMode3D(new Camera3D(new Vector3(0, 0, 3), Vector3.Zero, Vector3.UnitY, 45f, CameraProjection.Perspective));
        _lit.SetFrame(new Vector3(0, 0, 3), null);
        RL.DrawMesh(cube, _lit.Material, Matrix4x4.Identity);
        RL.DrawMesh(cube, _lit.MatteMaterial, Matrix4x4.Identity);
        RL.EndMode3D();
        RL.EndTextureMode();
        RL.UnloadMesh(cube);
        RL.UnloadRenderTexture(target);
    }

    /// <summary>Whether each camera picture's texture follows the size the screen shows it at (off: the picture's own size).</summary>
    public bool FollowShownSize { get; set; } = true;

    PictureResolution Resolution(RenderPicture p)
    {
        if (!_resolutions.TryGetValue(p, out var r)) _resolutions[p] = r = new PictureResolution(p.Width, p.Height);
        return r;
    }

    (int width, int height) TextureSize(RenderPicture p)
    {
        if (!FollowShownSize) return (p.Width, p.Height);
        var r = Resolution(p);
        return r.Level == null ? (p.Width, p.Height) : (r.Width, r.Height);
    }

    /// <summary>Makes the picture's texture again at its new size; the old one is let go at once, so memory stays flat.</summary>
    void ResizePicture(RenderPicture p)
    {
        if (_pictures.Remove(p, out var old)) RL.UnloadRenderTexture(old);
        PictureTexture(p);
    }

    RenderTexture2D PictureTexture(RenderPicture p)
    {
        if (_pictures.TryGetValue(p, out var rt)) return rt;
        var (w, h) = TextureSize(p);
        rt = RL.LoadRenderTexture(w, h);
        RL.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        _pictures[p] = rt;
        return rt;
    }

    public void Render(Game game)
    {
        Stats?.BeginDrawing();
        _tilesDrawn = _meshesDrawn = _trianglesDrawn = 0;
        // Only a detailed frame waits for GL between passes.
        var stats = Stats is { Detailed: true } ? Stats : null;
        stats?.Mark(FramePass.Simulation);
        EnsureReady();
        TakeRasterisedAtlases();
        if (_rasterisedForScene.Count > 0)
        {
            foreach (var atlas in _rasterisedForScene)
                if (_fonts.ContainsKey(atlas.Pixels) || !_rasterised.TryAdd(atlas.Pixels, atlas)) atlas.Free();
            _rasterisedForScene.Clear();
        }
        TrimFonts();
        ContentRoot ??= game.Application.ContentPath;
        DataRoot ??= game.Application.PersistentDataPath;
        var scene = game.Scene;
        DrawPictures(scene);
        _meshes.EndFrame();
        if (stats != null) { stats.WaitForGl(); stats.Mark(FramePass.ChamberPicture); }

        var (scale, offset) = CanvasMapping(WindowSize);
        _textPixelsPerUnit = scale;
        _canvasTarget = (scale, offset);
        _targetSize = WindowSize;
        _canvasPass = FramePass.Interface;
        UpdateLayer(scene);

        // The canvas goes straight into the window, scaled and letterboxed: no full-size copy per frame.
        RL.BeginDrawing();
        // A window the canvas fills is cleared once, by the canvas's own backdrop when it has one (software GL
        // pays for every full-window clear); letterbox bars are black.
        _clearPending = offset.X < 0.5f && offset.Y < 0.5f;
        if (!_clearPending) RL.ClearBackground(Raylib_cs.Color.Black);
        _textPixelsPerUnit = scale;
        Rlgl.PushMatrix();
        Rlgl.Translatef(offset.X, offset.Y, 0);
        Rlgl.Scalef(scale, scale, 1);
        DrawCanvas(scene, layered: true);
        ClearIfPending();
        Rlgl.PopMatrix();
        if (_layer.Items.Count > 0) CanvasPass(FramePass.Interface);
        _layer.Composite();
        if (stats != null) { stats.WaitForGl(); stats.Mark(_canvasPass); }
        RL.EndDrawing();
        _lastScene = scene;
        DropDecodedAhead();
        Stats?.SetWorkload(_tilesDrawn, _meshesDrawn, _trianglesDrawn, _pictureWidth, _pictureHeight, 1);
        Stats?.EndDrawing();
        if (stats != null) { stats.WaitForGl(); stats.Mark(FramePass.Present); }
    }

    /// <summary>With stats on, what was drawn so far is charged to its pass when the canvas switches between tiles and interface.</summary>
    void CanvasPass(FramePass pass)
    {
        var stats = Stats;
        if (stats is not { Detailed: true }) return;
        if (pass == _canvasPass) return;
        Rlgl.DrawRenderBatchActive();
        stats.WaitForGl();
        stats.Mark(_canvasPass);
        _canvasPass = pass;
    }

    /// <summary>Every active camera draws its world into its picture.</summary>
    void DrawPictures(Scene scene)
    {
        var light = scene.FindComponent<SpotLight>();

        scene.FindComponents(_cameras);
        foreach (var camera in _cameras)
        {
            if (!camera.IsActiveAndEnabled || camera.TargetPicture == null) continue;
            var picture = camera.TargetPicture;
            var (tw, th) = TextureSize(picture);
            bool shown = _shown.Update(scene, picture, tw, th);
            // The texture follows the size the tiles show the picture at, in window pixels.
            if (FollowShownSize && shown && Resolution(picture).Update(_shown.Magnification * CanvasMapping(WindowSize).scale))
            {
                ResizePicture(picture);
                (tw, th) = TextureSize(picture);
                shown = _shown.Update(scene, picture, tw, th);
            }
            _pictureWidth = tw; _pictureHeight = th;
            RL.BeginTextureMode(PictureTexture(picture));
            // Opaque: the tiles show the picture as it is, whatever lies behind them.
            RL.ClearBackground(ToRl(camera.BackgroundColor with { A = 1f }));
            // Only what the canvas shows of the picture is drawn: the lit shader's cost is per pixel.
            bool clipped = ClipToShown && shown;
            if (clipped)
            {
                RL.BeginScissorMode(_shown.X0, _shown.Y0, _shown.X1 - _shown.X0, _shown.Y1 - _shown.Y0);
                MaskOutsideShown(picture);
            }
            // Beads are composed over what lies behind them in colour only: the picture's alpha stays 1.
            Rlgl.DrawRenderBatchActive();
            Rlgl.ColorMask(true, true, true, false);
            DrawWorld(scene, camera, light);
            Rlgl.DrawRenderBatchActive();
            Rlgl.ColorMask(true, true, true, true);
            if (clipped) RL.EndScissorMode();
            RL.EndTextureMode();
        }
    }

    /// <summary>Cameras draw only what the canvas shows of their pictures (off: whole pictures, for comparison).</summary>
    public bool ClipToShown { get; set; } = true;

    Scene? _lastScene;
    readonly ShownRegion _shown = new();
    readonly List<Vector2> _maskCorners = new();

    /// <summary>
    /// Fills the depth buffer at the near plane outside the shown hull (no colour written), so the world's
    /// fragments there fail the depth test before they are shaded.
    /// </summary>
    void MaskOutsideShown(RenderPicture picture)
    {
        var (w, h) = TextureSize(picture);
        _shown.OutsideQuads(_maskCorners, w + h);
        if (_maskCorners.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.Begin(DrawMode.Quads);
        // The picture's 2D projection puts z 0 at the near plane; the world is always behind it.
        for (int i = 0; i < _maskCorners.Count; i++) Rlgl.Vertex3f(_maskCorners[i].X, _maskCorners[i].Y, -0.001f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableDepthTest();
    }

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

    static Vector4 V(Engine.Color c) => new(c.R, c.G, c.B, c.A);

    void NoteImage(Engine.UI.UIImage image, Engine.UI.UIRect? rect, in Matrix4x4 world)
    {
        // What draws nothing is no part: a see-through catcher that changes does not draw the layer again.
        var color = image.Color * image.StateTint;
        if (image.Sprite?.Fill is Engine.Color fill) color *= fill;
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
    // hundreds of tiles. A tile wholly outside the target is passed over.
    void DrawCanvasNode(Transform node, in Matrix4x4 parentWorld, bool root, int childEnd = int.MaxValue)
    {
        var go = node.GameObject;
        if (!go.ActiveSelf) return;
        var world = root ? node.LocalMatrix : node.LocalMatrix * parentWorld;
        if (node.ChildCount == 0 && OffTarget(go, world)) return;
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
                    CanvasPass(FramePass.Interface);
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
        if (image.Sprite?.Fill is Engine.Color fill) color *= fill;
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

    /// <summary>The file a sprite path names, when it stays inside the content folder or the data folder (where downloaded pictures are cached).</summary>
    static string? SpriteFile(string path, string contentRoot, string? dataRoot)
    {
        var full = Path.GetFullPath(Path.Combine(contentRoot, path));
        return (PathContainment.IsInside(full, contentRoot) || (dataRoot != null && PathContainment.IsInside(full, dataRoot))) && File.Exists(full)
            ? full : null;
    }

    // Pictures of the first frame, decoded on a worker while the window opened; uploaded as they are drawn.
    readonly Dictionary<string, Image> _decodedAhead = new();

    /// <summary>
    /// Decodes the pictures the scene's shown images use, and draws the glyph atlases of its shown labels'
    /// sizes that are not drawn ahead already, on the calling thread and its helpers, so the first frame only
    /// uploads them. Call before the first frame, while nothing draws the scene.
    /// </summary>
    public void PrepareSceneAhead(Scene scene, string dataRoot)
    {
        if (ContentRoot == null) return;
        DataRoot ??= dataRoot;
        var paths = new HashSet<string>();
        var textSizes = new HashSet<float>();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].GetComponent<Engine.UI.UIRect>() != null) CollectShown(roots[i].Transform, paths, textSizes);
        var files = paths.Select(p => (p, file: SpriteFile(p, ContentRoot, DataRoot))).Where(f => f.file != null).ToArray();
        var images = new Image?[files.Length];
        var ttf = _rasterising?.GetAwaiter().GetResult().ttf;
        float scale = CanvasMapping(_aheadWindowSize).scale;
        var drawnAhead = _rasterising?.GetAwaiter().GetResult().atlases.Select(a => a.Pixels).ToHashSet() ?? new HashSet<int>();
        var atlasPixels = ttf == null ? Array.Empty<int>()
            : textSizes.Select(size => ShownPixels(size, scale)).Distinct().Where(px => !drawnAhead.Contains(px)).ToArray();
        var atlases = new RasterisedAtlas?[atlasPixels.Length];
        Parallel.For(0, files.Length + atlasPixels.Length, i =>
        {
            if (i >= files.Length)
            {
                atlases[i - files.Length] = RasterisedAtlas.Make(ttf!, atlasPixels[i - files.Length], FontCodepoints);
                return;
            }
            var image = RL.LoadImage(files[i].file!);
            if (RL.IsImageValid(image)) images[i] = image;
            else RL.UnloadImage(image); // drawing decodes it again and says why it fails
        });
        for (int i = 0; i < files.Length; i++)
            if (images[i] is Image image) _decodedAhead[files[i].p] = image;
        foreach (var atlas in atlases)
            if (atlas != null) _rasterisedForScene.Add(atlas);
    }

    static void CollectShown(Transform node, HashSet<string> paths, HashSet<float> textSizes)
    {
        var go = node.GameObject;
        if (!go.ActiveSelf) return;
        foreach (var c in go.Components)
        {
            if (!c.Enabled) continue;
            if (c is Engine.UI.UIImage { Sprite.Path: string path }) paths.Add(path);
            else if (c is Engine.UI.UIText text && !string.IsNullOrEmpty(text.Text)) textSizes.Add(text.FontSize);
        }
        for (int i = 0; i < node.ChildCount; i++) CollectShown(node.GetChild(i), paths, textSizes);
    }

    /// <summary>Pictures decoded ahead that the first frame did not draw are let go; they load when first drawn.</summary>
    void DropDecodedAhead()
    {
        if (_decodedAhead.Count == 0) return;
        foreach (var image in _decodedAhead.Values) RL.UnloadImage(image);
        _decodedAhead.Clear();
    }

    Texture2D? Sprite(Engine.Rendering.Sprite sprite)
    {
        if (sprite.Path == null || ContentRoot == null) return null;
        if (_sprites.TryGetValue(sprite.Path, out var t)) return t;
        Texture2D? loaded = null;
        if ((_decodedAhead.Remove(sprite.Path, out var ahead) ? ahead
                : SpriteFile(sprite.Path, ContentRoot, DataRoot) is string full ? DecodePicture(full, Game.Current.Log) : null) is Image image)
        {
            var tex = RL.LoadTextureFromImage(image);
            RL.UnloadImage(image);
            if (RL.IsTextureValid(tex))
            {
                RL.SetTextureFilter(tex, TextureFilter.Bilinear);
                loaded = tex;
            }
        }
        _sprites[sprite.Path] = loaded;
        return loaded;
    }

    /// <summary>A picture file's pixels; null, with one log line, when it does not decode: a picture that fails is no picture.</summary>
    internal static Image? DecodePicture(string path, Log log)
    {
        var image = RL.LoadImage(path);
        if (RL.IsImageValid(image)) return image;
        RL.UnloadImage(image);
        log.Error($"Picture {path} cannot be decoded; it is not shown.");
        return null;
    }

    // One glyph atlas per pixel size the text is shown at: an atlas drawn much smaller than it was
    // made loses glyph shapes ("Frost" reads "Fnost" in a small window).
    readonly Dictionary<int, Font> _fonts = new();
    float _textPixelsPerUnit = 1f;
    const int MaxFontAtlases = 24;
    /// <summary>Frames an atlas may go unasked before it is unloaded; sweeps run as often.</summary>
    const int FontKeepFrames = 600;
    readonly Dictionary<int, long> _fontUsed = new();
    readonly List<int> _staleFonts = new();
    long _fontFrame;

    // Latin-1, general punctuation (dashes, quotes, bullets, ellipsis), euro, trade mark, arrows, stars and notes:
    // what the interface's texts and quotations use. Without a list only ASCII would be loaded.
    internal static readonly int[] FontCodepoints = Enumerable.Range(32, 95)
        .Concat(Enumerable.Range(0xA0, 0x60))
        .Concat(Enumerable.Range(0x2010, 0x18))
        .Concat(Enumerable.Range(0x2030, 0x0B))
        .Concat(new[] { 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x266A, 0x266B })
        .ToArray();

    readonly Func<int, Font> _fontAt;
    // Text sizes whose atlases are kept however long they go unused: the app's common ones, from Prepare.
    float[] _usualTextSizes = Array.Empty<float>();

    public RaylibRenderer() => _fontAt = UiFont;

    // Glyph atlases drawn ahead on workers, uploaded when a label first asks for their size.
    Task<(byte[]? ttf, List<RasterisedAtlas> atlases)>? _rasterising;
    readonly List<RasterisedAtlas> _rasterisedForScene = new();
    readonly Dictionary<int, RasterisedAtlas> _rasterised = new();
    Vector2 _aheadWindowSize;
    bool _rasterisedTaken;

    /// <summary>
    /// Starts drawing the glyph atlases of the given text sizes, for a window of the given size, on a worker:
    /// glyphs are drawn without GL, so this may run while the window opens. Call once, before Prepare.
    /// </summary>
    public void BeginRasterisingAtlases(IReadOnlyCollection<float> textSizes, Vector2 windowSize)
    {
        if (_rasterising != null || ContentRoot == null) return;
        var path = FontPath(ContentRoot);
        _aheadWindowSize = windowSize;
        _rasterising = Task.Run(() =>
        {
            var made = new List<RasterisedAtlas>();
            byte[] ttf;
            // Without the file, or unreadable, labels fall back to loading (and reporting) on first use.
            try { ttf = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ((byte[]?)null, made); }
            float scale = CanvasMapping(windowSize).scale;
            foreach (var pixels in textSizes.Select(size => ShownPixels(size, scale)).Distinct())
                if (RasterisedAtlas.Make(ttf, pixels, FontCodepoints) is { } atlas) made.Add(atlas);
            return ((byte[]?)ttf, made);
        });
    }

    /// <summary>Main thread: the atlases drawn ahead, waiting for their first use.</summary>
    void TakeRasterisedAtlases()
    {
        // The task stays set: the scene's preparation on a worker reads its font file too.
        if (_rasterising == null || _rasterisedTaken) return;
        _rasterisedTaken = true;
        foreach (var atlas in _rasterising.GetAwaiter().GetResult().atlases) _rasterised.TryAdd(atlas.Pixels, atlas);
    }

    /// <summary>Atlases drawn ahead that the first frames did not ask for are let go; they are drawn again when asked.</summary>
    void DropRasterisedAtlases()
    {
        foreach (var atlas in _rasterised.Values) atlas.Free();
        _rasterised.Clear();
        foreach (var atlas in _rasterisedForScene) atlas.Free();
        _rasterisedForScene.Clear();
    }

    static string FontPath(string contentRoot) => Path.Combine(contentRoot, "fonts", "DejaVuSans.ttf");

    Font UiFont(int pixels)
    {
        _fontUsed[pixels] = _fontFrame;
        if (_fonts.TryGetValue(pixels, out var f)) return f;
        var path = ContentRoot == null ? null : FontPath(ContentRoot);
        var font = _rasterised.Remove(pixels, out var ahead) ? ahead.Upload()
            : path != null && File.Exists(path) ? RL.LoadFontEx(path, pixels, FontCodepoints, FontCodepoints.Length) : RL.GetFontDefault();
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _fonts[pixels] = font;
        return font;
    }

    /// <summary>Drops the atlases when resizing has piled many up; only between frames, as batched glyphs use them.</summary>
    void TrimFonts()
    {
        _fontFrame++;
        if (_fonts.Count > MaxFontAtlases)
        {
            UnloadFonts();
            return;
        }
        if (_fontFrame % FontKeepFrames != 0) return;
        DropRasterisedAtlases();
        // Sizes tried while fitting a label, or left by an earlier window size, are let go after a while;
        // the usual sizes at the present scale stay, so the interface shows again without loading.
        _staleFonts.Clear();
        foreach (var (pixels, used) in _fontUsed)
            if (_fontFrame - used > FontKeepFrames && !IsUsualSize(pixels)) _staleFonts.Add(pixels);
        foreach (var pixels in _staleFonts)
        {
            if (_fonts.Remove(pixels, out var font) && font.Texture.Id != RL.GetFontDefault().Texture.Id) RL.UnloadFont(font);
            _fontUsed.Remove(pixels);
        }
    }

    bool IsUsualSize(int pixels)
    {
        foreach (var size in _usualTextSizes)
            if (ShownPixels(size, _textPixelsPerUnit) == pixels) return true;
        return false;
    }

    void UnloadFonts()
    {
        foreach (var font in _fonts.Values)
            if (font.Texture.Id != RL.GetFontDefault().Texture.Id) RL.UnloadFont(font);
        _fonts.Clear();
        _fontUsed.Clear();
    }

    void DrawText(Engine.UI.UIText label, Matrix4x4 world)
    {
        if (string.IsNullOrEmpty(label.Text)) return;
        // Labels keep alpha above 1; the display shows it as fully opaque.
        var c = label.Color;
        var col = ToRl(new Engine.Color(c.R, c.G, c.B, Math.Clamp(c.A, 0f, 1f)));
        float pixelsPerUnit = _textPixelsPerUnit;
        var lines = WrappedText.Of(label, pixelsPerUnit, _fontAt);
        // The atlas as it is now: one unloaded and made again may come back under the same texture id,
        // with its glyph tables elsewhere.
        var font = _fontAt(lines.Pixels);
        float size = lines.Size;
        float lineHeight = size * (1f + label.LineSpacing);
        float total = lineHeight * (lines.Count - 1) + size;
        var centre = ToPixels(Vector3.Transform(Vector3.Zero, world));
        float y = centre.Y - total / 2f;
        for (int i = 0; i < lines.Count; i++)
        {
            float w = lines.Width(i);
            float x = label.Alignment switch
            {
                Engine.UI.TextAlign.Left => centre.X,
                Engine.UI.TextAlign.Right => centre.X - w,
                _ => centre.X - w / 2f,
            };
            // Glyphs drawn one atlas texel to one screen pixel, on whole pixels, keep their shapes.
            var at = new Vector2(MathF.Round(x * pixelsPerUnit), MathF.Round(y * pixelsPerUnit)) / pixelsPerUnit;
            if (_covering)
            {
                // Glyphs may reach a little past the measured line; half the size round it is ample.
                float m = size / 2f;
                Cover(at - new Vector2(m), at + new Vector2(w + m, -m), at + new Vector2(w + m, size + m), at + new Vector2(-m, size + m));
            }
            lines.Draw(i, font, at, col);
            y += lineHeight;
        }
    }

    /// <summary>The atlas a text of this size is drawn from, with the smallest size shown on screen.</summary>
    static int ShownPixels(float size, float pixelsPerUnit) =>
        AtlasPixels(pixelsPerUnit > 0f ? MathF.Max(size, Engine.UI.UIText.MinimumScreenSize / pixelsPerUnit) : size, pixelsPerUnit);

    internal static int AtlasPixels(float size, float pixelsPerUnit) => Math.Clamp((int)MathF.Round(size * pixelsPerUnit), 8, 160);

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

    /// <summary>Whether a leaf's textured mesh lies wholly outside the target, judged by the circle round its points: nothing of it can show.</summary>
    bool OffTarget(GameObject go, in Matrix4x4 world)
    {
        var mesh = go.GetComponent<Engine.UI.UITexturedMesh>();
        if (mesh == null) return false;
        var positions = mesh.Positions;
        float reach = 0f;
        for (int i = 0; i < positions.Length; i++) reach = MathF.Max(reach, positions[i].LengthSquared());
        // The node's largest axis scale bounds the circle whatever its turn.
        float axis = MathF.Max(new Vector2(world.M11, world.M12).Length(), new Vector2(world.M21, world.M22).Length());
        float r = MathF.Sqrt(reach) * axis;
        var (scale, offset) = _canvasTarget;
        var min = -offset / scale;
        var max = (_targetSize - offset) / scale;
        var c = ToPixels(world.Translation);
        return c.X + r < min.X || c.X - r > max.X || c.Y + r < min.Y || c.Y - r > max.Y;
    }

    /// <summary>Whether any of the points, on the canvas, may land inside the target; tiles wholly outside are not drawn.</summary>
    bool InTarget(Vector2[] positions, Matrix4x4 world)
    {
        var (scale, offset) = _canvasTarget;
        // The target's edges in canvas pixels: the window can show more than the canvas (letterbox bars).
        var min = -offset / scale;
        var max = (_targetSize - offset) / scale;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < positions.Length; i++)
        {
            var p = ToPixels(Vector3.Transform(new Vector3(positions[i], 0), world));
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return x1 >= min.X && x0 <= max.X && y1 >= min.Y && y0 <= max.Y;
    }

    void DrawWorld(Scene scene, Camera camera, SpotLight? light)
    {
        var ct = camera.Transform;
        var forward = Vector3.Transform(-Vector3.UnitZ, ct.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, ct.Rotation);
        var cam = new Camera3D(ct.Position, ct.Position + forward, up, camera.FieldOfView, CameraProjection.Perspective);
        RL.BeginMode3D(cam);
        _lit.SetFrame(ct.Position, light);
        _transparent.Clear();
        _opaque.Clear();
        scene.FindComponents(_renderers);
        foreach (var r in _renderers)
        {
            if (!r.IsActiveAndEnabled || r.Mesh == null || r.Materials.Length == 0) continue;
            var m = r.Transform.LocalToWorld;
            float distance = Vector3.DistanceSquared(m.Translation, ct.Position);
            if (r.Materials[0].Transparency > 0) _transparent.Add((distance, r, m));
            else _opaque.Add((distance, r, m));
        }
        // Nearest first: what lies behind a bead (the back plate) then fails the depth test instead of being shaded.
        _opaque.Sort(s_nearestFirst);
        foreach (var (_, r, m) in _opaque) Draw(r, m);
        // See-through beads last, farthest first, each blended over what is already there.
        _transparent.Sort(s_farthestFirst);
        foreach (var (_, r, m) in _transparent) Draw(r, m);
        RL.EndMode3D();
    }

    void Draw(MeshRenderer r, Matrix4x4 model)
    {
        var m = Matrix4x4.Transpose(model);
        var material = _lit.SetMaterial(r.Materials[0]);
        RL.DrawMesh(_meshes.Get(r.Mesh!), material, m);
        _meshesDrawn++;
        _trianglesDrawn += r.Mesh!.Indices.Length / 3;
        // A second slot colours the second part of a two-part bead.
        if (r.SecondaryMesh != null)
        {
            material = _lit.SetMaterial(r.Materials.Length > 1 ? r.Materials[1] : r.Materials[0]);
            RL.DrawMesh(_meshes.Get(r.SecondaryMesh), material, m);
            _meshesDrawn++;
            _trianglesDrawn += r.SecondaryMesh.Indices.Length / 3;
        }
    }

    /// <summary>Draws the last frame's canvas again at the reference size, off screen, and writes it as PNG.</summary>
    public bool CaptureLastFrame(string path)
    {
        if (!_ready || _lastScene == null) return false;
        if (!_canvasReady)
        {
            _canvas = RL.LoadRenderTexture((int)CanvasSize.X, (int)CanvasSize.Y);
            _canvasReady = true;
        }
        RL.BeginTextureMode(_canvas);
        RL.ClearBackground(Raylib_cs.Color.Black);
        float windowScale = _textPixelsPerUnit;
        _textPixelsPerUnit = 1f;
        _canvasTarget = (1f, Vector2.Zero); _targetSize = CanvasSize;
        _clearPending = false;
        DrawCanvas(_lastScene, layered: false);
        RL.EndTextureMode();
        _textPixelsPerUnit = windowScale;
        if (SavePictures)
            foreach (var picture in _pictures.Keys)
                ExportPicture(picture, path + "." + picture.Name + ".png");
        var image = RL.LoadImageFromTexture(_canvas.Texture);
        RL.ImageFlipVertical(ref image);
        // See-through panels leave alpha below 1 in the canvas; the window shows it opaque, and so does the file.
        RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        bool ok = RL.ExportImage(image, path);
        RL.UnloadImage(image);
        return ok;
    }

    /// <summary>A camera picture as drawn last: RGBA bytes, rows top to bottom; null before it was drawn.</summary>
    public unsafe byte[]? ReadPicture(RenderPicture picture)
    {
        if (!_ready || !_pictures.TryGetValue(picture, out var rt)) return null;
        var image = RL.LoadImageFromTexture(rt.Texture);
        RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[image.Width * image.Height * 4];
        int row = image.Width * 4;
        // Render textures are stored bottom-up.
        for (int y = 0; y < image.Height; y++)
            new ReadOnlySpan<byte>((byte*)image.Data + (image.Height - 1 - y) * row, row).CopyTo(bytes.AsSpan(y * row, row));
        RL.UnloadImage(image);
        return bytes;
    }

    /// <summary>Writes a camera picture as drawn last as PNG; false before it was drawn.</summary>
    public bool ExportPicture(RenderPicture picture, string path)
    {
        if (!_ready || !_pictures.TryGetValue(picture, out var rt)) return false;
        var image = RL.LoadImageFromTexture(rt.Texture);
        RL.ImageFlipVertical(ref image);
        bool ok = RL.ExportImage(image, path);
        RL.UnloadImage(image);
        return ok;
    }

    public static Raylib_cs.Color ToRl(Engine.Color c) =>
        new(Engine.Color.ToByte(c.R), Engine.Color.ToByte(c.G), Engine.Color.ToByte(c.B), Engine.Color.ToByte(c.A));

    public void Dispose()
    {
        if (!_ready) return;
        _meshes.Dispose();
        _lit.Dispose();
        _layer.Dispose();
        foreach (var rt in _pictures.Values) RL.UnloadRenderTexture(rt);
        _pictures.Clear();
        _resolutions.Clear();
        foreach (var t in _sprites.Values) if (t is Texture2D tex) RL.UnloadTexture(tex);
        UnloadFonts();
        TakeRasterisedAtlases();
        DropRasterisedAtlases();
        DropDecodedAhead();
        _sprites.Clear();
        if (_canvasReady) RL.UnloadRenderTexture(_canvas);
        _canvasReady = false;
        _ready = false;
    }
}

/// <summary>
/// GPU copies of engine meshes, made on first draw. A copy not drawn for a while is let go: beads of a
/// theme that was left come back as new meshes, and the old ones would otherwise be kept for good.
/// </summary>
sealed class MeshCache : IDisposable
{
    sealed class Entry
    {
        public Raylib_cs.Mesh Gpu;
        public int Version;
        public long LastUsed;
    }

    /// <summary>Frames a copy may go undrawn before it is unloaded; sweeps run as often.</summary>
    public const int KeepFrames = 600;

    readonly Dictionary<Engine.Rendering.Mesh, Entry> _cache = new(ReferenceEqualityComparer.Instance);
    readonly List<Engine.Rendering.Mesh> _stale = new();
    long _frame;

    public unsafe Raylib_cs.Mesh Get(Engine.Rendering.Mesh mesh)
    {
        if (_cache.TryGetValue(mesh, out var hit))
        {
            hit.LastUsed = _frame;
            if (hit.Version == mesh.Version) return hit.Gpu;
            RL.UnloadMesh(hit.Gpu);
            _cache.Remove(mesh);
        }
        var gpu = new Raylib_cs.Mesh(mesh.Vertices.Length, mesh.Indices.Length / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocIndices();
        var v = gpu.VerticesAs<Vector3>();
        var n = gpu.NormalsAs<Vector3>();
        var idx = gpu.IndicesAs<ushort>();
        for (int i = 0; i < mesh.Vertices.Length; i++) { v[i] = mesh.Vertices[i]; n[i] = mesh.Normals[i]; }
        for (int i = 0; i < mesh.Indices.Length; i++) idx[i] = (ushort)mesh.Indices[i];
        RL.UploadMesh(ref gpu, false);
        _cache[mesh] = new Entry { Gpu = gpu, Version = mesh.Version, LastUsed = _frame };
        return gpu;
    }

    /// <summary>Ends a frame; now and then unloads the copies no frame has drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % KeepFrames != 0) return;
        _stale.Clear();
        foreach (var (mesh, entry) in _cache)
            if (_frame - entry.LastUsed > KeepFrames) _stale.Add(mesh);
        foreach (var mesh in _stale)
        {
            RL.UnloadMesh(_cache[mesh].Gpu);
            _cache.Remove(mesh);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _cache.Values) RL.UnloadMesh(entry.Gpu);
        _cache.Clear();
    }
}

/// <summary>
/// A lit surface shader: one spot light with a soft cone, ambient, highlights, light passing through glass
/// and emission, tone-mapped rather than clipped, and dithered as it is written to the 8-bit picture.
/// </summary>
sealed class LitShader : IDisposable
{
    const string Vs = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main() {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string Fs = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float gloss;
        uniform float opacity;
        uniform vec3 viewPos;
        uniform vec3 lightPos;
        uniform vec3 lightDir;
        uniform float lightCosOuter;
        uniform float lightCosInner;
        uniform float lightScale;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec4 finalColor;

        // Linear up to the knee, then a soft shoulder towards 1: highlights keep their hue instead of clipping to white.
        vec3 toneMap(vec3 c) {
            vec3 over = max(c - 0.75, 0.0);
            return min(c, vec3(0.75)) + over / (1.0 + 4.0 * over);
        }

        void main() {
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 L = normalize(lightPos - fragPosition);
            // lightScale: full light shows a matte surface at its own colour, so the background reads as its swatch.
            float light = smoothstep(lightCosOuter, lightCosInner, dot(-L, lightDir)) * lightScale;
            float diff = max(dot(n, L), 0.0);
            float noise = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
        #ifdef MATTE
            // Matte and opaque (the back plate): diffuse light only, the cheapest path for the most pixels.
            vec3 m = toneMap(colDiffuse.rgb * (ambient + (1.0 - ambient.r) * diff * light) + emission);
            finalColor = vec4(m + (noise - 0.5) / 255.0, 1.0);
        #else
            vec3 V = normalize(viewPos - fragPosition);
            float nh = max(dot(n, normalize(L + V)), 0.0);
            // A broad sheen and, three times as tight, a glint on glossy facets.
            float sheen = pow(nh, mix(4.0, 40.0, gloss));
            float glint = sheen * sheen * sheen * gloss * 1.3;
            float specular = (glint + sheen * gloss * 0.18) * light;
            float clarity = 1.0 - opacity;
            vec3 albedo = colDiffuse.rgb;
            // Glass scatters less of the light off its surface than a solid bead...
            vec3 c = albedo * (ambient + (1.0 - ambient.r) * diff * light * (1.0 - 0.5 * clarity));
            // ...and glows where the light passes through it: brightest in the core it is seen through.
            float facing = max(dot(n, V), 0.0);
            c += albedo * clarity * light * (0.1 + 0.4 * facing * facing);
            // A soft rim, wide enough not to draw a hairline round every bead.
            float fresnel = (1.0 - facing) * (1.0 - facing);
            c += fresnel * 0.2 * albedo + lightColor * specular + emission;
            c = toneMap(c);
            // Glints and the rim reflect off the surface: as opaque there as on solid beads.
            float a = clamp(opacity + clarity * clamp(glint * light + fresnel * 0.3, 0.0, 1.0), 0.0, 1.0);
            // Dither by half a step of 8 bits: the light's falloff comes out without bands.
            finalColor = vec4(c + (noise - 0.5) / 255.0, colDiffuse.a * a);
        #endif
        }
        """;

    sealed class Program
    {
        public Shader Shader;
        public Raylib_cs.Material Material;
        public int Emission, Gloss, Opacity, ViewPos, LightPos, LightDir, CosOuter, CosInner, Scale, LightColor, Ambient;
    }

    // The full surface, and a cheaper one for matte opaque materials such as the back plate.
    readonly Program _full = new(), _matte = new();
    public Raylib_cs.Material Material => _full.Material;
    public Raylib_cs.Material MatteMaterial => _matte.Material;

    public void Load()
    {
        Load(_full, Fs);
        Load(_matte, Fs.Replace("#version 330", "#version 330\n#define MATTE"));
    }

    static void Load(Program p, string fs)
    {
        p.Shader = RL.LoadShaderFromMemory(Vs, fs);
        p.Emission = RL.GetShaderLocation(p.Shader, "emission");
        p.Gloss = RL.GetShaderLocation(p.Shader, "gloss");
        p.Opacity = RL.GetShaderLocation(p.Shader, "opacity");
        p.ViewPos = RL.GetShaderLocation(p.Shader, "viewPos");
        p.LightPos = RL.GetShaderLocation(p.Shader, "lightPos");
        p.LightDir = RL.GetShaderLocation(p.Shader, "lightDir");
        p.CosOuter = RL.GetShaderLocation(p.Shader, "lightCosOuter");
        p.CosInner = RL.GetShaderLocation(p.Shader, "lightCosInner");
        p.Scale = RL.GetShaderLocation(p.Shader, "lightScale");
        p.LightColor = RL.GetShaderLocation(p.Shader, "lightColor");
        p.Ambient = RL.GetShaderLocation(p.Shader, "ambient");
        p.Material = RL.LoadMaterialDefault();
        p.Material.Shader = p.Shader;
    }

    public void SetFrame(Vector3 viewPos, SpotLight? light)
    {
        SetFrame(_full, viewPos, light);
        SetFrame(_matte, viewPos, light);
    }

    static void SetFrame(Program p, Vector3 viewPos, SpotLight? light)
    {
        var shader = p.Shader;
        RL.SetShaderValue(shader, p.ViewPos, viewPos, ShaderUniformDataType.Vec3);
        var pos = light?.Transform.Position ?? new Vector3(0, 5, 10);
        var dir = Vector3.Normalize(light == null ? -Vector3.UnitZ : Vector3.Transform(-Vector3.UnitZ, light.Transform.Rotation));
        float half = (light?.SpotAngle ?? 60f) * 0.5f * MathF.PI / 180f;
        RL.SetShaderValue(shader, p.LightPos, pos, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, p.LightDir, dir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, p.CosOuter, MathF.Cos(half), ShaderUniformDataType.Float);
        RL.SetShaderValue(shader, p.CosInner, MathF.Cos(half * 0.7f), ShaderUniformDataType.Float);
        // Intensity 8 is full light; brighter themes get a little more, without blowing out.
        RL.SetShaderValue(shader, p.Scale, MathF.Sqrt(MathF.Max(0f, light?.Intensity ?? 8f) / 8f), ShaderUniformDataType.Float);
        var lc = light?.Color ?? Engine.Color.White;
        RL.SetShaderValue(shader, p.LightColor, new Vector3(lc.R, lc.G, lc.B), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader, p.Ambient, new Vector3(0.12f, 0.12f, 0.16f), ShaderUniformDataType.Vec3);
    }

    /// <summary>Sets up the surface for a material; returns the GL material to draw with.</summary>
    public unsafe Raylib_cs.Material SetMaterial(Engine.Rendering.Material m)
    {
        var p = m.Glossiness <= 0f && m.Transparency <= 0f ? _matte : _full;
        p.Material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibRenderer.ToRl(m.Color with { A = 1f });
        // With the emission keyword on, a material without an emission colour glows in its own colour.
        var e = m.IsKeywordEnabled(Engine.Rendering.Material.EmissionKeyword) && m.Emission == Engine.Color.Black
            ? m.Color * 0.6f
            : m.Emission;
        RL.SetShaderValue(p.Shader, p.Emission, new Vector3(e.R, e.G, e.B), ShaderUniformDataType.Vec3);
        RL.SetShaderValue(p.Shader, p.Gloss, m.Glossiness, ShaderUniformDataType.Float);
        RL.SetShaderValue(p.Shader, p.Opacity, 1f - m.Transparency, ShaderUniformDataType.Float);
        return p.Material;
    }

    public void Dispose()
    {
        RL.UnloadShader(_full.Shader);
        RL.UnloadShader(_matte.Shader);
    }
}

/// <summary>
/// One glyph atlas drawn on the processor (what the library's font loading does before its upload), so it
/// can be made away from the GL thread; <see cref="Upload"/> makes it a font on the GL thread.
/// </summary>
sealed unsafe class RasterisedAtlas
{
    internal const int Padding = 4;
    readonly GlyphInfo* _glyphs;
    readonly Raylib_cs.Rectangle* _recs;
    readonly int _count;
    Image _atlas;

    public int Pixels { get; }
    internal GlyphInfo* Glyphs => _glyphs;
    internal Raylib_cs.Rectangle* Recs => _recs;

    RasterisedAtlas(int pixels, GlyphInfo* glyphs, Raylib_cs.Rectangle* recs, int count, Image atlas)
    {
        Pixels = pixels;
        _glyphs = glyphs;
        _recs = recs;
        _count = count;
        _atlas = atlas;
    }

    /// <summary>The atlas of one pixel size; none when the font file gives no glyphs.</summary>
    public static RasterisedAtlas? Make(byte[] ttf, int pixels, int[] codepoints)
    {
        fixed (byte* data = ttf)
        fixed (int* cps = codepoints)
        {
            var glyphs = RL.LoadFontData(data, ttf.Length, pixels, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Raylib_cs.Rectangle* recs = null;
            var atlas = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, pixels, Padding, 0);
            // Each glyph's own picture is cut from the atlas, as the library's loading leaves it.
            for (int i = 0; i < codepoints.Length; i++)
            {
                RL.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = RL.ImageFromImage(atlas, recs[i]);
            }
            return new RasterisedAtlas(pixels, glyphs, recs, codepoints.Length, atlas);
        }
    }

    /// <summary>GL thread, once: the font, owning the glyph tables (unloaded with it).</summary>
    public Font Upload()
    {
        var font = new Font
        {
            BaseSize = Pixels,
            GlyphCount = _count,
            GlyphPadding = Padding,
            Texture = RL.LoadTextureFromImage(_atlas),
            Recs = _recs,
            Glyphs = _glyphs,
        };
        RL.UnloadImage(_atlas);
        _atlas = default;
        return font;
    }

    /// <summary>Lets go of an atlas never uploaded.</summary>
    public void Free()
    {
        RL.UnloadImage(_atlas);
        _atlas = default;
        RL.UnloadFontData(_glyphs, _count);
        RL.MemFree(_recs);
    }
}
