using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MeshFactoryTests
{
    public static TheoryData<string, float, float> FlatFaces => new()
    {
        // mesh, least and most lean (degrees) of a vertex normal from its triangle's own normal
        { "box", 30f, 45f },
        { "gem", 15f, 32f },
        { "star", 15f, 32f },
        { "shard", 15f, 32f },
    };

    static Mesh Make(string name) => name switch
    {
        "box" => MeshFactory.Box(name, new Vector3(1f, 0.6f, 0.3f)),
        "gem" => MeshFactory.Gem(name, 0.5f, 0.2f, 0.4f),
        "star" => MeshFactory.Star(name, 5, 0.5f, 0.2f, 0.15f),
        "shard" => MeshFactory.Shard(name, 7, 1f, 0.3f),
        _ => throw new ArgumentException(name),
    };

    static float Degrees(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;

    [Theory]
    [MemberData(nameof(FlatFaces))]
    public void Flat_faces_lean_their_normals_outward_so_no_face_shades_as_one_colour(string name, float least, float most)
    {
        var mesh = Make(name);
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            var face = Vector3.Cross(mesh.Vertices[b] - mesh.Vertices[a], mesh.Vertices[c] - mesh.Vertices[a]);
            var centre = (mesh.Vertices[a] + mesh.Vertices[b] + mesh.Vertices[c]) / 3f;
            float leanMost = 0f;
            foreach (int v in new[] { a, b, c })
            {
                float lean = Degrees(mesh.Normals[v], face);
                Assert.True(lean <= most, $"{name}: a normal leans {lean:F1}° off its face");
                // Toward the vertex's own side of the face, not across it.
                Assert.True(Vector3.Dot(mesh.Normals[v] - Vector3.Normalize(face) * Vector3.Dot(mesh.Normals[v], Vector3.Normalize(face)), mesh.Vertices[v] - centre) >= 0f,
                    $"{name}: a normal leans inward");
                leanMost = MathF.Max(leanMost, lean);
            }
            Assert.True(leanMost >= least, $"{name}: a face's normals lean at most {leanMost:F1}°: it shades flat");
        }
    }

    [Fact]
    public void A_disc_cap_is_straight_in_the_middle_and_bevelled_at_the_rim()
    {
        var mesh = MeshFactory.Cylinder("coin", 0.5f, 0.1f, 12);
        var up = Vector3.UnitY;
        var cap = Enumerable.Range(0, mesh.Vertices.Length).Where(i => MathF.Abs(mesh.Vertices[i].Y - 0.05f) < 1e-5f && Vector3.Dot(mesh.Normals[i], up) > 0.5f).ToList();
        Assert.Contains(cap, i => mesh.Vertices[i].Length() < 0.06f && Degrees(mesh.Normals[i], up) < 1e-3f);
        foreach (int i in cap.Where(i => mesh.Vertices[i].Length() > 0.4f))
        {
            float lean = Degrees(mesh.Normals[i], up);
            Assert.InRange(lean, 30f, 45f);
            Assert.True(Vector3.Dot(new Vector3(mesh.Normals[i].X, 0, mesh.Normals[i].Z), mesh.Vertices[i]) > 0f, "the rim leans inward");
        }
    }
}
