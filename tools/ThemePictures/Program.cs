// Renders the theme pictures that the interface's shape and colour lists and the welcome window show
// (content/images/shapes_<name>.png and colors_<name>.png, the "image" of each theme in content/scene.json),
// from the app's own beads: templates and materials come through the content catalogue, each bead comes
// to rest on a floor under the physics, the beads are gathered into a wide heap, and the GL renderer
// draws it with the theme's spot light over black and over white to recover a transparent background.
//
// Regenerate after a theme, a bead template or a material changes (from the repository root):
//   dotnet build tools/ThemePictures -c Release
//   xvfb-run -a -s "-screen 0 1280x720x24" dotnet tools/ThemePictures/bin/Release/net10.0/ThemePictures.dll
// Options: --content DIR (default ./content), --out DIR (default <content>/images), --width/--height PIXELS
// (default 256×144: the interface shows the pictures in frames from 2:1 to about 3:2), --pairings DIR (instead:
// every shape theme with every colour theme, DIR/<shapes>_<colours>.png, to look at side by side).
// Every picture has its own fixed seed, so a rerun gives the same pictures (now and then one bead of a
// heap comes to rest a little differently; the physics solves one bead's contacts in a varying order).
using System.Numerics;
using Engine.Core;
using Engine.Platform.Content;
using Engine.Physics;
using Engine.Raylib;
using Engine.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Kaleidoscope.Composition;
using Kaleidoscope.Scenes;
using ConfigFlags = Raylib_cs.ConfigFlags;
using TraceLogLevel = Raylib_cs.TraceLogLevel;
using RL = Raylib_cs.Raylib;
using Kaleidoscope.Shared;

namespace ThemePictures;

static class Program
{
    const int BeadCount = 12;
    // Drawn at four times the size and box-filtered down: render pictures have no multisampling.
    const int Supersample = 4;
    const float FieldOfView = 30f;
    const int SettleSteps = 200;

    static int Main(string[] args)
    {
        string content = "content";
        string? output = null, pairings = null;
        int width = 256, height = 144;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--content": content = args[i + 1]; break;
                case "--out": output = args[i + 1]; break;
                case "--pairings": pairings = Path.GetFullPath(args[i + 1]); break;
                case "--width": width = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--height": height = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        content = Path.GetFullPath(content);
        output = Path.GetFullPath(output ?? Path.Combine(content, "images"));
        if (!File.Exists(Path.Combine(content, "scene.json")))
        {
            Console.Error.WriteLine($"{content} holds no scene.json; run from the repository root or pass --content");
            return 2;
        }
        var themes = SceneContent.Load(content);
        var data = Directory.CreateTempSubdirectory("theme-pictures-");
        try
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            RL.SetConfigFlags(ConfigFlags.HiddenWindow);
            RL.InitWindow(width, height, "Theme pictures");
            using var studio = new Studio(content, data.FullName, width, height);
            var colours = themes.ThemesMaterials.ToDictionary(t => t.Name);
            if (pairings != null)
            {
                foreach (var shapes in themes.ThemesShapes)
                    foreach (var colour in themes.ThemesMaterials)
                        studio.Render(Path.Combine(pairings, $"{shapes.Name}_{colour.Name}.png"), Path.Combine(pairings, $"{shapes.Name}_{colour.Name}.png"),
                            shapes.Shapes, colour.Materials, colour.LightIntensity, Seed(shapes.Name + colour.Name));
                return studio.Failures == 0 ? 0 : 1;
            }
            foreach (var theme in themes.ThemesShapes)
            {
                if (theme.Image == null) continue;
                var materials = colours[theme.DefaultMaterials];
                studio.Render(Path.Combine(content, theme.Image), Path.Combine(output, Path.GetFileName(theme.Image)),
                    theme.Shapes, materials.Materials, materials.LightIntensity, Seed(theme.Name));
            }
            // One neutral set of shapes for every colour theme, so the pictures differ only in colour.
            var neutral = themes.ThemesShapes.Take(2).SelectMany(t => t.Shapes).ToList();
            foreach (var theme in themes.ThemesMaterials)
            {
                if (theme.Image == null) continue;
                studio.Render(Path.Combine(content, theme.Image), Path.Combine(output, Path.GetFileName(theme.Image)),
                    neutral, theme.Materials, theme.LightIntensity, Seed(theme.Name));
            }
            return studio.Failures == 0 ? 0 : 1;
        }
        finally
        {
            if (RL.IsWindowReady()) RL.CloseWindow();
            data.Delete(recursive: true);
        }
    }

    /// <summary>A seed from the theme's name, stable across runs and unaffected by other themes.</summary>
    static int Seed(string name)
    {
        int h = 17;
        foreach (char c in name) h = unchecked(h * 31 + c);
        return h;
    }

    /// <summary>One game with a dish, a camera and a spot light; each picture drops a fresh heap into it.</summary>
    sealed class Studio : IDisposable
    {
        readonly Game _game;
        readonly ContentCatalog _catalog;
        readonly RaylibRenderer _renderer = new() { CanvasSize = ReferenceCanvas.Size };
        readonly RenderPicture _picture;
        Camera _camera = null!;
        SpotLight _light = null!;

        public int Failures { get; private set; }

        readonly int _width, _height;

        public Studio(string content, string data, int width, int height)
        {
            _game = new Game(new GameOptions { DataDirectory = data, Renderer = _renderer, LogToFile = false, RandomSeed = 1 });
            _game.Application.ContentPath = content;
            _catalog = new ContentCatalog(_game, new ContentCatalogOptions
            {
                ContentDirectory = content,
                CacheDirectory = Path.Combine(data, ContentCatalogOptions.CacheFolderName),
                BytesPerSecond = 0,
            });
            _catalog.RegisterComponent(nameof(bead_keep_in), static () => new bead_keep_in());
            _width = width;
            _height = height;
            _picture = new RenderPicture("theme", width * Supersample, height * Supersample);
            _game.LoadScene(scene =>
            {
                BuildFloor(scene);
                _camera = scene.CreateObject("Camera").AddComponent<Camera>();
                _camera.FieldOfView = FieldOfView;
                _camera.TargetPicture = _picture;
                _light = scene.CreateObject("Spotlight").AddComponent<SpotLight>();
            });
            _game.Time.TimeScale = 0f;
            Wait(_catalog.InitializeAsync());
        }

        const float LaneSpacing = 3f;

        /// <summary>An invisible floor, long enough for every bead to settle in a lane of its own.</summary>
        static void BuildFloor(Scene scene)
        {
            var body = new Rigidbody { IsKinematic = true, Friction = 0.6f, Restitution = 0.05f };
            float length = LaneSpacing * (BeadCount + 1);
            body.AddShape(new TransformedShape(new BoxShape(length, 0.2f, 40f), new JVector(length / 2f - LaneSpacing, -0.1f, 0)));
            scene.CreateObject("Floor").AddComponent(body);
        }

        public void Render(string sourceImage, string target, IReadOnlyList<string> shapes, IReadOnlyList<string> materialKeys,
            float lightIntensity, int seed)
        {
            var random = new Random(seed);
            // Frozen while materials and beads arrive (loads take a varying number of frames).
            _game.Time.TimeScale = 0f;
            var loads = materialKeys.Select(k => _catalog.LoadAssetAsync<Material>(k)).ToList();
            foreach (var op in loads) Wait(op);
            var materials = loads.Where(o => o.Status == AsyncOperationStatus.Succeeded).Select(o => o.Result!).ToList();
            if (materials.Count != loads.Count)
            {
                foreach (var o in loads.Where(o => o.Status != AsyncOperationStatus.Succeeded)) Console.Error.WriteLine(o.Error);
                Failures++;
                foreach (var o in loads) o.Release();
                return;
            }

            // Every shape and every colour about equally often, in a seeded shuffle.
            var shapeOrder = Enumerable.Range(0, BeadCount).Select(i => shapes[i % shapes.Count]).OrderBy(_ => random.Next()).ToList();
            var colourOrder = Enumerable.Range(0, BeadCount).Select(i => materials[i % materials.Count]).OrderBy(_ => random.Next()).ToList();
            var beads = new List<GameObject>();
            for (int i = 0; i < BeadCount; i++)
            {
                // Each dropped alone in its own lane at its own random angle: beads that never touch settle
                // (nearly) the same way every run; heaps of touching beads came out different each time.
                var position = new Vector3(i * LaneSpacing, 0.45f, 0);
                var axis = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f) + new Vector3(1e-3f));
                var rotation = Quaternion.CreateFromAxisAngle(axis, random.NextSingle() * MathF.Tau);
                var op = _catalog.InstantiateAsync(shapeOrder[i], position, rotation, null);
                Wait(op);
                if (op.Status != AsyncOperationStatus.Succeeded || op.Result == null)
                {
                    Console.Error.WriteLine(op.Error);
                    Failures++;
                    continue;
                }
                var renderer = op.Result.GetComponentInChildren<MeshRenderer>();
                // As in the app: one material of the colour theme on every slot of a bead.
                if (renderer != null) renderer.Materials = renderer.Materials.Select(_ => colourOrder[i]).ToArray();
                // Heavily damped so that round beads come to rest instead of rolling into a neighbour's lane.
                if (op.Result.GetComponent<Rigidbody>() is { } body) body.Damping = (0.5f, 0.5f);
                beads.Add(op.Result);
            }
            // Whole physics steps only, the same number for every picture: the heap does not depend on frame timing.
            _game.Time.TimeScale = 1f;
            for (int f = 0; f < SettleSteps; f++) _game.RunFrame(_game.Time.FixedDeltaTime);
            _game.Time.TimeScale = 0f;
            Gather(beads, random);

            Frame(beads, lightIntensity);
            _camera.BackgroundColor = Engine.Core.Color.Black;
            _game.RunFrame(1 / 60.0);
            var overBlack = _renderer.ReadPicture(_picture);
            _camera.BackgroundColor = Engine.Core.Color.White;
            _game.RunFrame(1 / 60.0);
            var overWhite = _renderer.ReadPicture(_picture);
            if (overBlack == null || overWhite == null)
            {
                Console.Error.WriteLine($"{target}: nothing was drawn");
                Failures++;
            }
            else
            {
                var rgba = Matte(overBlack, overWhite, _width, _height, Supersample);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                var png = Png.EncodeRgba(_width, _height, rgba);
                File.WriteAllBytes(target, png);
                Console.WriteLine($"{target}: {png.Length / 1024.0:F1} KB");
                if (Path.GetFullPath(sourceImage) != Path.GetFullPath(target))
                    Console.WriteLine($"  (the theme names {sourceImage})");
            }

            foreach (var b in beads) _catalog.ReleaseInstance(b);
            foreach (var o in loads) o.Release();
            _game.RunFrame(1 / 60.0);
        }

        /// <summary>
        /// Moves the settled beads together into a wide cluster: each keeps its resting pose, turned about
        /// the vertical at random, and takes the first free place on a spiral out from the middle.
        /// </summary>
        static void Gather(List<GameObject> beads, Random random)
        {
            var placed = new List<(Vector2 at, float radius)>();
            foreach (var bead in beads)
            {
                var t = bead.Transform;
                // The resting pose rounded: contacts of one bead are solved in a varying order, and the
                // last digits of where it comes to rest vary from run to run.
                var rest = t.Rotation;
                static float R(float v) => MathF.Round(v * 50f) / 50f;
                rest = Quaternion.Normalize(new Quaternion(R(rest.X), R(rest.Y), R(rest.Z), R(rest.W)));
                var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, random.NextSingle() * MathF.Tau) * rest;
                var (radius, bottom) = Footprint(bead, rotation);
                Vector2 at = Vector2.Zero;
                for (int k = 0; k < 4000; k++)
                {
                    float a = k * 2.39996f, r = 0.012f * MathF.Sqrt(k);
                    // Stretched sideways: the pictures are wider than tall.
                    at = new Vector2(MathF.Cos(a) * r * 1.9f, MathF.Sin(a) * r);
                    var here = at;
                    if (placed.TrueForAll(p => Vector2.Distance(p.at, here) >= p.radius + radius - 0.02f)) break;
                }
                placed.Add((at, radius));
                // Resting on the floor whatever happened in its lane.
                t.LocalPosition = new Vector3(at.X, -bottom, at.Y);
                t.LocalRotation = rotation;
                bead.GetComponent<Rigidbody>()?.SyncFromTransform();
            }
        }

        /// <summary>How far the bead reaches sideways from its centre in the given pose, and its lowest point.</summary>
        static (float reach, float bottom) Footprint(GameObject bead, Quaternion rotation)
        {
            var renderer = bead.GetComponent<MeshRenderer>();
            float reach = 0.1f, bottom = 0f;
            foreach (var mesh in new[] { renderer?.Mesh, renderer?.SecondaryMesh })
                if (mesh != null)
                    foreach (var v in mesh.Vertices)
                    {
                        var p = Vector3.Transform(v, rotation);
                        reach = MathF.Max(reach, MathF.Sqrt(p.X * p.X + p.Z * p.Z));
                        bottom = MathF.Min(bottom, p.Y);
                    }
            return (reach, bottom);
        }

        /// <summary>Aims the camera and the light at the settled heap so that it fills the picture.</summary>
        void Frame(List<GameObject> beads, float lightIntensity)
        {
            const float margin = 0.22f; // about a bead's half size, so the outer beads are whole
            var view = Vector3.Normalize(new Vector3(0f, 1f, 0.75f));
            var right = Vector3.UnitX;
            var up = Vector3.Cross(view, right);
            float minR = float.MaxValue, maxR = float.MinValue, minU = float.MaxValue, maxU = float.MinValue;
            var centre = Vector3.Zero;
            foreach (var b in beads)
            {
                var p = b.Transform.Position;
                centre += p;
                float r = Vector3.Dot(p, right), u = Vector3.Dot(p, up);
                minR = MathF.Min(minR, r - margin); maxR = MathF.Max(maxR, r + margin);
                minU = MathF.Min(minU, u - margin); maxU = MathF.Max(maxU, u + margin);
            }
            if (beads.Count == 0) { minR = minU = -0.5f; maxR = maxU = 0.5f; }
            centre /= Math.Max(1, beads.Count);
            float depth = Vector3.Dot(centre, view);
            var middle = right * ((minR + maxR) / 2f) + up * ((minU + maxU) / 2f) + view * depth;

            float tanV = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
            float tanH = tanV * _width / _height;
            float distance = MathF.Max((maxU - minU) / 2f / tanV, (maxR - minR) / 2f / tanH) * 1.08f + margin;
            Place(_camera.Transform, middle + view * distance, middle);

            var fromLight = Vector3.Normalize(new Vector3(-0.45f, 1f, 0.55f));
            const float lightDistance = 6f;
            Place(_light.Transform, middle + fromLight * lightDistance, middle);
            // Wide enough that the whole heap sits inside the bright part of the cone.
            float reach = MathF.Max(maxR - minR, maxU - minU) / 2f;
            _light.SpotAngle = 2f * MathF.Atan(reach * 1.9f / lightDistance) * 180f / MathF.PI;
            _light.Intensity = lightIntensity;
        }

        static void Place(Transform t, Vector3 position, Vector3 target)
        {
            var forward = Vector3.Normalize(target - position);
            var right = Vector3.Normalize(Vector3.Cross(forward, Vector3.UnitY));
            var up = Vector3.Cross(right, forward);
            t.LocalPosition = position;
            // CreateWorld points -Z along forward, the way cameras and lights look.
            t.LocalRotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateWorld(Vector3.Zero, forward, up)));
        }

        /// <summary>
        /// Recovers colour and coverage from the same frame drawn over black and over white (glass beads
        /// let the background through), then box-filters the premultiplied result down by the given factor.
        /// </summary>
        static byte[] Matte(byte[] black, byte[] white, int outW, int outH, int factor)
        {
            int width = outW * factor;
            var result = new byte[outW * outH * 4];
            for (int oy = 0; oy < outH; oy++)
                for (int ox = 0; ox < outW; ox++)
                {
                    double r = 0, g = 0, b = 0, alpha = 0;
                    for (int sy = 0; sy < factor; sy++)
                        for (int sx = 0; sx < factor; sx++)
                        {
                            int i = ((oy * factor + sy) * width + ox * factor + sx) * 4;
                            double through = (white[i] - black[i] + white[i + 1] - black[i + 1] + white[i + 2] - black[i + 2]) / (3 * 255.0);
                            alpha += Math.Clamp(1 - through, 0, 1);
                            r += black[i];
                            g += black[i + 1];
                            b += black[i + 2];
                        }
                    int o = (oy * outW + ox) * 4;
                    double n = factor * factor;
                    double a = alpha / n;
                    if (a < 1.5 / 255) continue; // fully clear: leave it 0,0,0,0 so it packs well
                    result[o] = (byte)Math.Clamp(Math.Round(r / n / a), 0, 255);
                    result[o + 1] = (byte)Math.Clamp(Math.Round(g / n / a), 0, 255);
                    result[o + 2] = (byte)Math.Clamp(Math.Round(b / n / a), 0, 255);
                    result[o + 3] = (byte)Math.Clamp(Math.Round(a * 255), 0, 255);
                }
            return result;
        }

        void Wait(AsyncOperation op)
        {
            for (int i = 0; i < 600 && !op.IsDone; i++) _game.RunFrame(1 / 60.0);
            if (!op.IsDone) throw new TimeoutException($"{op.DebugName} did not finish");
        }

        public void Dispose()
        {
            _catalog.Dispose();
            _game.Dispose();
        }
    }
}
