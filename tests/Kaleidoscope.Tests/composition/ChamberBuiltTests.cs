using System.Numerics;
using Engine.Rendering;
using Kaleidoscope.Composition;
using Kaleidoscope.Tests.TestSupport;

namespace Kaleidoscope.Tests.Composition;

/// <summary>The chamber as the scene makes it: what the camera sees behind the beads.</summary>
[Collection("app")]
public sealed class ChamberBuiltTests
{
    [Fact]
    public void The_background_plate_lies_behind_the_funnel_and_fills_the_whole_picture_however_the_cell_turns()
    {
        using var t = new TestApp();
        t.Frames(2);
        var refs = t.App.Scene;
        var cell = refs.ChamberBody.Transform;
        var back = cell.Children.Single(c => c.GameObject.Name == "WallBack");
        var renderer = back.GameObject.GetComponent<MeshRenderer>()!;
        Assert.Same(t.Manager._kaleidoscope_background, Assert.Single(renderer.Materials));
        // Matte: the spotlight lays no shine on the picked background.
        Assert.Equal(0f, renderer.Materials[0].Glossiness);
        var vertices = renderer.Mesh!.Vertices;
        var low = vertices.Aggregate(Vector3.Min);
        var high = vertices.Aggregate(Vector3.Max);

        // In the cell's own coordinates, whose Y is the turning axis toward the glass: no bead resting on the
        // funnel, whose lowest point is on the axis, can lie behind the drawn face.
        Assert.Equal(Quaternion.Identity, back.LocalRotation);
        float face = back.LocalPosition.Y + high.Y;
        // Right behind it, so a bead resting there lies on the picture it shows through the gaps.
        Assert.InRange(face, -ChamberBuilder.FloorCentreDepth - 0.05f, -ChamberBuilder.FloorCentreDepth + 1e-4f);

        // Each corner of the picture, seen on the plate's face: within the circle the square plate covers
        // at every angle of the turn.
        var camera = refs.Camera;
        float halfHeight = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        float halfWidth = halfHeight * ViewTileTemplate.PictureWidth / ViewTileTemplate.PictureHeight;
        float covered = MathF.Min(MathF.Min(-low.X, high.X), MathF.Min(-low.Z, high.Z));
        var axis = ChamberBuilder.WorldAxis;
        var centre = cell.TransformPoint(new Vector3(0, face, 0));
        var eye = camera.Transform.Position;
        foreach (var (x, y) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            var ray = Vector3.Transform(new Vector3(x * halfWidth, y * halfHeight, -1f), camera.Transform.Rotation);
            float along = Vector3.Dot(centre - eye, axis) / Vector3.Dot(ray, axis);
            Assert.True(along > 0, "the camera looks away from the plate");
            var hit = eye + ray * along - centre;
            Assert.True(hit.Length() < covered, $"the picture's corner ({x}, {y}) lies {hit.Length()} off the axis, past the plate's {covered}");
        }
    }
}
