using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Physics;
using Engine.Platform.Content;
using Engine.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Tests.Content;

/// <summary>How material and template files become assets: what each field gives, and the bounds a file must keep.</summary>
public sealed class ContentParsingTests
{
    static TemplateAsset Template(string json) => ContentKinds.ParseTemplate(Encoding.UTF8.GetBytes(json), "beads/key");
    static Material MaterialOf(string json) => ContentKinds.ParseMaterial(Encoding.UTF8.GetBytes(json), "materials/key");

    const string Sphere = """ "mesh":{"type":"sphere"}, "shape":{"type":"sphere"} """;

    [Theory]
    [InlineData("""{"name":"","color":"FFFFFF"}""", "materials/key")]
    [InlineData("""{"color":"FFFFFF"}""", "materials/key")]
    [InlineData("""{"name":"Jade"}""", "Jade")]
    [InlineData("""{"name":"Jade", /* hand-written files keep comments */ }""", "Jade")]
    public void A_material_without_a_name_takes_its_key(string json, string name) => Assert.Equal(name, MaterialOf(json).Name);

    [Theory]
    [InlineData("""{}""", false)]
    [InlineData("""{"emission":"000000"}""", false)]
    [InlineData("""{"emission":"010000"}""", true)]
    [InlineData("""{"emission":"000100"}""", true)]
    [InlineData("""{"emission":"000001"}""", true)]
    [InlineData("""{"emission":"FFFFFF","emission_strength":0}""", false)]
    [InlineData("""{"emission":"FFFFFF","emission_strength":-1}""", false)]
    public void A_material_glows_only_when_some_channel_of_its_emission_is_lit(string json, bool glows)
    {
        var m = MaterialOf(json);
        Assert.Equal(glows, m.IsKeywordEnabled(Material.EmissionKeyword));
        Assert.Equal(Color.White, m.Color); // the default colour
    }

    [Theory]
    [InlineData("""{"name":"","mesh":{"type":"sphere"},"shape":{"type":"sphere"}}""", "beads/key")]
    [InlineData("""{"mesh":{"type":"sphere"},"shape":{"type":"sphere"}}""", "beads/key")]
    [InlineData("""{"name":"Pearl","mesh":{"type":"sphere"},"shape":{"type":"sphere"}}""", "Pearl")]
    public void A_template_without_a_name_takes_its_key_and_names_its_parts_after_it(string json, string name)
    {
        var t = Template(json.Replace("}}", "},\"secondary_mesh\":{\"type\":\"torus\"},\"material_slots\":2}"));
        Assert.Equal(name, t.Name);
        Assert.Equal(name, t.Mesh.Name);
        Assert.Equal(name + " (2)", t.SecondaryMesh!.Name);
        Assert.Equal(new[] { name + " slot 0", name + " slot 1" }, t.DefaultMaterials.Select(m => m.Name));
    }

    [Theory]
    [InlineData("", 3, "FFFFFF,FFFFFF,FFFFFF")]
    [InlineData("\"FF0000\"", 3, "FF0000,FF0000,FF0000")]
    [InlineData("\"FF0000\",\"00FF00\"", 3, "FF0000,00FF00,00FF00")]
    [InlineData("\"FF0000\",\"00FF00\",\"0000FF\"", 2, "FF0000,00FF00")]
    [InlineData("\"FF0000\"", 0, "")]
    [InlineData("\"FF0000\"", 4, "FF0000,FF0000,FF0000,FF0000")]
    public void Slots_take_the_listed_colours_in_order_the_last_repeating(string colours, int slots, string expected)
    {
        var t = Template($$"""{{{Sphere}}, "material_slots":{{slots}}, "default_colors":[{{colours}}]}""");
        Assert.Equal(slots, t.MaterialSlots);
        var want = expected.Length == 0 ? Array.Empty<Color>() : expected.Split(',').Select(h => ContentKinds.ParseColor(h, "k")).ToArray();
        Assert.Equal(want, t.DefaultMaterials.Select(m => m.Color));
    }

    [Theory]
    [InlineData(""" "material_slots":-1 """)]
    [InlineData(""" "material_slots":5 """)]
    [InlineData(""" "mass":0 """)]
    [InlineData(""" "mass":-1 """)]
    public void Slot_counts_outside_0_to_4_and_a_mass_that_is_not_positive_are_refused(string field) =>
        Assert.Throws<InvalidDataException>(() => Template($$"""{{{Sphere}}, {{field}}}"""));

    [Theory]
    [InlineData("""{"type":"sphere","radius":0}""", """{"type":"sphere"}""", false)]
    [InlineData("""{"type":"sphere","radius":10}""", """{"type":"sphere"}""", true)]
    [InlineData("""{"type":"sphere","radius":10.001}""", """{"type":"sphere"}""", false)]
    [InlineData("""{"type":"sphere","length":0}""", """{"type":"sphere"}""", false)]
    [InlineData("""{"type":"sphere"}""", """{"type":"sphere","radius":0}""", false)]
    [InlineData("""{"type":"sphere"}""", """{"type":"sphere","radius":10}""", true)]
    [InlineData("""{"type":"sphere"}""", """{"type":"sphere","radius":10.001}""", false)]
    [InlineData("""{"type":"sphere"}""", """{"type":"sphere","height":0}""", false)]
    [InlineData("""{"type":"sphere"}""", """{"type":"box","size":[0.1,0.1,0.1]}""", true)]
    [InlineData("""{"type":"sphere"}""", """{"type":"box","size":[0,0.1,0.1]}""", false)]
    [InlineData("""{"type":"sphere"}""", """{"type":"box","size":[0.1,0,0.1]}""", false)]
    [InlineData("""{"type":"sphere"}""", """{"type":"box","size":[0.1,0.1,0]}""", false)]
    [InlineData("""{"type":"sphere"}""", """{"type":"box","size":[0.1,0.1]}""", false)]
    [InlineData("""{"type":"sphere","offset":[1,2]}""", """{"type":"sphere"}""", false)]
    [InlineData("""{"type":"cone"}""", """{"type":"sphere"}""", false)]
    [InlineData("""{"type":"sphere"}""", """{"type":"cone"}""", false)]
    [InlineData("""{"type":"sphere"}""", """{"type":"compound"}""", false)]
    [InlineData("""{"type":"sphere"}""", """{"type":"compound","parts":[]}""", false)]
    public void Sizes_must_lie_in_0_to_10_and_every_mesh_and_shape_must_be_known(string mesh, string shape, bool taken)
    {
        var json = $$"""{"mesh":{{mesh}}, "shape":{{shape}}}""";
        if (taken) Assert.NotNull(Template(json));
        else Assert.Throws<InvalidDataException>(() => Template(json));
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("box")]
    [InlineData("gem")]
    [InlineData("star")]
    [InlineData("torus")]
    [InlineData("capsule")]
    [InlineData("cylinder")]
    [InlineData("shard")]
    public void Every_mesh_type_is_made(string type) =>
        Assert.NotEmpty(Template($$$"""{"mesh":{"type":"{{{type}}}"}, "shape":{"type":"sphere"}}""").Mesh.Vertices);

    [Fact]
    public void A_shard_is_as_wide_as_its_diameter()
    {
        var t = Template("""{"mesh":{"type":"shard","radius":0.5,"length":0.2}, "shape":{"type":"sphere"}}""");
        float width = t.Mesh.Vertices.Max(v => MathF.Max(MathF.Abs(v.X), MathF.Abs(v.Z)));
        Assert.InRange(width, 0.3f, 1.01f); // a radius of 0.5: about 0.5 across each side of the axis, never a quarter of it
    }

    [Fact]
    public void A_mesh_offset_and_rotation_move_its_points()
    {
        var plain = Template("""{"mesh":{"type":"box","size":[0.2,0.4,0.6]}, "shape":{"type":"sphere"}}""").Mesh;
        var moved = Template("""{"mesh":{"type":"box","size":[0.2,0.4,0.6],"offset":[1,0,0]}, "shape":{"type":"sphere"}}""").Mesh;
        var turned = Template("""{"mesh":{"type":"box","size":[0.2,0.4,0.6],"rotation":[0,0,90]}, "shape":{"type":"sphere"}}""").Mesh;
        Assert.Equal(plain.Vertices.Max(v => v.X) + 1, moved.Vertices.Max(v => v.X), 4);
        Assert.Equal(plain.Vertices.Max(v => v.Y), turned.Vertices.Max(v => v.X), 4); // 90° about Z: the height lies along X
    }

    static JVector Support(RigidBodyShape s, JVector dir)
    {
        s.SupportMap(dir, out var p);
        return p;
    }

    [Fact]
    public void Each_shape_type_gives_its_shape_with_the_listed_sizes()
    {
        Assert.Equal(0.3f, Assert.IsType<SphereShape>(Assert.Single(Template("""{"mesh":{"type":"sphere"},"shape":{"type":"sphere","radius":0.3}}""").CreateShapes())).Radius);
        var box = Assert.IsType<BoxShape>(Assert.Single(Template("""{"mesh":{"type":"sphere"},"shape":{"type":"box","size":[0.1,0.2,0.3]}}""").CreateShapes()));
        Assert.Equal(new Vector3(0.1f, 0.2f, 0.3f), PhysicsWorld.FromJ(box.Size));
        var capsule = Assert.IsType<CapsuleShape>(Assert.Single(Template("""{"mesh":{"type":"sphere"},"shape":{"type":"capsule","radius":0.1,"length":0.5}}""").CreateShapes()));
        Assert.Equal((0.1f, 0.5f), (capsule.Radius, capsule.Length));
        var cylinder = Assert.IsType<CylinderShape>(Assert.Single(Template("""{"mesh":{"type":"sphere"},"shape":{"type":"cylinder","radius":0.1,"height":0.5}}""").CreateShapes()));
        Assert.Equal((0.1f, 0.5f), (cylinder.Radius, cylinder.Height));
    }

    [Fact]
    public void A_hull_takes_the_points_of_both_meshes()
    {
        var alone = Assert.Single(Template("""{"mesh":{"type":"sphere","radius":0.1},"shape":{"type":"hull"}}""").CreateShapes());
        var both = Assert.Single(Template("""{"mesh":{"type":"sphere","radius":0.1},"secondary_mesh":{"type":"sphere","radius":0.1,"offset":[1,0,0]},"shape":{"type":"hull"}}""").CreateShapes());
        Assert.Equal(0.1f, Support(alone, JVector.UnitX).X, 3);
        Assert.Equal(1.1f, Support(both, JVector.UnitX).X, 3);
        Assert.Equal(-0.1f, Support(both, -JVector.UnitX).X, 3);
    }

    [Fact]
    public void Offsets_and_rotations_of_compound_parts_add_up_through_their_parents()
    {
        var shapes = Template("""
            {"mesh":{"type":"sphere"},"shape":{"type":"compound","offset":[0,1,0],"rotation":[0,0,90],"parts":[
              {"type":"sphere","radius":0.1},
              {"type":"sphere","radius":0.1,"offset":[1,0,0]}]}}
            """).CreateShapes();
        Assert.Equal(2, shapes.Length);
        var first = Assert.IsType<TransformedShape>(shapes[0]);
        AssertNear(new Vector3(0, 1, 0), PhysicsWorld.FromJ(first.Translation));
        var second = Assert.IsType<TransformedShape>(shapes[1]);
        AssertNear(new Vector3(0, 2, 0), PhysicsWorld.FromJ(second.Translation)); // the part's +X turned 90° about Z is +Y
        // A shape at the origin without a turn is used as it is.
        Assert.IsType<SphereShape>(Assert.Single(Template("""{"mesh":{"type":"sphere"},"shape":{"type":"sphere","offset":[0,0,0]}}""").CreateShapes()));
        Assert.IsType<TransformedShape>(Assert.Single(Template("""{"mesh":{"type":"sphere"},"shape":{"type":"sphere","rotation":[0,30,0]}}""").CreateShapes()));
    }

    [Theory]
    [InlineData(8, 8)]
    [InlineData(2, 3)]
    [InlineData(3, 3)]
    [InlineData(16, 16)]
    [InlineData(17, 16)]
    public void A_ring_is_a_closed_loop_of_capsules_lying_along_it(int count, int parts)
    {
        const float radius = 0.5f, tube = 0.05f;
        var shapes = Template($$$"""{"mesh":{"type":"sphere"},"shape":{"type":"ring","radius":{{{radius}}},"tube_radius":{{{tube}}},"count":{{{count}}},"offset":[0,1,0]}}""").CreateShapes();
        Assert.Equal(parts, shapes.Length);
        float half = MathF.PI / parts;
        var angles = new List<float>();
        foreach (var s in shapes)
        {
            var t = Assert.IsType<TransformedShape>(s);
            var capsule = Assert.IsType<CapsuleShape>(t.OriginalShape);
            Assert.Equal(tube, capsule.Radius);
            Assert.Equal(2 * radius * MathF.Sin(half), capsule.Length, 4);
            var centre = PhysicsWorld.FromJ(t.Translation) - Vector3.UnitY;
            Assert.Equal(0, centre.Y, 4);
            Assert.Equal(radius * MathF.Cos(half), centre.Length(), 4);
            var axis = PhysicsWorld.FromJ(JVector.Transform(JVector.UnitY, t.Transformation));
            Assert.Equal(0, Vector3.Dot(axis, Vector3.Normalize(centre)), 3); // along the loop, not across it
            Assert.Equal(0, axis.Y, 3);
            angles.Add(MathF.Atan2(centre.Z, centre.X));
        }
        // Spread evenly all the way round, half a step off the X axis.
        var sorted = angles.Select(a => a < 0 ? a + MathF.Tau : a).Order().ToArray();
        Assert.Equal(half, sorted[0], 3);
        for (int i = 1; i < sorted.Length; i++) Assert.Equal(2 * half, sorted[i] - sorted[i - 1], 3);
    }

    [Fact]
    public void A_body_built_from_a_template_takes_its_physics_values()
    {
        using var f = new CatalogFixture().Add("t", ContentKinds.Template, $$"""{{{Sphere}}, "mass":2.5, "friction":0.7, "restitution":0.9}""", remote: false).Start();
        var go = f.Wait(f.Catalog.InstantiateAsync("t", Vector3.Zero, Quaternion.Identity, null)).Result!;
        var body = go.GetComponent<Rigidbody>()!;
        Assert.Equal((2.5f, 0.7f, 0.9f), (body.Mass, body.Friction, body.Restitution));
    }

    static void AssertNear(Vector3 want, Vector3 got)
    {
        Assert.True(Vector3.Distance(want, got) < 1e-4f, $"{got} is not {want}");
    }
}
