using System.Diagnostics;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

// Synthesises the app's calm ambient songs (pads, arpeggios, soft bells) and writes them as OGG Vorbis
// through oggenc, which is needed only here, at generation time. Built-in songs go to content/music/,
// downloadable ones to the catalogue's remote store (content/remote/music/) with their catalogue entries.
// Usage: dotnet run --project tools/SongMaker -- <repository root>
namespace SongMaker;

public sealed record SongRecipe(string Id, string Name, bool BuiltIn, int RootMidi, int[] Mode, double Bpm,
    int[] Progression, int ArpDivision, int Seed);

public static class Program
{
    public const int Rate = 32000;
    static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    static readonly int[] Lydian = { 0, 2, 4, 6, 7, 9, 11 };
    static readonly int[] Mixolydian = { 0, 2, 4, 5, 7, 9, 10 };
    static readonly int[] Dorian = { 0, 2, 3, 5, 7, 9, 10 };

    public static readonly SongRecipe[] Songs =
    {
        new("glass_garden", "Glass Garden", true, 62, Major, 72, new[] { 0, 5, 3, 4 }, 2, 11),
        new("prism_tide", "Prism Tide", true, 57, Lydian, 64, new[] { 0, 1, 5, 4 }, 2, 23),
        new("slow_mandala", "Slow Mandala", true, 53, Major, 56, new[] { 0, 3, 5, 3 }, 4, 37),
        new("lantern_drift", "Lantern Drift", true, 64, Dorian, 68, new[] { 0, 3, 6, 4 }, 2, 41),
        new("mirror_lake", "Mirror Lake", false, 60, Major, 60, new[] { 0, 4, 5, 3 }, 2, 53),
        new("opal_rain", "Opal Rain", false, 55, Mixolydian, 76, new[] { 0, 6, 3, 0 }, 4, 67),
        new("velvet_orbit", "Velvet Orbit", false, 58, Major, 52, new[] { 0, 2, 3, 4 }, 2, 71),
        new("crystal_bloom", "Crystal Bloom", false, 63, Lydian, 70, new[] { 0, 1, 3, 5 }, 4, 83),
    };

    public static int Main(string[] args)
    {
        var root = Path.GetFullPath(args.Length > 0 ? args[0] : ".");
        var content = Path.Combine(root, "content");
        if (!File.Exists(Path.Combine(content, "catalog.json")))
        {
            Console.Error.WriteLine($"songmaker: {content} holds no catalog.json");
            return 2;
        }
        Directory.CreateDirectory(Path.Combine(content, "music"));
        Directory.CreateDirectory(Path.Combine(content, "remote", "music"));

        var done = new (SongRecipe Song, string File, double Seconds)[Songs.Length];
        Parallel.For(0, Songs.Length, i =>
        {
            var s = Songs[i];
            var (left, right) = Synth.Render(s, out double seconds);
            var rel = s.BuiltIn ? Path.Combine("music", s.Id + ".ogg") : Path.Combine("remote", "music", s.Id + ".ogg");
            var target = Path.Combine(content, rel);
            Encode(left, right, target, s);
            done[i] = (s, target, seconds);
            Console.WriteLine($"{s.Id}: {seconds:0.0} s, {new FileInfo(target).Length / 1024} KiB");
        });

        WriteSongList(content, done.Select(d => d.Song).ToArray());
        UpdateCatalog(content, done.Where(d => !d.Song.BuiltIn).Select(d => (d.Song, d.File)).ToArray());
        return 0;
    }

    static void Encode(float[] left, float[] right, string target, SongRecipe s)
    {
        var wav = Path.Combine(Path.GetTempPath(), $"songmaker-{s.Id}-{Environment.ProcessId}.wav");
        WriteWav(wav, left, right);
        try
        {
            // A fixed stream serial keeps the output identical from run to run.
            var psi = new ProcessStartInfo("oggenc") { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-Q", "-q", "3", "-s", (1000 + s.Seed).ToString(), "-t", s.Name, "-o", target, wav })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("oggenc did not start");
            p.StandardOutput.ReadToEnd();
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException($"oggenc failed for {s.Id}: {err}");
        }
        finally { File.Delete(wav); }
    }

    static void WriteWav(string path, float[] l, float[] r)
    {
        using var w = new BinaryWriter(File.Create(path));
        int n = l.Length;
        w.Write("RIFF"u8); w.Write(36 + n * 4); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(Rate); w.Write(Rate * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 4);
        for (int i = 0; i < n; i++)
        {
            w.Write((short)Math.Clamp(Math.Round(l[i] * 32767), -32768, 32767));
            w.Write((short)Math.Clamp(Math.Round(r[i] * 32767), -32768, 32767));
        }
    }

    static void WriteSongList(string content, SongRecipe[] songs)
    {
        var doc = new JsonObject
        {
            ["built_in"] = new JsonArray(songs.Where(s => s.BuiltIn)
                .Select(s => (JsonNode)new JsonObject { ["name"] = s.Name, ["resource"] = "music/" + s.Id }).ToArray()),
            ["downloadable"] = new JsonArray(songs.Where(s => !s.BuiltIn)
                .Select(s => (JsonNode)new JsonObject { ["name"] = s.Name, ["key"] = "music/" + s.Id }).ToArray()),
        };
        File.WriteAllText(Path.Combine(content, "songs.json"), doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    // Replaces the catalogue's "music/" entries, keeping every other line as the catalogue's owner wrote it.
    static void UpdateCatalog(string content, (SongRecipe Song, string File)[] remote)
    {
        var path = Path.Combine(content, "catalog.json");
        var lines = File.ReadAllLines(path).Where(l => !l.Contains("\"key\": \"music/")).ToList();
        int close = lines.FindLastIndex(l => l.TrimStart().StartsWith(']'));
        int last = close - 1;
        if (!lines[last].TrimEnd().EndsWith(',')) lines[last] = lines[last].TrimEnd() + ",";
        var add = remote.OrderBy(r => r.Song.Id, StringComparer.Ordinal).Select((r, i) =>
        {
            var bytes = File.ReadAllBytes(r.File);
            var sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
            return $"    {{\"key\": \"music/{r.Song.Id}\", \"kind\": \"audio\", \"file\": \"music/{r.Song.Id}.ogg\", \"remote\": true, \"size\": {bytes.Length}, \"sha256\": \"{sha}\"}}"
                + (i < remote.Length - 1 ? "," : "");
        });
        lines.InsertRange(close, add);
        File.WriteAllText(path, string.Join("\n", lines) + "\n");
    }
}
