using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Physics;
using Engine.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Engine.Core;

namespace Engine.Platform.Content;

/// <summary>The asset kinds the catalogue knows out of the box, and their JSON forms.</summary>
public static class ContentKinds
{
    public const string Material = "material";
    public const string Template = "template";

    static readonly JsonSerializerOptions s_json = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>A material file: name, colour, emission, glossiness and transparency.</summary>
    public static Material ParseMaterial(ReadOnlySpan<byte> json, string key)
    {
        var f = JsonSerializer.Deserialize<MaterialFile>(json, s_json) ?? throw new InvalidDataException($"{key}: empty material.");
        var m = new Material(string.IsNullOrEmpty(f.Name) ? key : f.Name)
        {
            Color = ParseColor(f.Color, key),
            Emission = ParseColor(f.Emission ?? "000000", key) * Math.Max(0f, f.EmissionStrength),
            Glossiness = Math.Clamp(f.Glossiness, 0f, 1f),
            Transparency = Math.Clamp(f.Transparency, 0f, 1f),
        };
        var e = m.Emission;
        if (e.R > 0 || e.G > 0 || e.B > 0) m.EnableKeyword(Rendering.Material.EmissionKeyword);
        return m;
    }

    public static TemplateAsset ParseTemplate(ReadOnlySpan<byte> json, string key)
    {
        var f = JsonSerializer.Deserialize<TemplateFile>(json, s_json) ?? throw new InvalidDataException($"{key}: empty template.");
        return TemplateAsset.FromFile(f, key);
    }

    public static Color ParseColor(string hex, string key)
    {
        var h = hex.TrimStart('#');
        if (h.Length != 6 && h.Length != 8 || !h.All(char.IsAsciiHexDigit))
            throw new InvalidDataException($"{key}: colour '{hex}' is not RRGGBB or RRGGBBAA.");
        float C(int i) => int.Parse(h.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture) / 255f;
        return new Color(C(0), C(2), C(4), h.Length == 8 ? C(6) : 1f);
    }

    public sealed class MaterialFile
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("color")] public string Color { get; set; } = "FFFFFF";
        [JsonPropertyName("emission")] public string? Emission { get; set; }
        [JsonPropertyName("emission_strength")] public float EmissionStrength { get; set; } = 1f;
        [JsonPropertyName("glossiness")] public float Glossiness { get; set; } = 0.5f;
        [JsonPropertyName("transparency")] public float Transparency { get; set; }
    }

    public sealed class TemplateFile
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("mesh")] public MeshDescription Mesh { get; set; } = new();
        [JsonPropertyName("secondary_mesh")] public MeshDescription? SecondaryMesh { get; set; }
        [JsonPropertyName("shape")] public ShapeDescription Shape { get; set; } = new();
        [JsonPropertyName("material_slots")] public int MaterialSlots { get; set; } = 1;
        [JsonPropertyName("default_colors")] public List<string> DefaultColors { get; set; } = new();
        [JsonPropertyName("mass")] public float Mass { get; set; } = 1f;
        [JsonPropertyName("friction")] public float Friction { get; set; } = 0.4f;
        [JsonPropertyName("restitution")] public float Restitution { get; set; } = 0.2f;
        [JsonPropertyName("components")] public List<string> Components { get; set; } = new();
    }

    /// <summary>A procedural mesh: its type and the sizes that type reads.</summary>
    public sealed class MeshDescription
    {
        // Stryker disable once String : a missing type is an unknown one either way
        [JsonPropertyName("type")] public string Type { get; set; } = "";
        [JsonPropertyName("radius")] public float Radius { get; set; } = 0.15f;
        [JsonPropertyName("inner_radius")] public float InnerRadius { get; set; } = 0.07f;
        [JsonPropertyName("tube_radius")] public float TubeRadius { get; set; } = 0.04f;
        [JsonPropertyName("size")] public float[]? Size { get; set; }
        [JsonPropertyName("height")] public float Height { get; set; } = 0.1f;
        [JsonPropertyName("depth")] public float Depth { get; set; } = 0.1f;
        [JsonPropertyName("length")] public float Length { get; set; } = 0.2f;
        [JsonPropertyName("points")] public int Points { get; set; } = 5;
        [JsonPropertyName("segments")] public int Segments { get; set; } = 20;
        [JsonPropertyName("sides")] public int Sides { get; set; } = 8;
        [JsonPropertyName("detail")] public int Detail { get; set; } = 2;
        [JsonPropertyName("seed")] public int Seed { get; set; } = 1;
        [JsonPropertyName("offset")] public float[]? Offset { get; set; }
        [JsonPropertyName("rotation")] public float[]? Rotation { get; set; }
    }

    /// <summary>A collision shape: sphere, box, capsule, cylinder, hull (of the mesh points), ring or compound.</summary>
    public sealed class ShapeDescription
    {
        // Stryker disable once String : a missing type is an unknown one either way
        [JsonPropertyName("type")] public string Type { get; set; } = "";
        [JsonPropertyName("radius")] public float Radius { get; set; } = 0.15f;
        [JsonPropertyName("tube_radius")] public float TubeRadius { get; set; } = 0.04f;
        [JsonPropertyName("size")] public float[]? Size { get; set; }
        [JsonPropertyName("length")] public float Length { get; set; } = 0.2f;
        [JsonPropertyName("height")] public float Height { get; set; } = 0.1f;
        [JsonPropertyName("count")] public int Count { get; set; } = 8;
        [JsonPropertyName("offset")] public float[]? Offset { get; set; }
        [JsonPropertyName("rotation")] public float[]? Rotation { get; set; }
        [JsonPropertyName("parts")] public List<ShapeDescription>? Parts { get; set; }
    }

    internal static Vector3 Vec(float[]? a, Vector3 fallback, string key) =>
        a == null ? fallback : a.Length == 3 ? new Vector3(a[0], a[1], a[2]) : throw new InvalidDataException($"{key}: a vector needs 3 numbers.");
}

/// <summary>
/// A bead template: its meshes, material slots, collision shape, physics values and the components it
/// carries. Instantiation builds a scene object with a mesh renderer, a dynamic rigid body and those
/// components; each instance gets shapes of its own (physics shapes belong to one body).
/// </summary>
public sealed class TemplateAsset
{
    readonly Func<RigidBodyShape>[] _shapeMakers;

    TemplateAsset(string name, Mesh mesh, Mesh? secondary, int slots, Material[] defaults, Func<RigidBodyShape>[] shapes,
        float mass, float friction, float restitution, string[] components)
    {
        Name = name;
        Mesh = mesh;
        SecondaryMesh = secondary;
        MaterialSlots = slots;
        DefaultMaterials = defaults;
        _shapeMakers = shapes;
        Mass = mass;
        Friction = friction;
        Restitution = restitution;
        Components = components;
    }

    public string Name { get; }
    public Mesh Mesh { get; }
    public Mesh? SecondaryMesh { get; }
    public int MaterialSlots { get; }
    /// <summary>The template's own materials, one per slot, shared by its instances until replaced.</summary>
    public Material[] DefaultMaterials { get; }
    public float Mass { get; }
    public float Friction { get; }
    public float Restitution { get; }
    /// <summary>Names of registered components every instance carries (after the rigid body).</summary>
    public IReadOnlyList<string> Components { get; }
    public int ShapeCount => _shapeMakers.Length;

    public RigidBodyShape[] CreateShapes()
    {
        var s = new RigidBodyShape[_shapeMakers.Length];
        for (int i = 0; i < s.Length; i++) s[i] = _shapeMakers[i]();
        return s;
    }

    /// <summary>Fills a fresh scene object: renderer, body (shapes first), then the named components.</summary>
    public void Build(GameObject go, Func<string, Component?> componentFactory)
    {
        var renderer = new MeshRenderer { Mesh = Mesh, SecondaryMesh = SecondaryMesh, Materials = (Material[])DefaultMaterials.Clone() };
        go.AddComponent(renderer);
        var body = new Rigidbody { Mass = Mass, Friction = Friction, Restitution = Restitution };
        foreach (var s in CreateShapes()) body.AddShape(s);
        go.AddComponent(body);
        foreach (var name in Components)
        {
            var c = componentFactory(name) ?? throw new InvalidOperationException($"Template '{Name}' needs component '{name}', which is not registered.");
            go.AddComponent(c);
        }
    }

    internal static TemplateAsset FromFile(ContentKinds.TemplateFile f, string key)
    {
        var name = string.IsNullOrEmpty(f.Name) ? key : f.Name;
        var mesh = BuildMesh(f.Mesh, name, key);
        var secondary = f.SecondaryMesh == null ? null : BuildMesh(f.SecondaryMesh, name + " (2)", key);
        if (f.MaterialSlots < 0 || f.MaterialSlots > 4) throw new InvalidDataException($"{key}: material_slots must lie in 0..4.");
        var defaults = new Material[f.MaterialSlots];
        for (int i = 0; i < defaults.Length; i++)
        {
            var hex = f.DefaultColors.Count == 0 ? "FFFFFF" : f.DefaultColors[Math.Min(i, f.DefaultColors.Count - 1)];
            defaults[i] = new Material($"{name} slot {i}") { Color = ContentKinds.ParseColor(hex, key) };
        }
        var shapes = new List<Func<RigidBodyShape>>();
        AddShapes(f.Shape, mesh, secondary, key, shapes, Vector3.Zero, Quaternion.Identity);
        // Stryker disable once Statement : every shape type adds a shape or throws, so this never holds
        if (shapes.Count == 0) throw new InvalidDataException($"{key}: the template has no collision shape.");
        if (!(f.Mass > 0)) throw new InvalidDataException($"{key}: mass must be positive.");
        return new TemplateAsset(name, mesh, secondary, f.MaterialSlots, defaults, shapes.ToArray(), f.Mass, f.Friction, f.Restitution, f.Components.ToArray());
    }

    // Stryker disable once Conditional : no turn and a turn of zero degrees are the same
    static Quaternion Rot(float[]? euler, string key) =>
        euler == null ? Quaternion.Identity : MathUtil.FromEulerDegrees(ContentKinds.Vec(euler, Vector3.Zero, key));

    static Mesh BuildMesh(ContentKinds.MeshDescription m, string name, string key)
    {
        Positive(key, m.Radius, m.InnerRadius, m.TubeRadius, m.Height, m.Depth, m.Length);
        Mesh mesh = m.Type switch
        {
            "sphere" => MeshFactory.Sphere(name, m.Radius, m.Detail),
            "box" => MeshFactory.Box(name, ContentKinds.Vec(m.Size, new Vector3(0.3f), key)),
            "gem" => MeshFactory.Gem(name, m.Radius, m.Height, m.Depth, m.Sides),
            "star" => MeshFactory.Star(name, m.Points, m.Radius, m.InnerRadius, m.Depth),
            "torus" => MeshFactory.Torus(name, m.Radius, m.TubeRadius, m.Segments, m.Sides),
            "capsule" => MeshFactory.Capsule(name, m.Radius, m.Length, m.Segments),
            "cylinder" => MeshFactory.Cylinder(name, m.Radius, m.Height, m.Segments),
            "shard" => MeshFactory.Shard(name, m.Seed, m.Length, m.Radius * 2f, m.Sides),
            _ => throw new InvalidDataException($"{key}: unknown mesh type '{m.Type}'."),
        };
        if (m.Offset != null || m.Rotation != null)
            mesh = MeshFactory.Transformed(mesh, ContentKinds.Vec(m.Offset, Vector3.Zero, key), Rot(m.Rotation, key));
        return mesh;
    }

    static void Positive(string key, params float[] values)
    {
        foreach (var v in values)
            if (!(v > 0) || v > 10f) throw new InvalidDataException($"{key}: sizes must lie in (0, 10].");
    }

    static void AddShapes(ContentKinds.ShapeDescription s, Mesh mesh, Mesh? secondary, string key, List<Func<RigidBodyShape>> into, Vector3 parentOffset, Quaternion parentRotation)
    {
        var offset = parentOffset + Vector3.Transform(ContentKinds.Vec(s.Offset, Vector3.Zero, key), parentRotation);
        var rotation = parentRotation * Rot(s.Rotation, key);
        Positive(key, s.Radius, s.TubeRadius, s.Length, s.Height);
        switch (s.Type)
        {
            case "compound":
                if (s.Parts == null || s.Parts.Count == 0) throw new InvalidDataException($"{key}: a compound shape needs parts.");
                foreach (var p in s.Parts) AddShapes(p, mesh, secondary, key, into, offset, rotation);
                return;
            case "ring":
            {
                // A loop of capsules around the Y axis: a torus with a real hole.
                int n = Math.Clamp(s.Count, 3, 16);
                float half = MathF.PI / n;
                float side = 2f * s.Radius * MathF.Sin(half);
                float apothem = s.Radius * MathF.Cos(half);
                float tube = s.TubeRadius;
                for (int i = 0; i < n; i++)
                {
                    // Stryker disable once Arithmetic : half a step either way round gives the same loop of angles
                    float a = (i + 0.5f) * MathF.Tau / n;
                    var centre = new Vector3(MathF.Cos(a) * apothem, 0, MathF.Sin(a) * apothem);
                    // Capsule axis is Y; lay it along the tangent of the loop.
                    var tangent = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a));
                    var lay = FromTo(Vector3.UnitY, tangent);
                    var partOffset = offset + Vector3.Transform(centre, rotation);
                    // Stryker disable once Arithmetic : the undone lay turns the axis end over end: a capsule lies the same along its line
                    var partRotation = rotation * lay;
                    float length = MathF.Max(0.001f, side);
                    into.Add(Transformed(() => new CapsuleShape(tube, length), partOffset, partRotation));
                }
                return;
            }
        }
        Func<RigidBodyShape> make;
        switch (s.Type)
        {
            case "sphere":
            {
                float r = s.Radius;
                make = () => new SphereShape(r);
                break;
            }
            case "box":
            {
                var size = ContentKinds.Vec(s.Size, new Vector3(0.3f), key);
                if (!(size.X > 0 && size.Y > 0 && size.Z > 0)) throw new InvalidDataException($"{key}: box sizes must be positive.");
                make = () => new BoxShape(size.X, size.Y, size.Z);
                break;
            }
            case "capsule":
            {
                float r = s.Radius, l = s.Length;
                make = () => new CapsuleShape(r, l);
                break;
            }
            case "cylinder":
            {
                float r = s.Radius, h = s.Height;
                make = () => new CylinderShape(h, r);
                break;
            }
            case "hull":
            {
                // The convex hull of the drawn points; one support map shared by every instance.
                var points = mesh.Vertices.Concat(secondary?.Vertices ?? Array.Empty<Vector3>())
                    .Select(p => PhysicsWorld.ToJ(p)).Distinct().ToArray();
                var map = new VertexSupportMap(points);
                make = () => new PointCloudShape(map);
                break;
            }
            default:
                throw new InvalidDataException($"{key}: unknown shape type '{s.Type}'.");
        }
        into.Add(offset == Vector3.Zero && rotation.IsIdentity ? make : Transformed(make, offset, rotation));
    }

    static Func<RigidBodyShape> Transformed(Func<RigidBodyShape> inner, Vector3 offset, Quaternion rotation)
    {
        var o = PhysicsWorld.ToJ(offset);
        var r = JMatrix.CreateFromQuaternion(PhysicsWorld.ToJ(Quaternion.Normalize(rotation)));
        return () => new TransformedShape(inner(), o, r);
    }

    static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        float d = Vector3.Dot(from, to);
        // Stryker disable once all : the loop's tangents lie flat, never along the capsule's axis
        if (d > 0.99999f) return Quaternion.Identity;
        // Stryker disable once all : the loop's tangents lie flat, never along the capsule's axis
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }
}
