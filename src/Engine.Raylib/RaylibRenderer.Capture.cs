using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

public sealed partial class RaylibRenderer
{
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
}
