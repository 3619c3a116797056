using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Engine.Core;

namespace Engine.Raylib;

/// <summary>
/// Draws a frame with GL: every camera's 3D view into its picture (only the part the canvas shows), then
/// the 2D canvas straight into the window, scaled from the reference size and letterboxed.
/// </summary>
public sealed partial class RaylibRenderer : IRenderBackend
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
        // What the canvas draws under the first tile (its backdrop's clear) is the view's, not the interface's:
        // a hidden interface costs nothing.
        if (stats != null) { stats.WaitForGl(); stats.Mark(FramePass.Interface); }
        _canvasPass = FramePass.Tiles;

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

    public static Raylib_cs.Color ToRl(Engine.Core.Color c) =>
        new(Engine.Core.Color.ToByte(c.R), Engine.Core.Color.ToByte(c.G), Engine.Core.Color.ToByte(c.B), Engine.Core.Color.ToByte(c.A));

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
