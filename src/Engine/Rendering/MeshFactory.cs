using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Procedural meshes: boxes and faceted shapes with flat faces, round ones smooth. A flat face's normals lean
/// a little outward toward its edges, as a softly bevelled face would, so the light runs across it in a
/// gradient instead of filling it with one colour edge to edge.
/// </summary>
public static class MeshFactory
{
    /// <summary>How far a flat face's normals lean toward its edges (0: one normal for the whole face).</summary>
    public const float FaceBevel = 0.5f;
    /// <summary>The same for the broad faces of boxes and of discs' caps: wide enough that the glint in the middle
    /// stays small and the light runs all the way to the edges.</summary>
    public const float SlabBevel = 0.8f;

    static Vector3 Lean(Vector3 normal, Vector3 outward, float amount) => Vector3.Normalize(normal + outward * amount);

    /// <summary>An axis-aligned box centred on the origin.</summary>
    public static Mesh Box(string name, Vector3 size)
    {
        var h = size / 2f;
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var idx = new List<int>();
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // Four corners of the face whose centre is n*h, spanned by u and v.
            var c = n * h;
            var du = u * h;
            var dv = v * h;
            int b = verts.Count;
            verts.Add(c - du - dv); verts.Add(c + du - dv); verts.Add(c + du + dv); verts.Add(c - du + dv);
            foreach (var corner in new[] { -u - v, u - v, u + v, -u + v })
                norms.Add(Lean(n, Vector3.Normalize(corner), SlabBevel));
            idx.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return new Mesh(name, verts.ToArray(), norms.ToArray(), idx.ToArray());
    }

    /// <summary>A smooth sphere from a subdivided icosahedron (subdivisions 0..4).</summary>
    public static Mesh Sphere(string name, float radius, int subdivisions = 2)
    {
        subdivisions = Math.Clamp(subdivisions, 0, 4);
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int i = 0; i < v.Count; i++) v[i] = Vector3.Normalize(v[i]);
        var faces = new List<(int a, int b, int c)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11), (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9), (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        for (int s = 0; s < subdivisions; s++)
        {
            var mid = new Dictionary<long, int>();
            int Mid(int a, int b)
            {
                // Stryker disable once Equality : the key only has to be the same for both orders of an edge
                long k = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
                if (mid.TryGetValue(k, out int m)) return m;
                v.Add(Vector3.Normalize(v[a] + v[b]));
                return mid[k] = v.Count - 1;
            }
            var next = new List<(int, int, int)>(faces.Count * 4);
            foreach (var (a, b, c) in faces)
            {
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                next.Add((a, ab, ca)); next.Add((b, bc, ab)); next.Add((c, ca, bc)); next.Add((ab, bc, ca));
            }
            faces = next;
        }
        var idx = new List<int>(faces.Count * 3);
        foreach (var (a, b, c) in faces) { idx.Add(a); idx.Add(b); idx.Add(c); }
        return new Mesh(name, v.Select(p => p * radius).ToArray(), v.ToArray(), idx.ToArray());
    }

    /// <summary>A brilliant-cut gem: a flat table on a crown, the girdle, and a pointed pavilion, axis Y.</summary>
    public static Mesh Gem(string name, float radius, float crownHeight, float pavilionDepth, int facets = 8, float tableRatio = 0.55f)
    {
        facets = Math.Max(3, facets);
        var b = new FlatBuilder();
        var table = new Vector3[facets];
        var girdle = new Vector3[facets];
        for (int i = 0; i < facets; i++)
        {
            float a = MathF.Tau * i / facets;
            float a2 = a + MathF.PI / facets;
            table[i] = new Vector3(MathF.Cos(a2) * radius * tableRatio, crownHeight, MathF.Sin(a2) * radius * tableRatio);
            girdle[i] = new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
        }
        var top = new Vector3(0, crownHeight, 0);
        var culet = new Vector3(0, -pavilionDepth, 0);
        for (int i = 0; i < facets; i++)
        {
            int j = (i + 1) % facets;
            b.Triangle(top, table[j], table[i]);
            b.Triangle(girdle[i], table[i], girdle[j]);
            b.Triangle(girdle[j], table[i], table[j]);
            b.Triangle(culet, girdle[i], girdle[j]);
        }
        return b.Build(name);
    }

    /// <summary>A puffy star: a star outline in the XY plane raised to a point on both faces (Z).</summary>
    public static Mesh Star(string name, int points, float outerRadius, float innerRadius, float depth)
    {
        points = Math.Max(3, points);
        const float Up = MathF.PI / 2f;
        int n = points * 2;
        var rim = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            float turn = MathF.Tau * i / n;
            // Stryker disable once Arithmetic : going round the other way gives the same star, its first point still up
            float a = Up + turn;
            float r = i % 2 == 0 ? outerRadius : innerRadius;
            rim[i] = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0);
        }
        var front = new Vector3(0, 0, depth / 2f);
        var back = new Vector3(0, 0, -depth / 2f);
        var b = new FlatBuilder();
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            b.Triangle(front, rim[i], rim[j]);
            b.Triangle(back, rim[j], rim[i]);
        }
        return b.Build(name);
    }

    /// <summary>A smooth torus around the Y axis.</summary>
    public static Mesh Torus(string name, float majorRadius, float minorRadius, int segments = 24, int sides = 10)
    {
        segments = Math.Max(3, segments);
        sides = Math.Max(3, sides);
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var idx = new List<int>();
        for (int i = 0; i <= segments; i++)
        {
            float u = MathF.Tau * i / segments;
            var centre = new Vector3(MathF.Cos(u) * majorRadius, 0, MathF.Sin(u) * majorRadius);
            var outward = new Vector3(MathF.Cos(u), 0, MathF.Sin(u));
            for (int j = 0; j <= sides; j++)
            {
                float w = MathF.Tau * j / sides;
                var n = outward * MathF.Cos(w) + Vector3.UnitY * MathF.Sin(w);
                verts.Add(centre + n * minorRadius);
                norms.Add(n);
            }
        }
        int row = sides + 1;
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                int a = i * row + j, b2 = (i + 1) * row + j;
                idx.AddRange(new[] { a, a + 1, b2, b2, a + 1, b2 + 1 });
            }
        return new Mesh(name, verts.ToArray(), norms.ToArray(), idx.ToArray());
    }

    /// <summary>A smooth capsule along the Y axis: a cylinder of the given length capped by half spheres.</summary>
    public static Mesh Capsule(string name, float radius, float length, int segments = 16, int rings = 6)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var idx = new List<int>();
        // Latitude rows from the top pole to the bottom pole; the two hemispheres are pushed apart by length/2.
        int rows = rings * 2 + 1;
        for (int r = 0; r <= rows; r++)
        {
            bool upper = r <= rings;
            float phi = upper ? MathF.PI / 2f * r / rings : MathF.PI / 2f * (r - 1) / rings;
            float y = MathF.Cos(phi);
            float s = MathF.Sin(phi);
            float shift = upper ? length / 2f : -length / 2f;
            for (int k = 0; k <= segments; k++)
            {
                float a = MathF.Tau * k / segments;
                var n = new Vector3(MathF.Cos(a) * s, y, MathF.Sin(a) * s);
                verts.Add(n * radius + new Vector3(0, shift, 0));
                norms.Add(n);
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rows; r++)
            for (int k = 0; k < segments; k++)
            {
                int a = r * row + k, b = (r + 1) * row + k;
                idx.AddRange(new[] { a, a + 1, b, a + 1, b + 1, b });
            }
        return new Mesh(name, verts.ToArray(), norms.ToArray(), idx.ToArray());
    }

    /// <summary>A cylinder along the Y axis with flat caps: coins, discs and rods.</summary>
    public static Mesh Cylinder(string name, float radius, float height, int segments = 20)
    {
        segments = Math.Max(3, segments);
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var idx = new List<int>();
        float h = height / 2f;
        for (int k = 0; k <= segments; k++)
        {
            float a = MathF.Tau * k / segments;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            verts.Add(n * radius + new Vector3(0, h, 0)); norms.Add(n);
            verts.Add(n * radius - new Vector3(0, h, 0)); norms.Add(n);
        }
        for (int k = 0; k < segments; k++)
        {
            int a = k * 2;
            idx.AddRange(new[] { a, a + 2, a + 1, a + 1, a + 2, a + 3 });
        }
        foreach (bool top in new[] { true, false })
        {
            float side = top ? 1f : -1f;
            int centre = verts.Count;
            var n = new Vector3(0, side, 0);
            verts.Add(new Vector3(0, side * h, 0)); norms.Add(n);
            for (int k = 0; k <= segments; k++)
            {
                float a = MathF.Tau * k / segments;
                // The cap's rim leans outward: the disc reads as a bevelled coin, not a flat cut-out.
                verts.Add(new Vector3(MathF.Cos(a) * radius, side * h, MathF.Sin(a) * radius));
                norms.Add(Lean(n, new Vector3(MathF.Cos(a), 0, MathF.Sin(a)), 0.9f * SlabBevel));
            }
            for (int k = 0; k < segments; k++)
            {
                if (top) idx.AddRange(new[] { centre, centre + k + 2, centre + k + 1 });
                else idx.AddRange(new[] { centre, centre + k + 1, centre + k + 2 });
            }
        }
        return new Mesh(name, verts.ToArray(), norms.ToArray(), idx.ToArray());
    }

    /// <summary>
    /// A crystal shard: a jittered prism along Y with pointed ends, the same for the same seed.
    /// Its faces bulge out almost everywhere, but a jittered side can dip in by up to a tenth of the
    /// width, so the hull of its points (a collision shape made from them) is a little fuller than it.
    /// </summary>
    public static Mesh Shard(string name, int seed, float length, float width, int sides = 5)
    {
        sides = Math.Max(3, sides);
        var rng = new Random(seed);
        float Jitter(float value, float k) => value * Spread(k);
        // Stryker disable once Arithmetic : the jitter's spread is a look; the shard's size and repeatability are held
        float Spread(float k) => 1f + ((float)rng.NextDouble() * 2f - 1f) * k;
        float half = length / 2f;
        var upper = new Vector3[sides];
        var lower = new Vector3[sides];
        // Stryker disable once Arithmetic : how far the upper ring turns is a look
        float twist = (float)rng.NextDouble() * 0.6f;
        for (int i = 0; i < sides; i++)
        {
            float a = MathF.Tau * i / sides;
            float r = Jitter(width / 2f, 0.15f);
            upper[i] = new Vector3(MathF.Cos(a + twist) * r, Jitter(half * 0.45f, 0.3f), MathF.Sin(a + twist) * r);
            lower[i] = new Vector3(Jitter(MathF.Cos(a) * r, 0.1f), Jitter(-half * 0.35f, 0.3f), Jitter(MathF.Sin(a) * r, 0.1f));
        }
        var tip = new Vector3(Jitter(width * 0.08f, 1f), half, Jitter(width * 0.05f, 1f));
        // Stryker disable once Unary : which side of the axis the foot leans to is a look
        float footX = Jitter(-width * 0.05f, 1f);
        var foot = new Vector3(footX, -half * 0.8f, Jitter(width * 0.06f, 1f));
        var b = new FlatBuilder();
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            b.Triangle(tip, upper[j], upper[i]);
            b.Triangle(upper[i], upper[j], lower[j]);
            b.Triangle(upper[i], lower[j], lower[i]);
            b.Triangle(foot, lower[i], lower[j]);
        }
        return b.Build(name);
    }

    /// <summary>A copy of a mesh moved and turned in its own coordinates.</summary>
    public static Mesh Transformed(Mesh mesh, Vector3 offset, Quaternion rotation, string? name = null)
    {
        var v = new Vector3[mesh.Vertices.Length];
        var n = new Vector3[mesh.Normals.Length];
        for (int i = 0; i < v.Length; i++) v[i] = Vector3.Transform(mesh.Vertices[i], rotation) + offset;
        for (int i = 0; i < n.Length; i++) n[i] = Vector3.Transform(mesh.Normals[i], rotation);
        return new Mesh(name ?? mesh.Name, v, n, (int[])mesh.Indices.Clone());
    }

    /// <summary>Collects triangles with their own face normal; winding is turned outward from the origin.</summary>
    sealed class FlatBuilder
    {
        readonly List<Vector3> _v = new();
        readonly List<Vector3> _n = new();
        readonly List<int> _i = new();

        public void Triangle(Vector3 a, Vector3 b, Vector3 c)
        {
            var n = Vector3.Cross(b - a, c - a);
            if (n == Vector3.Zero) return;
            n = Vector3.Normalize(n);
            // Every point of the face is as far along its normal, so any corner tells which way it faces. The
            // shapes give their faces outward already: the turn is a guard.
            // Stryker disable once Unary,Block : no face of these shapes needs turning
            if (MathF.Sign(Vector3.Dot(n, a)) == -1) { (b, c) = (c, b); n = -n; }
            int k = _v.Count;
            _v.Add(a); _v.Add(b); _v.Add(c);
            var centre = (a + b + c) / 3f;
            float reach = MathF.Max(Vector3.Distance(a, centre), MathF.Max(Vector3.Distance(b, centre), Vector3.Distance(c, centre)));
            _n.Add(Lean(n, (a - centre) / reach, FaceBevel)); _n.Add(Lean(n, (b - centre) / reach, FaceBevel)); _n.Add(Lean(n, (c - centre) / reach, FaceBevel));
            _i.Add(k); _i.Add(k + 1); _i.Add(k + 2);
        }

        public Mesh Build(string name) => new(name, _v.ToArray(), _n.ToArray(), _i.ToArray());
    }
}
