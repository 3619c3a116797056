using System.Numerics;
using Engine.Rendering;

namespace Kaleidoscope.Scenes;

/// <summary>
/// How many beads the chamber camera's triangle holds: a bead counts when its bounds, as the camera
/// projects them, overlap the triangle, covered by another bead or not. Geometric, so it is the same
/// headless and in a window; the window's frame statistics print it. Each corner of the triangle shows at
/// a vertex where tiles meet, so a corner without beads is a dark hole repeated over the whole pattern:
/// the census also tells which of the three corner regions (the third of the triangle nearest each corner,
/// from the corner a third of the way to the other two) hold a bead.
/// </summary>
public sealed class BeadsInView : IFrameCensus
{
    readonly kaleidoscope_manager _manager;
    readonly Camera _camera;
    readonly float _aspect;
    readonly Dictionary<Mesh, (Vector3[] points, int version)> _outlines = new();
    float[] _widths = new float[64];
    int _held;

    /// <summary>The corners in the picture's units (−1..1 both ways, y up), in the order of <see cref="CornerNames"/>.</summary>
    static readonly Vector2[] s_corners = { new(0f, 1f), new(-1f, -1f), new(1f, -1f) };
    public static readonly IReadOnlyList<string> CornerNames = new[] { "apex", "left", "right" };
    /// <summary>Bits of <see cref="HeldRegions"/> when every corner region holds a bead.</summary>
    public const int AllCorners = 0b111;

    public BeadsInView(kaleidoscope_manager manager, Camera camera, float pictureAspect)
    {
        _manager = manager;
        _camera = camera;
        _aspect = pictureAspect;
    }

    public string Label => "beads in view";

    public string? RegionsLabel => "beads in corners";
    public IReadOnlyList<string> RegionNames => CornerNames;
    public int HeldRegions => _held;

    public bool Take(out int count, out float width)
    {
        count = Count(out width, out _held);
        return _manager.BeadsCount > 0;
    }

    public int Count(out float medianWidth) => Count(out medianWidth, out _);

    /// <summary>
    /// The beads whose projected bounds overlap the triangle, the median one's projected width over the
    /// triangle's side, and which corner regions a bead overlaps (bit k for corner k).
    /// </summary>
    public int Count(out float medianWidth, out int cornersHeld)
    {
        cornersHeld = 0;
        var ct = _camera.Transform;
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(ct.Rotation), out var toCamera);
        var eye = ct.Position;
        float tanY = MathF.Tan(_camera.FieldOfView * MathF.PI / 360f);
        float tanX = tanY * _aspect;
        var beads = _manager.BeadsGenerated;
        // Stryker disable once Equality : growing at an equal length only grows it sooner
        if (_widths.Length < beads.Count)
        {
            // Stryker disable once Linq,Arithmetic : the bead count alone is room enough until 128 beads show at once, and the triangle shows far fewer; doubling only spares growing again
            int size = Math.Max(beads.Count, 2 * _widths.Length);
            _widths = new float[size];
        }
        int n = 0;
        for (int b = 0; b < beads.Count; b++)
        {
            // Plain null checks, not a pattern: a mutation tool cannot then leave `mesh` unassigned.
            var go = beads[b]._shape_game_object;
            // Stryker disable once Statement : every bead in the list has its object; the check keeps the census safe all the same
            if (go == null) continue;
            var mesh = go.GetComponent<MeshRenderer>()?.Mesh;
            // Stryker disable once Statement : every bead is made with a mesh renderer and its mesh; the check keeps the census safe all the same
            if (mesh == null) continue;
            var points = Outline(mesh);
            var world = go.Transform.LocalToWorld;
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            bool behind = false;
            for (int k = 0; k < points.Length; k++)
            {
                var v = Vector3.Transform(Vector3.Transform(points[k], world) - eye, toCamera);
                float depth = -v.Z;
                // Stryker disable once Equality,Boolean,Statement : the chamber camera sits outside the chamber, so no bead reaches its plane
                if (depth <= 1e-4f) { behind = true; break; }
                float x = v.X / (depth * tanX), y = v.Y / (depth * tanY);
                x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x);
                y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
            }
            if (behind || !OverlapsTriangle(x0, y0, x1, y1)) continue;
            for (int c = 0; c < s_corners.Length; c++)
                if (OverlapsCorner(c, x0, y0, x1, y1)) cornersHeld |= 1 << c;
            // The triangle's base spans the picture's width: 2 in these units.
            _widths[n++] = (x1 - x0) / 2f;
        }
        if (n == 0) { medianWidth = 0f; return 0; }
        Array.Sort(_widths, 0, n);
        medianWidth = _widths[n / 2];
        return n;
    }

    /// <summary>
    /// Whether a rectangle of the picture (−1..1 both ways, y up) overlaps the triangle it shows: apex at
    /// the top middle, base along the bottom. Separating axes: the rectangle's two and the triangle's two slanted edges.
    /// </summary>
    public static bool OverlapsTriangle(float x0, float y0, float x1, float y1)
    {
        if (x1 < -1f || x0 > 1f || y1 < -1f || y0 > 1f) return false;
        // Left edge from (−1, −1) to (0, 1): inside where 2x − y + 1 ≥ 0; right edge: −2x − y + 1 ≥ 0.
        if (2f * x1 - y0 + 1f < 0f) return false;
        if (-2f * x0 - y0 + 1f < 0f) return false;
        return true;
    }

    /// <summary>Whether a rectangle of the picture overlaps the region of the triangle nearest corner k (0 apex, 1 left, 2 right).</summary>
    public static bool OverlapsCorner(int k, float x0, float y0, float x1, float y1)
    {
        var a = s_corners[k];
        var b = a + (s_corners[(k + 1) % 3] - a) / 3f;
        var c = a + (s_corners[(k + 2) % 3] - a) / 3f;
        return OverlapsTriangle(x0, y0, x1, y1, a, b, c);
    }

    /// <summary>Separating axes between a rectangle and any triangle: the rectangle's two and the triangle's three edge normals.</summary>
    static bool OverlapsTriangle(float x0, float y0, float x1, float y1, Vector2 a, Vector2 b, Vector2 c)
    {
        if (x1 < MathF.Min(a.X, MathF.Min(b.X, c.X)) || x0 > MathF.Max(a.X, MathF.Max(b.X, c.X))) return false;
        // Stryker disable once Linq : in each corner's third the corner itself lies lowest or these two lie level, so either of them gives the lowest point
        float lowerOfTwo = MathF.Min(b.Y, c.Y);
        // Stryker disable once Logical : each corner's third has a level edge, whose normal is the y axis: that edge's test below separates along y as well
        if (y1 < MathF.Min(a.Y, lowerOfTwo) || y0 > MathF.Max(a.Y, MathF.Max(b.Y, c.Y))) return false;
        Span<Vector2> t = stackalloc Vector2[] { a, b, c };
        Span<Vector2> r = stackalloc Vector2[] { new(x0, y0), new(x1, y0), new(x0, y1), new(x1, y1) };
        for (int e = 0; e < 3; e++)
        {
            var edge = t[(e + 1) % 3] - t[e];
            // Stryker disable once Unary : each corner's third is mirror-symmetric about an upright line, so the mirrored normals are its edges' normals too
            var normal = new Vector2(-edge.Y, edge.X);
            float tMin = float.MaxValue, tMax = float.MinValue, rMin = float.MaxValue, rMax = float.MinValue;
            foreach (var p in t) { float d = Vector2.Dot(p, normal); tMin = MathF.Min(tMin, d); tMax = MathF.Max(tMax, d); }
            foreach (var p in r) { float d = Vector2.Dot(p, normal); rMin = MathF.Min(rMin, d); rMax = MathF.Max(rMax, d); }
            if (rMax < tMin || rMin > tMax) return false;
        }
        return true;
    }

    /// <summary>The mesh's distinct points: their projection's bounds are the bead's outline as the camera sees it.</summary>
    Vector3[] Outline(Mesh mesh)
    {
        if (_outlines.TryGetValue(mesh, out var o) && o.version == mesh.Version) return o.points;
        var points = mesh.Vertices.Distinct().ToArray();
        _outlines[mesh] = (points, mesh.Version);
        return points;
    }
}
