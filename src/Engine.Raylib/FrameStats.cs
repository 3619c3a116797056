using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Raylib;

/// <summary>The passes of one window frame, in the order the frame runs them.</summary>
public enum FramePass { Simulation, ChamberPicture, Tiles, Interface, Present }

/// <summary>
/// Timing of each window frame by pass, and the bytes the drawing allocates, grouped by window size and
/// by whether the interface showed. Every other frame is broken down by pass, each pass waiting for GL to
/// finish so its time is its own; the frames between run without waits and give the whole-frame figure.
/// </summary>
public sealed class FrameStats
{
    static readonly int PassCount = Enum.GetValues<FramePass>().Length;

    readonly record struct Key(int Width, int Height, bool Interface);

    sealed class Group
    {
        public readonly List<double>[] Passes = Enumerable.Range(0, PassCount).Select(_ => new List<double>()).ToArray();
        public readonly List<double> Whole = new();
        public readonly List<double> WholeWithWaits = new();
        public readonly List<long> Bytes = new();
        public readonly List<long> LoopBytes = new();
        public readonly List<int> CensusCounts = new();
        public readonly List<float> CensusWidths = new();
        public readonly List<int> CensusRegions = new();
        public readonly List<Workload> Workloads = new();
    }

    /// <summary>What one frame drew: view tiles, meshes and their triangles in the picture, the picture's texture size and samples.</summary>
    public readonly record struct Workload(int Tiles, int Meshes, int Triangles, int PictureWidth, int PictureHeight, int Samples);

    Workload _workload;

    /// <summary>Set by the renderer at the end of its drawing.</summary>
    public void SetWorkload(int tiles, int meshes, int triangles, int pictureWidth, int pictureHeight, int samples) =>
        _workload = new Workload(tiles, meshes, triangles, pictureWidth, pictureHeight, samples);

    /// <summary>
    /// "workload tiles=7 meshes=30 triangles=19200 picture=624x540 samples=1": medians of the counts, the
    /// most frequent picture size and sample count.
    /// </summary>
    public static string WorkloadLine(IReadOnlyList<Workload> frames)
    {
        // Stryker disable once String : a reported group always has frames; the line for none is never printed
        if (frames.Count == 0) return "workload tiles=0 meshes=0 triangles=0 picture=0x0 samples=1";
        // Stryker disable once Linq : for an even count either middle value is a median
        static int Median(IEnumerable<int> v) { var s = v.OrderBy(x => x).ToList(); return s[s.Count / 2]; }
        var pictures = frames.GroupBy(f => (f.PictureWidth, f.PictureHeight)).OrderByDescending(g => g.Count()).ThenByDescending(g => g.Key.PictureWidth);
        var sampleCounts = frames.GroupBy(f => f.Samples).OrderByDescending(g => g.Count());
        // Stryker disable once Linq : never empty here, so First and FirstOrDefault agree
        var (picture, samples) = (pictures.First().Key, sampleCounts.First().Key);
        return string.Create(CultureInfo.InvariantCulture,
            $"workload tiles={Median(frames.Select(f => f.Tiles))} meshes={Median(frames.Select(f => f.Meshes))} triangles={Median(frames.Select(f => f.Triangles))} picture={picture.PictureWidth}x{picture.PictureHeight} samples={samples}");
    }

    readonly Dictionary<Key, Group> _groups = new();
    readonly double[] _current = new double[PassCount];
    readonly Stopwatch _watch = new();
    // Stryker disable once Boolean : waiting for GL happens only in a window
    bool _canFinish = true;
    long _allocationStart;
    // Stryker disable once Unary : the first round's figure is never recorded
    long _loopStart = -1;

    public long Frames { get; private set; }
    /// <summary>This frame is broken down by pass (with GL waits between passes).</summary>
    public bool Detailed { get; private set; }
    /// <summary>Frames at the start that are not counted (start-up, first loads).</summary>
    public int WarmUpFrames { get; init; } = 30;
    /// <summary>Set by the renderer during a frame: something of the interface (an image or a text) was drawn.</summary>
    public bool InterfaceDrawn { get; set; }
    /// <summary>Bytes allocated on this thread by the last frame's drawing.</summary>
    public long DrawingBytes { get; private set; }
    /// <summary>Bytes allocated on this thread by the whole last loop round: input, frame, drawing, waiting.</summary>
    public long LoopBytes { get; private set; }

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    static extern void GlFinishNative();

    /// <summary>Waits until GL has drawn everything asked so far (software GL draws on its own threads).</summary>
    // Stryker disable all : waiting for GL happens only in a window
    public void WaitForGl()
    {
        if (!_canFinish) return;
        try { GlFinishNative(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _canFinish = false; }
    }

    public void BeginFrame()
    {
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        // Stryker disable once Conditional,Equality : the first round has no start, and its figure is never recorded
        LoopBytes = _loopStart < 0 ? 0 : allocated - _loopStart;
        _loopStart = allocated;
        Array.Clear(_current);
        InterfaceDrawn = false;
        _workload = default;
        // Warm-up frames are not counted, so they do not wait for GL either: the first frame comes as soon as without stats.
        // Stryker disable once Equality : which half of the frames waits, or one frame fewer, gives the same report
        Detailed = Frames >= WarmUpFrames && (Frames & 1) == 0;
        _watch.Restart();
    }

    /// <summary>Charges the time since the last mark to a pass.</summary>
    public void Mark(FramePass pass)
    {
        _current[(int)pass] += _watch.Elapsed.TotalMilliseconds;
        _watch.Restart();
    }

    public void BeginDrawing() => _allocationStart = GC.GetAllocatedBytesForCurrentThread();
    public void EndDrawing() => DrawingBytes = GC.GetAllocatedBytesForCurrentThread() - _allocationStart;

    /// <summary>Milliseconds from the process's start to the end of the first frame (drawn and shown).</summary>
    public double? FirstFrameMilliseconds { get; private set; }

    string? _censusLabel;
    string? _regionsLabel;
    IReadOnlyList<string> _regionNames = Array.Empty<string>();

    /// <summary>Ends a frame; the census, taken after the frame's time was read, is recorded beside it.</summary>
    public void EndFrame(double wholeMilliseconds, int windowWidth, int windowHeight, Engine.Rendering.IFrameCensus? census = null)
    {
        FirstFrameMilliseconds ??= (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        if (Frames == WarmUpFrames) _memoryAtWarmUp = Memory();
        if (Frames++ < WarmUpFrames) return;
        var key = new Key(windowWidth, windowHeight, InterfaceDrawn);
        if (!_groups.TryGetValue(key, out var group)) _groups[key] = group = new Group();
        if (Detailed)
        {
            for (int i = 0; i < PassCount; i++) group.Passes[i].Add(_current[i]);
            group.WholeWithWaits.Add(wholeMilliseconds);
        }
        else group.Whole.Add(wholeMilliseconds);
        group.Bytes.Add(DrawingBytes);
        group.Workloads.Add(_workload);
        // The round before the first counted frame ran the warm-up's collection.
        if (Frames > WarmUpFrames + 1) group.LoopBytes.Add(LoopBytes);
        if (census != null && census.Take(out int count, out float width))
        {
            _censusLabel = census.Label;
            group.CensusCounts.Add(count);
            group.CensusWidths.Add(width);
            if (census.RegionsLabel is string regions)
            {
                (_regionsLabel, _regionNames) = (regions, census.RegionNames);
                group.CensusRegions.Add(census.HeldRegions);
            }
        }
    }

    static readonly string[] PassNames = { "simulation", "chamber picture", "tiles", "interface", "present" };

    (double managed, double committed, double resident)? _memoryAtWarmUp;
    (int gen0, int gen1, int gen2) _collectionsAtExit;

    /// <summary>Managed heap after a full collection, the memory the collector holds, and the resident set, in MB.</summary>
    // Stryker disable Statement,Boolean : the collections before reading only steady the figures
    static (double managed, double committed, double resident) Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        const double mb = 1048576.0;
        return (GC.GetTotalMemory(false) / mb, GC.GetGCMemoryInfo().TotalCommittedBytes / mb, Environment.WorkingSet / mb);
    }

    public string Report()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        if (FirstFrameMilliseconds is double first) sb.Append(inv, $"start to first drawn frame: {first:F0} ms\n");
        if (_memoryAtWarmUp is var (managed, committed, resident))
        {
            _collectionsAtExit = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
            var (managedNow, committedNow, residentNow) = Memory();
            sb.Append(inv, $"memory after frame {WarmUpFrames} -> at exit: managed heap {managed:F1} -> {managedNow:F1} MB, held by the collector {committed:F1} -> {committedNow:F1} MB, resident {resident:F1} -> {residentNow:F1} MB\n");
            sb.Append(inv, $"collections before the exit's: gen0 {_collectionsAtExit.gen0}, gen1 {_collectionsAtExit.gen1}, gen2 {_collectionsAtExit.gen2} (the warm-up's two full ones included)\n");
        }
        // Stryker disable once Linq : the order of the report's sections
        var sections = _groups.OrderBy(p => p.Key.Width).ThenBy(p => p.Key.Height).ThenBy(p => p.Key.Interface);
        foreach (var (key, g) in sections)
        {
            if (g.Whole.Count == 0 || g.WholeWithWaits.Count == 0) continue;
            sb.Append(inv, $"window {key.Width}x{key.Height}, interface {(key.Interface ? "shown" : "hidden")}: {g.Whole.Count + g.WholeWithWaits.Count} frames\n");
            // Stryker disable once String,Statement : the table's header is wording
            sb.Append("  pass              median      p90      p99      max  (ms)\n");
            for (int i = 0; i < PassCount; i++) Row(sb, PassNames[i], g.Passes[i]);
            Row(sb, "sum, with waits", g.WholeWithWaits);
            Row(sb, "whole frame", g.Whole);
            sb.Append("  ").Append(WorkloadLine(g.Workloads)).Append('\n');
            var bytes = g.Bytes.OrderBy(b => b).ToList();
            sb.Append(inv, $"  drawing allocates median {bytes[bytes.Count / 2]} B/frame, max {bytes[^1]} B, frames with any {bytes.Count(b => b > 0)}\n");
            // Stryker disable once Equality : a reported group always has a frame after the first counted one
            bool loopCounted = g.LoopBytes.Count > 0;
            if (loopCounted)
            {
                var loop = g.LoopBytes.OrderBy(b => b).ToList();
                sb.Append(inv, $"  whole loop allocates median {loop[loop.Count / 2]} B/frame, mean {loop.Average():F0} B, max {loop[^1]} B, frames with any {loop.Count(b => b > 0)}\n");
            }
            if (g.CensusCounts.Count > 0 && !key.Interface)
            {
                var counts = g.CensusCounts.OrderBy(c => c).ToList();
                var widths = g.CensusWidths.OrderBy(w => w).ToList();
                sb.Append(inv, $"  {_censusLabel} median={counts[counts.Count / 2]} min={counts[0]} width={widths[widths.Count / 2]:F2}\n");
                if (g.CensusRegions.Count > 0) sb.Append("  ").Append(RegionsLine(_regionsLabel!, _regionNames, g.CensusRegions)).Append('\n');
            }
        }
        return sb.ToString();
    }

    /// <summary>"beads in corners apex=99.2% left=100.0% right=100.0%": the share of frames in which each region held an object.</summary>
    public static string RegionsLine(string label, IReadOnlyList<string> names, IReadOnlyList<int> held)
    {
        var sb = new StringBuilder(label);
        for (int k = 0; k < names.Count; k++)
        {
            int frames = held.Count(h => (h & (1 << k)) != 0);
            sb.Append(CultureInfo.InvariantCulture, $" {names[k]}={100.0 * frames / Math.Max(1, held.Count):F1}%");
        }
        return sb.ToString();
    }

    static void Row(StringBuilder sb, string name, List<double> values)
    {
        var s = values.OrderBy(v => v).ToList();
        double At(double q) => s[Math.Min(s.Count - 1, (int)(s.Count * q))];
        sb.Append(CultureInfo.InvariantCulture, $"  {name,-17} {At(0.5),7:F2}  {At(0.9),7:F2}  {At(0.99),7:F2}  {s[^1],7:F2}\n");
    }
}
