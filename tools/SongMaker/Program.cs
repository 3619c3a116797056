using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

// Composes the app's songs, writes each as MIDI, renders it with FluidSynth and the FluidR3 General
// MIDI SoundFont, masters it (loudness matched, true peak under −1 dBFS, a swell in and a faded tail)
// and encodes it as OGG Vorbis at 48 kHz through oggenc. These programs are needed only here, at
// generation time. Built-in songs go to content/music/, downloadable ones to the catalogue's remote
// store (content/remote/music/) with their catalogue entries. The same notes come out on every run.
// Usage: dotnet run -c Release --project tools/SongMaker -- <repository root> [--midi DIR] [--table]
namespace SongMaker;

public static class Program
{
    public const int Rate = 48000;
    /// <summary>Integrated loudness every song is brought to.</summary>
    public const double TargetLufs = -18.0;
    /// <summary>Highest true peak allowed before encoding; the encoder adds a little.</summary>
    public const double PeakCeilingDb = -2.0;
    public const string SoundFont = "/usr/share/sounds/sf2/FluidR3_GM.sf2";

    /// <summary>The songs the tool makes (see <see cref="SongBook"/>).</summary>
    public static SongRecipe[] Songs => SongBook.Songs;

    public static int Main(string[] args)
    {
        var root = Path.GetFullPath(args.Length > 0 && !args[0].StartsWith("--") ? args[0] : ".");
        string? midiDir = null;
        for (int i = 0; i < args.Length; i++) if (args[i] == "--midi" && i + 1 < args.Length) midiDir = args[i + 1];
        if (args.Contains("--table")) { PrintTable(); return 0; }
        var content = Path.Combine(root, "content");
        if (!File.Exists(Path.Combine(content, "catalog.json")))
        {
            Console.Error.WriteLine($"songmaker: {content} holds no catalog.json");
            return 2;
        }
        if (!File.Exists(SoundFont))
        {
            Console.Error.WriteLine($"songmaker: {SoundFont} is missing (Debian: apt-get install fluidsynth fluid-soundfont-gm vorbis-tools)");
            return 2;
        }
        Directory.CreateDirectory(Path.Combine(content, "music"));
        Directory.CreateDirectory(Path.Combine(content, "remote", "music"));
        if (midiDir != null) Directory.CreateDirectory(midiDir);

        var done = new (SongRecipe Song, string File)[Songs.Length];
        var failures = new List<string>();
        Parallel.For(0, Songs.Length, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            var s = Songs[i];
            try
            {
                var score = Composer.Compose(s);
                var midi = Midi.Write(score.Notes, score.Controls, score.Tempos, (s.Numerator, s.DenominatorPower), score.EndTick);
                if (midiDir != null) File.WriteAllBytes(Path.Combine(midiDir, s.Id + ".mid"), midi);
                var (left, right) = Render(midi, s.Id);
                var report = Master.Apply(ref left, ref right, Rate, TargetLufs, PeakCeilingDb);
                var rel = s.BuiltIn ? Path.Combine("music", s.Id + ".ogg") : Path.Combine("remote", "music", s.Id + ".ogg");
                var target = Path.Combine(content, rel);
                Encode(left, right, target, s);
                done[i] = (s, target);
                lock (done)
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"{s.Id}: {score.Bars} bars, {left.Length / (double)Rate:0.0} s, {report}, {new FileInfo(target).Length / 1024} KiB"));
            }
            catch (Exception e) { lock (failures) failures.Add($"{s.Id}: {e.Message}"); }
        });
        if (failures.Count > 0)
        {
            foreach (var f in failures) Console.Error.WriteLine($"songmaker: {f}");
            return 1;
        }
        WriteSongList(content, done.Select(d => d.Song).ToArray());
        UpdateCatalog(content, done.Where(d => !d.Song.BuiltIn).Select(d => (d.Song, d.File)).ToArray());
        return 0;
    }

    /// <summary>The songs' tempo, metre, key, accompaniment, form, opening, close and instruments, one line each.</summary>
    static void PrintTable()
    {
        Console.WriteLine("song            tempo  metre  key           accompaniment  form                opening        close        melody / second / accompaniment / bass / pad (voicing, lowest note)");
        foreach (var s in Songs)
        {
            string key = new[] { "C", "C#", "D", "Eb", "E", "F", "F#", "G", "Ab", "A", "Bb", "B" }[s.Tonic % 12] + " " + s.ModeName;
            var b = s.Band;
            Console.WriteLine($"{s.Id,-15} {s.Bpm,5}  {s.Metre,-5}  {key,-12}  {s.Pattern,-13}  {s.Form,-18}  {s.Opening,-13}  {s.Close,-11}  {string.Join(" / ", new[] { b.Melody, b.Second, b.Accompaniment, b.Bass, b.Pad }.Select(Instrument))} ({b.Voicing.ToString().ToLowerInvariant()}, MIDI {b.PadFloor})");
        }
        Console.WriteLine();
        foreach (var s in Songs)
        {
            var score = Composer.Compose(s);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{s.Id,-15} {score.SecondsAt(score.EndTick),5:0} s  {string.Join(" | ", score.Sections.Select(m => $"{m.Name} {m.Bars}"))}"));
        }
    }

    static string Instrument(int program) => program switch
    {
        0 => "piano", 4 => "electric piano", 5 => "FM electric piano", 8 => "celesta", 11 => "vibraphone", 12 => "marimba",
        24 => "nylon guitar", 25 => "steel guitar", 32 => "acoustic bass", 33 => "fingered bass", 35 => "fretless bass",
        40 => "violin", 42 => "cello", 43 => "contrabass", 45 => "pizzicato strings", 46 => "harp", 48 => "strings", 50 => "synth strings",
        49 => "slow strings", 52 => "choir", 60 => "horn", 65 => "alto sax", 68 => "oboe", 69 => "English horn",
        71 => "clarinet", 73 => "flute", 75 => "pan flute", 89 => "warm pad", 91 => "choir pad",
        92 => "bowed pad", 94 => "halo pad", 95 => "sweep pad", _ => $"GM {program}",
    };

    static (float[] Left, float[] Right) Render(byte[] midi, string id)
    {
        var tmp = Path.Combine(Path.GetTempPath(), $"songmaker-{id}-{Environment.ProcessId}");
        var mid = tmp + ".mid";
        var raw = tmp + ".f32";
        File.WriteAllBytes(mid, midi);
        try
        {
            Run("fluidsynth", "-n", "-i", "-q", "-R", "1", "-C", "0", "-g", "0.5", "-r", Rate.ToString(CultureInfo.InvariantCulture),
                "-o", "synth.reverb.room-size=0.7", "-o", "synth.reverb.damp=0.4", "-o", "synth.reverb.width=0.9",
                "-T", "raw", "-O", "float", "-E", "little", "-F", raw, SoundFont, mid);
            var bytes = File.ReadAllBytes(raw);
            int frames = bytes.Length / 8;
            var l = new float[frames];
            var r = new float[frames];
            for (int i = 0; i < frames; i++)
            {
                l[i] = BitConverter.ToSingle(bytes, i * 8);
                r[i] = BitConverter.ToSingle(bytes, i * 8 + 4);
            }
            return (l, r);
        }
        finally { File.Delete(mid); File.Delete(raw); }
    }

    static void Run(string program, params string[] arguments)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{program} did not start");
        var outTask = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        outTask.Wait();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} failed: {err.Trim()}");
    }

    static void Encode(float[] left, float[] right, string target, SongRecipe s)
    {
        var wav = Path.Combine(Path.GetTempPath(), $"songmaker-{s.Id}-{Environment.ProcessId}.wav");
        WriteWav(wav, left, right, s.Seed);
        // A fixed stream serial keeps the output identical from run to run.
        try { Run("oggenc", "-Q", "-q", "3", "-s", (1000 + s.Seed).ToString(CultureInfo.InvariantCulture), "-t", s.Name, "-o", target, wav); }
        finally { File.Delete(wav); }
    }

    /// <summary>16-bit PCM with triangular dither from a seeded generator.</summary>
    static void WriteWav(string path, float[] l, float[] r, int seed)
    {
        var rng = new Random(seed);
        using var w = new BinaryWriter(File.Create(path));
        int n = l.Length;
        w.Write("RIFF"u8); w.Write(36 + n * 4); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)2); w.Write(Rate); w.Write(Rate * 4); w.Write((short)4); w.Write((short)16);
        w.Write("data"u8); w.Write(n * 4);
        short Q(float v) => (short)Math.Clamp(Math.Round(v * 32767 + rng.NextDouble() - rng.NextDouble()), -32768, 32767);
        for (int i = 0; i < n; i++) { w.Write(Q(l[i])); w.Write(Q(r[i])); }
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
