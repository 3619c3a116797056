using Engine.Services;
using Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Desktop.Tests.Raylib;

/// <summary>Picture files are decoded before they become textures; one that does not decode is no picture.</summary>
public sealed class PictureDecodeTests : IDisposable
{
    // A 2×2 PNG: red over green.
    const string GoodPng = "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAYAAABytg0kAAAAEUlEQVR4nGP4z8DwH4RBCAwBRcwH+conGc8AAAAASUVORK5CYII=";
    readonly string _dir = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N"));
    readonly Log _log = new() { ToConsole = false };

    public PictureDecodeTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _log.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_picture_with_a_valid_header_and_corrupt_data_is_no_picture_and_says_so_once()
    {
        var bytes = Convert.FromBase64String(GoodPng);
        for (int i = 33; i < bytes.Length - 12; i++) bytes[i] ^= 0x5A; // header intact, pixel data garbled
        var path = Path.Combine(_dir, "promo.png");
        File.WriteAllBytes(path, bytes);
        Assert.Null(RaylibRenderer.DecodePicture(path, _log));
        var line = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Equal($"Picture {path} cannot be decoded; it is not shown.", line.Text);
    }

    [Fact]
    public void A_good_picture_decodes_to_its_pixels()
    {
        var path = Path.Combine(_dir, "good.png");
        File.WriteAllBytes(path, Convert.FromBase64String(GoodPng));
        var image = RaylibRenderer.DecodePicture(path, _log);
        Assert.NotNull(image);
        Assert.Equal((2, 2), (image!.Value.Width, image.Value.Height));
        RL.UnloadImage(image.Value);
        Assert.Empty(_log.Lines);
    }
}
