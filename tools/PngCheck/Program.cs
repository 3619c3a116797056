using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;

// Checks that a PNG screenshot shows a real picture: decodes it and requires enough distinct
// colours and enough brightness spread that a blank or single-colour frame fails, and the picture
// along every stretch of its four edges, so tiles missing at an edge fail too.
if (args.Length < 1)
{
    Console.Error.WriteLine("usage: PngCheck FILE.png [min-distinct-colours]");
    return 2;
}
int minColours = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 500;
try
{
    var (w, h, pixels) = Png.DecodeRgb(File.ReadAllBytes(args[0]));
    var distinct = new HashSet<int>();
    double sum = 0, sumSq = 0;
    for (int i = 0; i < pixels.Length; i += 3)
    {
        int r = pixels[i], g = pixels[i + 1], b = pixels[i + 2];
        distinct.Add((r >> 2) << 12 | (g >> 2) << 6 | (b >> 2));
        double l = 0.299 * r + 0.587 * g + 0.114 * b;
        sum += l;
        sumSq += l * l;
    }
    int n = w * h;
    double mean = sum / n, sd = Math.Sqrt(Math.Max(0, sumSq / n - mean * mean));
    Console.WriteLine($"{args[0]}: {w}x{h}, {distinct.Count} distinct colours, mean {mean:F1}, spread {sd:F1}");
    if (distinct.Count < minColours || sd < 4 || mean < 3)
    {
        Console.Error.WriteLine("screenshot looks blank");
        return 1;
    }
    var bare = Edges.Bare(w, h, pixels);
    foreach (var b in bare) Console.Error.WriteLine($"no picture along the {b}");
    return bare.Count == 0 ? 0 : 1;
}
catch (Exception e) when (e is IOException or InvalidDataException or NotSupportedException)
{
    Console.Error.WriteLine($"cannot read {args[0]}: {e.Message}");
    return 1;
}

/// <summary>
/// The outermost pixels along the four edges, each edge cut into stretches. The interface keeps a margin,
/// so only the picture reaches them; where no tile is drawn the backdrop shows, one flat colour. The
/// chamber's own background, even where no bead lies, is never one flat colour: its shading and sampling
/// vary it by a level or two. A stretch one colour nearly fills shows no picture.
/// </summary>
static class Edges
{
    const int Stretches = 8;
    const int Depth = 2;
    const double MaxShare = 0.95;

    public static List<string> Bare(int w, int h, byte[] rgb)
    {
        var bare = new List<string>();
        if (w < Stretches || h < Stretches) return bare;
        foreach (var (name, horizontal, start) in new[] { ("top", true, 0), ("bottom", true, h - Depth), ("left", false, 0), ("right", false, w - Depth) })
        {
            int length = horizontal ? w : h;
            for (int s = 0; s < Stretches; s++)
            {
                int from = length * s / Stretches, to = length * (s + 1) / Stretches;
                var (x0, x1, y0, y1) = horizontal ? (from, to, start, start + Depth) : (start, start + Depth, from, to);
                double share = LargestShare(w, rgb, x0, x1, y0, y1);
                if (share >= MaxShare)
                    bare.Add($"{name} edge, pixels {from}-{to} (one colour fills {share:P0} of it)");
            }
        }
        return bare;
    }

    /// <summary>The share of a box's pixels that the box's most common colour fills.</summary>
    static double LargestShare(int w, byte[] rgb, int x0, int x1, int y0, int y1)
    {
        var counts = new Dictionary<int, int>();
        int most = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int o = (y * w + x) * 3;
                int key = rgb[o] << 16 | rgb[o + 1] << 8 | rgb[o + 2];
                int n = counts.GetValueOrDefault(key) + 1;
                counts[key] = n;
                most = Math.Max(most, n);
            }
        return (double)most / ((x1 - x0) * (y1 - y0));
    }
}

static class Png
{
    public static (int w, int h, byte[] rgb) DecodeRgb(byte[] file)
    {
        if (file.Length < 8 || BinaryPrimitives.ReadUInt64BigEndian(file) != 0x89504E470D0A1A0A) throw new InvalidDataException("not a PNG");
        int pos = 8, w = 0, h = 0, colourType = 0;
        var idat = new MemoryStream();
        while (pos + 8 <= file.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(data);
                h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8) throw new NotSupportedException("only 8-bit PNGs");
                colourType = data[9];
                if (data[12] != 0) throw new NotSupportedException("interlaced PNG");
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            pos += 12 + len;
        }
        int bpp = colourType switch { 2 => 3, 6 => 4, 0 => 1, 4 => 2, _ => throw new NotSupportedException($"colour type {colourType}") };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = w * bpp;
        var prev = new byte[stride];
        var cur = new byte[stride];
        var rgb = new byte[w * h * 3];
        for (int y = 0; y < h; y++)
        {
            int filter = z.ReadByte();
            z.ReadExactly(cur);
            for (int x = 0; x < stride; x++)
            {
                int a = x >= bpp ? cur[x - bpp] : 0, b = prev[x], c = x >= bpp ? prev[x - bpp] : 0;
                cur[x] = (byte)(cur[x] + filter switch
                {
                    0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("bad filter"),
                });
            }
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 3;
                if (bpp >= 3) { rgb[o] = cur[x * bpp]; rgb[o + 1] = cur[x * bpp + 1]; rgb[o + 2] = cur[x * bpp + 2]; }
                else { rgb[o] = rgb[o + 1] = rgb[o + 2] = cur[x * bpp]; }
            }
            (prev, cur) = (cur, prev);
        }
        return (w, h, rgb);
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
