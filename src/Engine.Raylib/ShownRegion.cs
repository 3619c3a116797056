using System.Numerics;
using Engine.Rendering;
using Engine.UI;
using Engine.Core;

namespace Engine.Raylib;

/// <summary>
/// The part of a camera picture that the canvas samples: the convex hull of the UVs of every textured mesh
/// showing it, in picture pixels (origin top-left). The camera need only draw inside it; the rest of the
/// picture is never seen. Allocates nothing once its lists have grown.
/// </summary>
sealed class ShownRegion
{
    /// <summary>Pixels kept around the hull: bilinear sampling at the edge reads the next texel too.</summary>
    public const float Margin = 2f;

    readonly List<UITexturedMesh> _meshes = new();
    readonly List<Vector2> _points = new();
    readonly List<Vector2> _hull = new();
    static readonly Comparison<Vector2> s_byXThenY = (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y);

    /// <summary>Hull corners in picture pixels, counter-clockwise on screen (y down); empty when the whole picture is drawn.</summary>
    public IReadOnlyList<Vector2> Hull => _hull;
    public int X0 { get; private set; }
    public int Y0 { get; private set; }
    public int X1 { get; private set; }
    public int Y1 { get; private set; }

    /// <summary>
    /// Canvas units one pixel of the picture's own size covers where it is shown largest (the tiles' zoom);
    /// 0 when nothing shows it.
    /// </summary>
    public float Magnification { get; private set; }

    /// <summary>Works out what of the picture the scene's active textured meshes show; false when nothing shows it.</summary>
    public bool Update(Scene scene, RenderPicture picture) => Update(scene, picture, picture.Width, picture.Height);

    /// <summary>As <see cref="Update(Scene, RenderPicture)"/>, in the pixels of a texture of the given size that holds the picture.</summary>
    public bool Update(Scene scene, RenderPicture picture, int width, int height)
    {
        _points.Clear();
        _hull.Clear();
        Magnification = 0f;
        scene.FindComponents(_meshes);
        for (int m = 0; m < _meshes.Count; m++)
        {
            var mesh = _meshes[m];
            if (!ReferenceEquals(mesh.Source, picture) || !mesh.IsActiveAndEnabled) continue;
            var uvs = mesh.UVs;
            var idx = mesh.Indices;
            Magnification = MathF.Max(Magnification, MeshMagnification(mesh, picture));
            // The tiles share a handful of corners; keep each corner once.
            for (int i = 0; i < idx.Length; i++)
            {
                var p = new Vector2(uvs[idx[i]].X * width, uvs[idx[i]].Y * height);
                if (!_points.Contains(p)) _points.Add(p);
            }
        }
        if (_points.Count < 3) return false;
        BuildHull();
        // Stryker disable once Statement : the hull is read only after an update that says the picture is shown
        if (_hull.Count < 3) { _hull.Clear(); return false; }
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in _hull)
        {
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        X0 = Math.Clamp((int)MathF.Floor(x0 - Margin), 0, width);
        Y0 = Math.Clamp((int)MathF.Floor(y0 - Margin), 0, height);
        X1 = Math.Clamp((int)MathF.Ceiling(x1 + Margin), 0, width);
        Y1 = Math.Clamp((int)MathF.Ceiling(y1 + Margin), 0, height);
        return X1 > X0 && Y1 > Y0;
    }

    /// <summary>From the mesh's first triangle of any size: the square root of its area on the canvas over its area in picture pixels.</summary>
    static float MeshMagnification(UITexturedMesh mesh, RenderPicture picture)
    {
        var idx = mesh.Indices;
        var world = mesh.Transform.LocalToWorld;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            // An index past the UVs fails in the corner loop after this anyway; one past the positions is skipped.
            if (a >= mesh.Positions.Length || b >= mesh.Positions.Length || c >= mesh.Positions.Length) continue;
            var size = new Vector2(picture.Width, picture.Height);
            float uvArea = MathF.Abs(Cross(mesh.UVs[a] * size, mesh.UVs[b] * size, mesh.UVs[c] * size));
            // Stryker disable once Equality : an area of exactly the threshold is as good as none
            if (uvArea < 1e-3f) continue;
            static Vector2 At(Vector2 p, System.Numerics.Matrix4x4 m) { var v = Vector3.Transform(new Vector3(p, 0), m); return new Vector2(v.X, v.Y); }
            float canvasArea = MathF.Abs(Cross(At(mesh.Positions[a], world), At(mesh.Positions[b], world), At(mesh.Positions[c], world)));
            return MathF.Sqrt(canvasArea / uvArea);
        }
        return 0f;
    }

    // Monotone chain; collinear points are dropped.
    void BuildHull()
    {
        _points.Sort(s_byXThenY);
        for (int pass = 0; pass < 2; pass++)
        {
            int start = _hull.Count;
            for (int k = 0; k < _points.Count; k++)
            {
                // Stryker disable once Equality : walked from the other end, the hull holds the same corners
                var p = _points[pass == 0 ? k : _points.Count - 1 - k];
                while (_hull.Count >= start + 2 && Cross(_hull[^2], _hull[^1], p) <= 0) _hull.RemoveAt(_hull.Count - 1);
                _hull.Add(p);
            }
            _hull.RemoveAt(_hull.Count - 1);
        }
    }

    static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>
    /// For each hull edge, a quad covering the outside of that edge (moved out by the margin); together
    /// they cover everything outside the hull. Four corners per quad, in order.
    /// </summary>
    public void OutsideQuads(List<Vector2> corners, float reach)
    {
        corners.Clear();
        int n = _hull.Count;
        for (int i = 0; i < n; i++)
        {
            var a = _hull[i];
            var b = _hull[(i + 1) % n];
            var d = Vector2.Normalize(b - a);
            // The hull turns left (positive cross) in these coordinates, so the outside is on the right.
            var outward = new Vector2(d.Y, -d.X);
            // Each quad reaches past the edge's ends and far out, so neighbouring quads overlap past the corners.
            var along = d * reach;
            var far = outward * reach;
            var a0 = a + outward * Margin - along;
            var b0 = b + outward * Margin + along;
            corners.Add(a0);
            corners.Add(b0);
            corners.Add(b0 + far);
            corners.Add(a0 + far);
        }
    }
}
