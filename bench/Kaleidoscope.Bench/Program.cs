using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Platform.Content;
using Engine.Hosting;
using Engine.Physics;
using Engine.Rendering;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kaleidoscope;
using Kaleidoscope.Composition;
using Kaleidoscope.Scenes;

// One simulated frame of the app (physics and every routine), headless, against raw Jitter2 stepping the
// same bodies in the same chamber, and the bytes the app allocates per frame in steady state.
// usage: dotnet run -c Release --project bench/Kaleidoscope.Bench -- [--frames N] [--beads 88,132]
int frames = 3000;
int[] counts = { 88, 132 }; // the scene's default and maximum
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--beads" && i + 1 < args.Length) counts = args[++i].Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
    else if (args[i] is "--bench") { }
    else { Console.Error.WriteLine("usage: Kaleidoscope.Bench [--frames N] [--beads 88,132]"); return 2; }
}

Console.WriteLine($"frames per block {frames}; 5 blocks each, app and raw alternating, median; frame = 1/60 s; physics step 0.02 s");
Console.WriteLine("beads | app µs/frame | raw µs/step-equiv | ratio | app bytes/frame | raw bytes/frame");
foreach (int n in counts) Bench.Run(n, frames);
return 0;

static class Bench
{
    const int Blocks = 5;

    public static void Run(int beads, int frames)
    {
        var root = Path.Combine(Path.GetTempPath(), "kaleido-bench-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(root, "content");
        CopyDirectory(Path.Combine(AppContext.BaseDirectory, "content"), content);
        var scenePath = Path.Combine(content, "scene.json");
        var scene = JsonNode.Parse(File.ReadAllText(scenePath))!;
        scene["beads_maximum_amount"] = beads;
        scene["beads_initial_amount"] = beads;
        File.WriteAllText(scenePath, scene.ToJsonString());
        try
        {
            using var app = KaleidoscopeApp.Create(new AppOptions
            {
                DataDirectory = Path.Combine(root, "data"),
                ContentDirectory = content,
                RandomSeed = 1,
                LogToConsole = false,
                Renderer = new NullRenderBackend(),
                ConfigureServices = game => game.Services.Set(new ContentCatalog(game, new ContentCatalogOptions
                {
                    ContentDirectory = content,
                    CacheDirectory = Path.Combine(root, "data", "cache"),
                    BytesPerSecond = 0,
                })),
            });
            var game = app.Game;
            var host = new HeadlessHost(game);
            if (!host.RunUntil(() => game.Scene.FindComponents<bead_keep_in>().Count() == beads, 20_000))
                throw new InvalidOperationException($"the chamber did not fill to {beads}");
            host.RunFrames(600); // settle: piles formed, routine balanced

            var appTimes = new List<double>();
            var rawTimes = new List<double>();
            long appBytes = 0, rawBytes = 0;
            for (int block = 0; block < Blocks; block++)
            {
                host.RunFrames(200);
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long s0 = game.Physics.StepCount;
                var sw = Stopwatch.StartNew();
                host.RunFrames(frames);
                sw.Stop();
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                long steps = game.Physics.StepCount - s0;
                appTimes.Add(sw.Elapsed.TotalMicroseconds / frames);
                appBytes = Math.Max(appBytes, (a1 - a0) / frames);

                using var raw = RawWorld.CopyOf(game, app.Scene);
                raw.Step(200);
                long r0 = GC.GetAllocatedBytesForCurrentThread();
                var rw = Stopwatch.StartNew();
                raw.Step(steps);
                rw.Stop();
                long r1 = GC.GetAllocatedBytesForCurrentThread();
                // The same physics steps the app ran in those frames, spread over the same frame count.
                rawTimes.Add(rw.Elapsed.TotalMicroseconds / frames);
                rawBytes = Math.Max(rawBytes, (r1 - r0) / frames);
            }
            double appMedian = Median(appTimes), rawMedian = Median(rawTimes);
            Console.WriteLine($"{beads,5} | {appMedian,12:F1} | {rawMedian,17:F1} | {appMedian / rawMedian,5:F2} | {appBytes,15} | {rawBytes,15}");
            app.Shutdown();
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s[s.Count / 2];
    }

    static void CopyDirectory(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}

/// <summary>A bare Jitter2 world with the app's chamber and copies of its beads, stepped with no engine around it.</summary>
sealed class RawWorld : IDisposable
{
    readonly World _world = new();
    readonly RigidBody _chamber;
    readonly JVector _spin;

    RawWorld(World template, RigidBody chamberSource, Vector3 spin)
    {
        _world.Gravity = template.Gravity;
        _world.SubstepCount = template.SubstepCount;
        _world.SolverIterations = template.SolverIterations;
        _chamber = _world.CreateRigidBody();
        _spin = PhysicsWorld.ToJ(spin);
        _ = chamberSource;
    }

    public static RawWorld CopyOf(Game game, KaleidoscopeSceneRefs refs)
    {
        var catalog = game.Services.Get<ContentCatalog>();
        var templates = new Dictionary<string, TemplateAsset>();
        foreach (var e in catalog.Index.Entries.Where(e => e.Kind == ContentKinds.Template))
        {
            var op = catalog.LoadAssetAsync<TemplateAsset>(e.Key);
            while (!op.IsDone) { Thread.Sleep(1); catalog.Poll(); }
            if (op.Result is { } t) templates[t.Name] = t;
        }
        var source = refs.ChamberBody.Body!;
        // Spin of the app's chamber: rotation speed × spin factor about its own Y axis, in world coordinates.
        float degreesPerSecond = refs.Manager._rotation_speed * 0.5f; // the start spin factor; no shuffle level is set here
        var axis = Vector3.Transform(Vector3.UnitY, refs.Chamber.Transform.Rotation);
        var raw = new RawWorld(game.Physics.World, source, axis * degreesPerSecond * MathUtil.Deg2Rad);
        raw.BuildChamber(source);
        foreach (var keep in game.Scene.FindComponents<bead_keep_in>())
        {
            var go = keep.GameObject;
            var from = go.GetComponent<Rigidbody>()!;
            var b = raw._world.CreateRigidBody();
            b.AddShapes(templates[go.Name].CreateShapes());
            b.Position = from.Body!.Position;
            b.Orientation = from.Body.Orientation;
            b.Velocity = from.Body.Velocity;
            b.AngularVelocity = from.Body.AngularVelocity;
            b.Friction = from.Body.Friction;
            b.Restitution = from.Body.Restitution;
            b.Damping = from.Body.Damping;
            b.SetMassInertia(templates[go.Name].Mass);
        }
        return raw;
    }

    void BuildChamber(RigidBody source)
    {
        var shapes = new List<RigidBodyShape>();
        foreach (var (c, size, r) in ChamberBuilder.Walls())
            shapes.Add(new TransformedShape(new BoxShape(size.X, size.Y, size.Z), PhysicsWorld.ToJ(c), JMatrix.CreateFromQuaternion(PhysicsWorld.ToJ(r))));
        _chamber.AddShapes(shapes);
        _chamber.Position = source.Position;
        _chamber.Orientation = source.Orientation;
        _chamber.Friction = source.Friction;
        _chamber.Restitution = source.Restitution;
        _chamber.MotionType = MotionType.Kinematic;
    }

    public void Step(long steps)
    {
        for (long i = 0; i < steps; i++)
        {
            _chamber.AngularVelocity = _spin;
            _chamber.SetActivationState(true);
            _world.Step(0.02f, false);
        }
    }

    public void Dispose() => _world.Dispose();
}
