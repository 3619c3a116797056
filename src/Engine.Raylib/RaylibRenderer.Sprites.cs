using Raylib_cs;
using RL = Raylib_cs.Raylib;
using Engine.Core;
using Transform = Engine.Core.Transform;
using Engine.Services;

namespace Engine.Raylib;

public sealed partial class RaylibRenderer
{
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
            if (FileKinds.NotRegular(files[i].file!) != null) return; // drawing says why it is not shown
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
        // The library opens the file itself: a pipe would block the frame, a device never end.
        if (FileKinds.NotRegular(path) is { } problem)
        {
            log.Error($"Picture {problem}; it is not shown.");
            return null;
        }
        var image = RL.LoadImage(path);
        if (RL.IsImageValid(image)) return image;
        RL.UnloadImage(image);
        log.Error($"Picture {path} cannot be decoded; it is not shown.");
        return null;
    }
}
