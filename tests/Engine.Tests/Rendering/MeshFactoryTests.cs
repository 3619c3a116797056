using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MeshFactoryTests
{
    public static TheoryData<string> Shapes => new() { "box", "sphere", "gem", "pointed gem", "star", "torus", "capsule", "cylinder", "shard" };

    static Mesh Make(string shape) => shape switch
    {
        "box" => MeshFactory.Box("m", new Vector3(2, 1, 0.5f)),
        "sphere" => MeshFactory.Sphere("m", 1.5f, 2),
        "gem" => MeshFactory.Gem("m", 1.2f, 0.3f, 0.8f, 8, 0.55f),
        // No table: the crown's top triangles have no area and are left out.
        "pointed gem" => MeshFactory.Gem("m", 1.2f, 0.3f, 0.8f, 8, 0f),
        "star" => MeshFactory.Star("m", 5, 1f, 0.4f, 0.3f),
        "torus" => MeshFactory.Torus("m", 1.5f, 0.25f, 24, 10),
        "capsule" => MeshFactory.Capsule("m", 0.5f, 2f, 16, 6),
        "cylinder" => MeshFactory.Cylinder("m", 1.5f, 0.2f, 20),
        "shard" => MeshFactory.Shard("m", 11, 2f, 0.6f, 5),
        _ => throw new ArgumentException(shape),
    };

    // Vertices at one place count as one, so seams and flat faces (which repeat their corners) still join up.
    static (Vector3 a, Vector3 b, Vector3 c)[] Triangles(Mesh m)
    {
        var list = new List<(Vector3, Vector3, Vector3)>();
        for (int i = 0; i < m.Indices.Length; i += 3)
            list.Add((m.Vertices[m.Indices[i]], m.Vertices[m.Indices[i + 1]], m.Vertices[m.Indices[i + 2]]));
        return list.ToArray();
    }

    static (long, long, long) Key(Vector3 v) => ((long)MathF.Round(v.X * 1e4f), (long)MathF.Round(v.Y * 1e4f), (long)MathF.Round(v.Z * 1e4f));

    static float SignedVolume(Mesh m) =>
        Triangles(m).Sum(t => Vector3.Dot(t.a, Vector3.Cross(t.b, t.c))) / 6f;

    static (Vector3 min, Vector3 max) Bounds(Mesh m) =>
        (m.Vertices.Aggregate(Vector3.Min), m.Vertices.Aggregate(Vector3.Max));

    // A drawable solid: every index is a vertex, every vertex has a unit normal, the surface is closed
    // with every edge walked once each way (so the winding agrees everywhere), it encloses a positive
    // volume (so the winding faces out), and each corner's normal leans the way its triangle faces.
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_shape_is_a_closed_outward_facing_solid_with_unit_normals(string shape)
    {
        var m = Make(shape);
        Assert.Equal(m.Vertices.Length, m.Normals.Length);
        Assert.NotEmpty(m.Indices);
        Assert.Equal(0, m.Indices.Length % 3);
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.Vertices.Length - 1));
        Assert.All(m.Normals, n => Assert.Equal(1f, n.Length(), 3));

        var edges = new Dictionary<((long, long, long), (long, long, long)), int>();
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var (a, b, c) = (m.Vertices[m.Indices[i]], m.Vertices[m.Indices[i + 1]], m.Vertices[m.Indices[i + 2]]);
            var face = Vector3.Cross(b - a, c - a);
            if (face.Length() < 1e-6f) continue; // the poles of a capsule close in on one point
            face = Vector3.Normalize(face);
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(face, m.Normals[m.Indices[i + k]]) > 0.6f, $"{shape}: corner {i + k} leans away from its face");
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
            {
                var e = (Key(p), Key(q));
                edges[e] = edges.GetValueOrDefault(e) + 1;
            }
        }
        foreach (var ((p, q), n) in edges)
        {
            Assert.Equal(1, n);
            Assert.True(edges.ContainsKey((q, p)), $"{shape}: edge {p}->{q} has no neighbour walking it back");
        }
        Assert.True(SignedVolume(m) > 0f, $"{shape} is turned inside out");
    }

    // What each shape encloses and how far it reaches, worked out from its outline.
    [Fact]
    public void Shapes_have_the_size_and_volume_their_measures_give()
    {
        var box = MeshFactory.Box("b", new Vector3(2, 1, 0.5f));
        Assert.Equal(1f, SignedVolume(box), 4);
        Assert.Equal((new Vector3(-1, -0.5f, -0.25f), new Vector3(1, 0.5f, 0.25f)), Bounds(box));
        Assert.Equal(24, box.Vertices.Length);

        // A 20-sided prism of radius 1.5 and height 0.2.
        var cylinder = MeshFactory.Cylinder("c", 1.5f, 0.2f, 20);
        Assert.Equal(10f * MathF.Sin(MathF.Tau / 20f) * 2.25f * 0.2f, SignedVolume(cylinder), 4);
        AssertBounds(cylinder, new Vector3(-1.5f, -0.1f, -1.5f), new Vector3(1.5f, 0.1f, 1.5f));

        // Two pyramids of height 0.15 over a five-pointed outline of radii 1 and 0.4.
        var star = MeshFactory.Star("s", 5, 1f, 0.4f, 0.3f);
        float starArea = 5 * 1f * 0.4f * MathF.Sin(MathF.PI / 5);
        Assert.Equal(starArea * 0.3f / 3f, SignedVolume(star), 4);
        Assert.Equal(1f, star.Vertices.Max(v => v.Y), 4); // the first point is straight up
        Assert.Equal(0.15f, star.Vertices.Max(v => v.Z), 4);
        Assert.Equal(-0.15f, star.Vertices.Min(v => v.Z), 4);
        Assert.Equal(1f, star.Vertices.Max(v => new Vector2(v.X, v.Y).Length()), 4);

        var gem = MeshFactory.Gem("g", 1.2f, 0.3f, 0.8f, 8, 0.55f);
        AssertBounds(gem, new Vector3(-1.2f, -0.8f, -1.2f), new Vector3(1.2f, 0.3f, 1.2f));
        // The table is a flat octagon of 0.55 of the radius at the crown's height, turned half a facet
        // from the girdle, and the gem is convex.
        var table = gem.Vertices.Where(v => MathF.Abs(v.Y - 0.3f) < 1e-4f).Select(v => new Vector2(v.X, v.Z).Length()).Distinct().ToArray();
        Assert.All(table, r => Assert.True(r < 1e-4f || MathF.Abs(r - 0.66f) < 1e-4f, $"table radius {r}"));
        var corner = gem.Vertices.Where(v => MathF.Abs(v.Y - 0.3f) < 1e-4f && v.X > 0.1f && v.Z > 0f).MinBy(v => v.Z);
        Assert.Equal(MathF.PI / 8f, MathF.Atan2(corner.Z, corner.X), 3);
        AssertConvex(gem);

        var sphere = MeshFactory.Sphere("s", 1.5f, 2);
        Assert.All(sphere.Vertices, v => Assert.Equal(1.5f, v.Length(), 4));
        // No seams and no slivers: every corner is a point of its own, every triangle has area.
        Assert.Equal(sphere.Vertices.Length, sphere.Vertices.Select(Key).Distinct().Count());
        Assert.All(Triangles(sphere), t => Assert.True(Vector3.Cross(t.b - t.a, t.c - t.a).Length() > 1e-3f));
        Assert.InRange(SignedVolume(sphere), 0.95f * 4.5f * MathF.PI, 4.5f * MathF.PI);

        var torus = MeshFactory.Torus("t", 1.5f, 0.25f, 24, 12);
        AssertBounds(torus, new Vector3(-1.75f, -0.25f, -1.75f), new Vector3(1.75f, 0.25f, 1.75f));
        Assert.All(torus.Vertices, v => Assert.InRange(new Vector2(v.X, v.Z).Length(), 1.25f - 1e-4f, 1.75f + 1e-4f));
        Assert.InRange(SignedVolume(torus), 0.9f * 2f * MathF.PI * MathF.PI * 1.5f * 0.0625f, 2f * MathF.PI * MathF.PI * 1.5f * 0.0625f);

        var capsule = MeshFactory.Capsule("c", 0.5f, 2f, 16, 6);
        AssertBounds(capsule, new Vector3(-0.5f, -1.5f, -0.5f), new Vector3(0.5f, 1.5f, 0.5f));
        float capsuleVolume = MathF.PI * 0.25f * 2f + 4f / 3f * MathF.PI * 0.125f;
        Assert.InRange(SignedVolume(capsule), 0.9f * capsuleVolume, capsuleVolume);
    }

    static void AssertConvex(Mesh m, float dip = 1e-4f)
    {
        foreach (var (p, q, r) in Triangles(m))
        {
            var n = Vector3.Normalize(Vector3.Cross(q - p, r - p));
            Assert.All(m.Vertices, v => Assert.True(Vector3.Dot(v - p, n) < dip, $"{m.Name}: {v} lies outside a face"));
        }
    }

    static void AssertBounds(Mesh m, Vector3 min, Vector3 max)
    {
        var (lo, hi) = Bounds(m);
        Assert.True(Vector3.Distance(min, lo) < 1e-4f && Vector3.Distance(max, hi) < 1e-4f, $"{m.Name}: {lo}..{hi}, not {min}..{max}");
    }

    // Round shapes are smooth: each normal points away from the shape's core (the centre, the ring, the
    // axis segment). The cylinder's wall is smooth too, its caps bevelled.
    [Fact]
    public void Round_shapes_have_normals_straight_out_from_their_core()
    {
        var sphere = MeshFactory.Sphere("s", 1.5f, 1);
        for (int i = 0; i < sphere.Vertices.Length; i++)
            AssertClose(Vector3.Normalize(sphere.Vertices[i]), sphere.Normals[i]);

        var torus = MeshFactory.Torus("t", 1f, 0.25f, 12, 6);
        for (int i = 0; i < torus.Vertices.Length; i++)
        {
            var v = torus.Vertices[i];
            var ring = Vector3.Normalize(new Vector3(v.X, 0, v.Z));
            AssertClose((v - ring) / 0.25f, torus.Normals[i]);
        }

        var capsule = MeshFactory.Capsule("c", 0.5f, 2f, 8, 4);
        for (int i = 0; i < capsule.Vertices.Length; i++)
        {
            var v = capsule.Vertices[i];
            var core = new Vector3(0, Math.Clamp(v.Y, -1f, 1f), 0);
            // On the wall the core point is level with the vertex; on a cap it is the cap's centre.
            if (MathF.Abs(v.Y) > 1f + 1e-4f) AssertClose((v - core) / 0.5f, capsule.Normals[i]);
            else Assert.Equal(0.5f, new Vector2(v.X, v.Z).Length(), 4);
        }

        var cylinder = MeshFactory.Cylinder("c", 1f, 0.2f, 8);
        int wall = 2 * 9;
        for (int i = 0; i < wall; i++)
            AssertClose(new Vector3(cylinder.Vertices[i].X, 0, cylinder.Vertices[i].Z), cylinder.Normals[i]);
    }

    static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{actual}, not {expected}");

    // Flat faces lean their corner normals outward, so the light runs across a face: a box's faces by the
    // slab bevel at every corner, facets by half a unit at the farthest corner; the cylinder's cap rim leans
    // a little less than a box face and its centre not at all.
    [Fact]
    public void Flat_faces_lean_their_normals_toward_their_edges_by_the_bevel()
    {
        float slab = MathF.Atan(MeshFactory.SlabBevel), bevel = MathF.Atan(MeshFactory.FaceBevel);
        var box = MeshFactory.Box("b", new Vector3(2, 1, 0.5f));
        for (int i = 0; i < box.Indices.Length; i += 3)
        {
            var (a, b, c) = (box.Vertices[box.Indices[i]], box.Vertices[box.Indices[i + 1]], box.Vertices[box.Indices[i + 2]]);
            var face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            for (int k = 0; k < 3; k++)
            {
                int v = box.Indices[i + k];
                Assert.Equal(slab, MathF.Acos(Math.Clamp(Vector3.Dot(face, box.Normals[v]), -1f, 1f)), 3);
                // The lean is toward the corner: along the corner's own offset from the face's centre.
                var offset = box.Vertices[v] - face * Vector3.Dot(face, box.Vertices[v]);
                Assert.True(Vector3.Dot(box.Normals[v] - face * Vector3.Dot(face, box.Normals[v]), offset) > 0f);
            }
        }

        foreach (var flat in new[] { MeshFactory.Gem("g", 1f, 0.3f, 0.8f), MeshFactory.Star("s", 5, 1f, 0.4f, 0.3f), MeshFactory.Shard("h", 3, 2f, 0.6f) })
            for (int i = 0; i < flat.Indices.Length; i += 3)
            {
                var corners = Enumerable.Range(0, 3).Select(k => flat.Indices[i + k]).ToArray();
                var (a, b, c) = (flat.Vertices[corners[0]], flat.Vertices[corners[1]], flat.Vertices[corners[2]]);
                var face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
                var centre = (a + b + c) / 3f;
                var angles = corners.Select(v => MathF.Acos(Math.Clamp(Vector3.Dot(face, flat.Normals[v]), -1f, 1f))).ToArray();
                int farthest = corners.MaxBy(v => Vector3.Distance(flat.Vertices[v], centre));
                Assert.Equal(bevel, angles.Max(), 3);
                Assert.Equal(angles.Max(), MathF.Acos(Math.Clamp(Vector3.Dot(face, flat.Normals[farthest]), -1f, 1f)), 4);
                foreach (var v in corners)
                    Assert.True(Vector3.Dot(flat.Normals[v] - face, flat.Vertices[v] - centre) > 0f, $"{flat.Name}: corner {v} leans inward");
            }

        var cylinder = MeshFactory.Cylinder("c", 1f, 0.2f, 8);
        int topCentre = 2 * 9;
        Assert.Equal(Vector3.UnitY, cylinder.Normals[topCentre]);
        Assert.Equal(-Vector3.UnitY, cylinder.Normals[topCentre + 10]);
        for (int k = 1; k <= 9; k++)
        {
            Assert.Equal(MathF.Atan(0.9f * MeshFactory.SlabBevel), MathF.Acos(cylinder.Normals[topCentre + k].Y), 3);
            Assert.Equal(MathF.Atan(0.9f * MeshFactory.SlabBevel), MathF.Acos(-cylinder.Normals[topCentre + 10 + k].Y), 3);
        }
    }

    // Detail settings are held to what the shapes can be made with: a sphere's subdivisions to 0..4,
    // counts of sides and points to at least three (two rings for a capsule).
    [Theory]
    [InlineData(-1, 12, 20)]
    [InlineData(0, 12, 20)]
    [InlineData(1, 42, 80)]
    [InlineData(4, 2562, 5120)]
    [InlineData(7, 2562, 5120)]
    public void A_sphere_subdivides_each_triangle_into_four_sharing_the_new_corners(int subdivisions, int vertices, int triangles)
    {
        var m = MeshFactory.Sphere("s", 1f, subdivisions);
        Assert.Equal(vertices, m.Vertices.Length);
        Assert.Equal(triangles, m.Indices.Length / 3);
    }

    [Fact]
    public void Too_few_sides_or_points_make_the_smallest_shape_of_its_kind()
    {
        static int Triangles(Mesh m) => m.Indices.Length / 3;
        Assert.Equal(Triangles(MeshFactory.Gem("g", 1f, 0.3f, 0.8f, 3)), Triangles(MeshFactory.Gem("g", 1f, 0.3f, 0.8f, 1)));
        Assert.Equal(12, Triangles(MeshFactory.Gem("g", 1f, 0.3f, 0.8f, 3)));
        Assert.Equal(12, Triangles(MeshFactory.Star("s", 2, 1f, 0.4f, 0.3f)));
        Assert.Equal(3 * 3 * 2, Triangles(MeshFactory.Torus("t", 1f, 0.2f, 1, 2)));
        Assert.Equal(3 * 5 * 2, Triangles(MeshFactory.Capsule("c", 0.5f, 1f, 2, 1)));
        Assert.Equal(3 * 4, Triangles(MeshFactory.Cylinder("c", 1f, 0.2f, 2)));
        Assert.Equal(12, Triangles(MeshFactory.Shard("h", 1, 2f, 0.6f, 2)));
        foreach (var m in new[] { MeshFactory.Torus("t", 1f, 0.2f, 1, 2), MeshFactory.Capsule("c", 0.5f, 1f, 2, 1), MeshFactory.Cylinder("c", 1f, 0.2f, 2) })
            Assert.True(SignedVolume(m) > 0f, m.Name);
    }

    // A shard is the same for the same seed and differs between seeds; whatever the seed it is about as
    // wide as asked, and no face dips in by more than a tenth of the width.
    [Fact]
    public void A_shard_repeats_for_its_seed_and_keeps_its_size()
    {
        for (int seed = 0; seed < 100; seed++)
        {
            var shard = MeshFactory.Shard("h", seed, 2f, 0.6f);
            Assert.InRange(shard.Vertices.Max(v => new Vector2(v.X, v.Z).Length()), 0.25f, 0.4f);
            AssertConvex(shard, 0.06f);
        }
        var a = MeshFactory.Shard("h", 5, 2f, 0.6f);
        Assert.Equal(a.Vertices, MeshFactory.Shard("h", 5, 2f, 0.6f).Vertices);
        Assert.NotEqual(a.Vertices, MeshFactory.Shard("h", 6, 2f, 0.6f).Vertices);
        Assert.Equal(1f, a.Vertices.Max(v => v.Y), 4);
        Assert.Equal(-0.8f, a.Vertices.Min(v => v.Y), 4);
        // About as wide as asked: no point strays far past half the width from the axis, the rings reach out.
        float reach = a.Vertices.Max(v => new Vector2(v.X, v.Z).Length());
        Assert.InRange(reach, 0.25f, 0.4f);
    }

    [Fact]
    public void A_transformed_copy_moves_and_turns_the_points_and_turns_the_normals_only()
    {
        var box = MeshFactory.Box("b", new Vector3(2, 1, 0.5f));
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var offset = new Vector3(3, 0, 0);
        var moved = MeshFactory.Transformed(box, offset, turn);
        Assert.Equal("b", moved.Name);
        Assert.Equal("c", MeshFactory.Transformed(box, offset, turn, "c").Name);
        Assert.Equal(box.Indices, moved.Indices);
        Assert.NotSame(box.Indices, moved.Indices);
        for (int i = 0; i < box.Vertices.Length; i++)
        {
            AssertClose(Vector3.Transform(box.Vertices[i], turn) + offset, moved.Vertices[i]);
            AssertClose(Vector3.Transform(box.Normals[i], turn), moved.Normals[i]);
        }
    }
}
