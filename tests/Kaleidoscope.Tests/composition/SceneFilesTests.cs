using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Core;
using Kaleidoscope.Composition;
using Kaleidoscope.Tests.TestSupport;

namespace Kaleidoscope.Tests.Composition;

/// <summary>The view tile's geometry and the content files the scene is made from.</summary>
[Collection("app")]
public sealed class SceneFilesTests : IDisposable
{
    readonly string _dir = TestApp.NewDirectory();

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void The_tile_is_six_equilateral_triangles_round_its_centre_that_meet_edge_to_edge_each_corner_on_one_picture_corner()
    {
        var (pos, uv, idx) = ViewTileTemplate.Geometry();
        Assert.Equal(Enumerable.Range(0, 18), idx);
        var apex = ViewTileTemplate.PictureTriangle[0];
        var baseCorners = new HashSet<Vector2> { ViewTileTemplate.PictureTriangle[1], ViewTileTemplate.PictureTriangle[2] };
        var uvAt = new Dictionary<(int, int), Vector2>();
        var angles = new List<int>();
        for (int k = 0; k < 6; k++)
        {
            var (c, a, b) = (pos[3 * k], pos[3 * k + 1], pos[3 * k + 2]);
            Assert.Equal(Vector2.Zero, c);
            foreach (var (p, q) in new[] { (c, a), (a, b), (b, c) })
                Assert.Equal(ViewTileTemplate.Side, Vector2.Distance(p, q), 2);
            // Counter-clockwise, and the next triangle starts where this one ends.
            Assert.True(a.X * b.Y - a.Y * b.X > 0, $"triangle {k} turns clockwise");
            Assert.Equal(pos[3 * ((k + 1) % 6) + 1], b);
            angles.Add((int)MathF.Round(MathF.Atan2(a.Y, a.X) * 180f / MathF.PI + 360f) % 360);

            Assert.Equal(apex, uv[3 * k]);
            Assert.Equal(baseCorners, new HashSet<Vector2> { uv[3 * k + 1], uv[3 * k + 2] });
            // A hexagon corner shows the same picture corner in both triangles that share it: the mirrors meet.
            foreach (var i in new[] { 3 * k + 1, 3 * k + 2 })
            {
                var key = ((int)MathF.Round(pos[i].X), (int)MathF.Round(pos[i].Y));
                if (uvAt.TryGetValue(key, out var seen)) Assert.Equal(seen, uv[i]);
                else uvAt[key] = uv[i];
            }
        }
        // Flat-topped: a corner on the right, the top edge level.
        Assert.Equal(new[] { 0, 60, 120, 180, 240, 300 }, angles.Order());
        Assert.Equal(6, uvAt.Count);
    }

    [Fact]
    public void A_tile_is_as_large_as_its_hexagon()
    {
        var (pos, _, _) = ViewTileTemplate.Geometry();
        var size = pos.Aggregate(Vector2.Zero, (m, p) => Vector2.Max(m, p)) - pos.Aggregate(Vector2.Zero, (m, p) => Vector2.Min(m, p));
        using var t = new TestApp();
        t.Frames(1);
        var tile = t.Manager._kaleidoscope_view_objects.Transform.GetChild(0).GameObject;
        var rect = tile.GetComponent<Engine.UI.UIRect>()!.Size;
        Assert.InRange(rect.X, size.X - 1f, size.X + 1f);
        Assert.InRange(rect.Y, size.Y - 1f, size.Y + 1f);
    }

    static string ContentDir => AppOptions.DefaultContentDirectory();

    string SceneWith(Action<JsonObject> change)
    {
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(ContentDir, "scene.json")))!.AsObject();
        change(scene);
        File.WriteAllText(Path.Combine(_dir, "scene.json"), scene.ToJsonString());
        return _dir;
    }

    // Rows are names only, so each is a test of its own (delegates do not serialise).
    static Dictionary<string, (Action<JsonObject> change, string? problem)> Edits => new()
    {
        { "no beads at most", (s => s["beads_maximum_amount"] = 0, "beads_maximum_amount must be above 0.") },
        { "one bead at most, one at the start", (s => { s["beads_maximum_amount"] = 1; s["beads_initial_amount"] = 1; }, null) },
        { "fewer than none at the start", (s => s["beads_initial_amount"] = -1, "beads_initial_amount must lie in 0..beads_maximum_amount.") },
        { "none at the start", (s => s["beads_initial_amount"] = 0, null) },
        { "more at the start than at most", (s => s["beads_initial_amount"] = (int)s["beads_maximum_amount"]! + 1, "beads_initial_amount must lie in 0..beads_maximum_amount.") },
        { "as many at the start as at most", (s => s["beads_initial_amount"] = (int)s["beads_maximum_amount"]!, null) },
        { "fewer than no layers", (s => s["kaleidoscope_layers"] = -1, "kaleidoscope_layers must not be negative.") },
        { "no layers", (s => s["kaleidoscope_layers"] = 0, null) },
        { "no backgrounds", (s => s["backgrounds"] = new JsonArray(), "at least one background is needed.") },
        { "no shape themes", (s => s["themes_shapes"] = new JsonArray(), "at least one shape theme and one colour theme are needed.") },
        { "no colour themes", (s => s["themes_materials"] = new JsonArray(), "at least one shape theme and one colour theme are needed.") },
        { "a shape theme without shapes", (s => s["themes_shapes"]![1]!["shapes"] = new JsonArray(), "shape theme 'Gems' lists no shapes.") },
        { "a colour theme without materials", (s => s["themes_materials"]![2]!["materials"] = new JsonArray(), "colour theme 'Frost' lists no materials.") },
    };

    public static TheoryData<string> SceneEdits => new(Edits.Keys);

    [Theory]
    [MemberData(nameof(SceneEdits))]
    public void A_scene_file_the_scene_cannot_use_is_refused_saying_what_is_wrong(string what)
    {
        var (change, problem) = Edits[what];
        var dir = SceneWith(change);
        if (problem == null)
        {
            Assert.NotNull(SceneContent.Load(dir));
            return;
        }
        var e = Assert.Throws<InvalidDataException>(() => SceneContent.Load(dir));
        Assert.True(e.Message == $"{Path.Combine(dir, "scene.json")}: {problem}", $"{what}: {e.Message}");
    }

    [Theory]
    [InlineData("#102030", 0x10, 0x20, 0x30, 0xFF)]
    [InlineData("10203040", 0x10, 0x20, 0x30, 0x40)]
    [InlineData("#FFFFFF00", 0xFF, 0xFF, 0xFF, 0x00)]
    public void Colours_are_six_or_eight_hex_digits(string hex, int r, int g, int b, int a) =>
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, a / 255f), SceneContent.ParseHex(hex));

    [Theory]
    [InlineData("#12345")]
    [InlineData("1234567")]
    [InlineData("#123456789")]
    public void Other_lengths_are_no_colour(string hex) => Assert.Throws<FormatException>(() => SceneContent.ParseHex(hex));

    [Fact]
    public void The_shipped_songs_are_read_and_no_song_file_means_no_songs()
    {
        var shipped = SongList.Load(ContentDir);
        Assert.NotEmpty(shipped.BuiltIn);
        Assert.NotEmpty(shipped.Downloadable);
        Assert.All(shipped.BuiltIn, s => Assert.True(Directory.EnumerateFiles(Path.Combine(ContentDir, Path.GetDirectoryName(s.Resource)!), Path.GetFileName(s.Resource) + ".*").Any(), s.Resource));
        var none = SongList.Load(_dir);
        Assert.Empty(none.BuiltIn);
        Assert.Empty(none.Downloadable);
    }

    [Theory]
    [InlineData("""{ "built_in": [ { "name": "a", "resource": "../a.ogg" } ] }""", "resource '../a.ogg' is not a plain relative path.")]
    [InlineData("""{ "built_in": [ { "name": "a", "resource": "/music/a.ogg" } ] }""", "resource '/music/a.ogg' is not a plain relative path.")]
    [InlineData("""{ "downloadable": [ { "name": "b", "key": "songs/../b" } ] }""", "key 'songs/../b' is not well formed.")]
    public void A_song_outside_the_content_is_refused(string json, string problem)
    {
        File.WriteAllText(Path.Combine(_dir, SongList.FileName), json);
        var e = Assert.Throws<InvalidDataException>(() => SongList.Load(_dir));
        Assert.Equal($"{Path.Combine(_dir, SongList.FileName)}: {problem}", e.Message);
    }
}
