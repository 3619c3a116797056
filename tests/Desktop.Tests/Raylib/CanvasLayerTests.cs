using System.Numerics;
using Engine.Core;
using Engine.Raylib;
using Engine.Rendering;
using Engine.Tests;
using Engine.UI;

namespace Desktop.Tests.Raylib;

/// <summary>The kept interface layer: which nodes it holds, what makes it drawn again, and where it is put back.</summary>
public sealed class CanvasLayerTests : IDisposable
{
    readonly TestGame _t = new();
    static readonly Vector2 Canvas = new(1920, 1080);
    readonly RaylibRenderer _renderer = new() { CanvasSize = Canvas };
    readonly UIImage _backdrop, _panel, _button, _catcher;
    readonly UIRect _panelRect;
    readonly Transform _interface;

    public CanvasLayerTests()
    {
        var scene = _t.Game.Scene;
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<UIRect>().Size = Canvas;
        var backdrop = scene.CreateObject("Backdrop", canvas.Transform);
        backdrop.AddComponent<UIRect>().Size = Canvas;
        _backdrop = backdrop.AddComponent<UIImage>();
        var view = scene.CreateObject("View", canvas.Transform);
        view.AddComponent<UIRect>();
        var tile = scene.CreateObject("Tile", view.Transform).AddComponent<UITexturedMesh>();
        tile.Source = new RenderPicture("picture", 64, 64);
        var ui = scene.CreateObject("Interface", canvas.Transform);
        ui.AddComponent<UIRect>();
        _interface = ui.Transform;
        var panel = scene.CreateObject("Panel", ui.Transform);
        _panelRect = panel.AddComponent<UIRect>();
        _panelRect.Size = new Vector2(400, 300);
        _panel = panel.AddComponent<UIImage>();
        _panel.Color = new Engine.Core.Color(0.1f, 0.1f, 0.2f, 0.7f);
        var button = scene.CreateObject("Button", panel.Transform);
        button.AddComponent<UIRect>().Size = new Vector2(100, 40);
        _button = button.AddComponent<UIImage>();
        // An empty label and a see-through press catcher draw nothing, so they are no parts of the layer.
        button.AddComponent<UIText>().Text = "";
        var catcher = scene.CreateObject("Catcher", ui.Transform);
        catcher.AddComponent<UIRect>().Size = Canvas;
        _catcher = catcher.AddComponent<UIImage>();
        _catcher.Color = new Engine.Core.Color(0f, 0f, 0f, 0f);
    }

    public void Dispose() => _t.Dispose();

    CanvasItem[] Note()
    {
        Assert.True(_renderer.NoteLayer(_t.Game.Scene, out _));
        return _renderer.LayerItems.ToArray();
    }

    [Fact]
    public void The_layer_holds_the_canvas_children_after_the_last_with_a_textured_mesh()
    {
        var items = Note();
        Assert.Equal(new object[] { _panel, _button }, items.Select(i => i.Part));
        Assert.DoesNotContain(items, i => ReferenceEquals(i.Part, _backdrop));
        // Noting again without a change notes the same parts: the layer is not drawn again; nor when
        // something that draws nothing changes.
        _catcher.Transform.LocalPosition = new Vector3(5, 5, 0);
        Assert.Equal(items, Note());
    }

    [Fact]
    public void A_textured_mesh_in_the_last_child_leaves_no_layer()
    {
        var mesh = _t.Game.Scene.CreateObject("Late tile", _interface).AddComponent<UITexturedMesh>();
        mesh.Source = new RenderPicture("other", 8, 8);
        Assert.Empty(Note());
    }

    public static TheoryData<string> Changes => new() { "colour", "tint", "size", "slice", "sprite", "moved", "parent moved", "hidden", "disabled", "part added" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Any_change_of_what_a_part_draws_is_seen(string change)
    {
        var before = Note();
        switch (change)
        {
            case "colour": _button.Color = new Engine.Core.Color(1f, 0.5f, 0.5f, 1f); break;
            case "tint": _button.StateTint = new Engine.Core.Color(0.8f, 0.8f, 0.8f, 1f); break;
            case "size": _panelRect.Size = new Vector2(401, 300); break;
            case "slice": _panel.SliceBorder = 12f; break;
            case "sprite": _button.Sprite = new Sprite("fill") { Fill = Engine.Core.Color.White }; break;
            case "moved": _button.Transform.LocalPosition = new Vector3(0.5f, 0, 0); break;
            case "parent moved": _interface.LocalPosition = new Vector3(0, -3, 0); break;
            case "hidden": _button.GameObject.SetActive(false); break;
            case "disabled": _panel.Enabled = false; break;
            case "part added": _interface.GameObject.AddComponent<UIImage>(); break;
        }
        Assert.NotEqual(before, Note());
    }

    public static TheoryData<float[][], int[][]> Boxes => new()
    {
        // One box inside one cell.
        { new[] { new[] { 2f, 2f, 5f, 5f } }, new[] { new[] { 0, 0, 16, 16 } } },
        // Filtered edges reach one pixel past a box: half a pixel beyond a cell's edge marks the next cell too.
        { new[] { new[] { 2f, 2f, 15.5f, 5f } }, new[] { new[] { 0, 0, 32, 16 } } },
        { new[] { new[] { 17.5f, 2f, 20f, 5f } }, new[] { new[] { 16, 0, 32, 16 } } },
        // Cells apart in one row stay separate runs; boxes past the window are clipped to it.
        { new[] { new[] { 1f, 1f, 2f, 2f }, new[] { 35f, 1f, 90f, 2f } }, new[] { new[] { 0, 0, 16, 16 }, new[] { 32, 0, 40, 16 } } },
        { new[] { new[] { 20f, 10f, 24f, 18f } }, new[] { new[] { 16, 0, 32, 16 }, new[] { 16, 16, 32, 20 } } },
        { new[] { new[] { 16.5f, 2f, 20f, 5f } }, new[] { new[] { 0, 0, 32, 16 } } },
        { new[] { new[] { 2f, 16.5f, 5f, 18f } }, new[] { new[] { 0, 0, 16, 16 }, new[] { 0, 16, 16, 20 } } },
        { new[] { new[] { 2f, 2f, 5f, 15.5f } }, new[] { new[] { 0, 0, 16, 16 }, new[] { 0, 16, 16, 20 } } },
        // A box straddling each edge marks the cells inside it.
        { new[] { new[] { -5f, 2f, 0.5f, 5f } }, new[] { new[] { 0, 0, 16, 16 } } },
        { new[] { new[] { 2f, -5f, 5f, 0.5f } }, new[] { new[] { 0, 0, 16, 16 } } },
        { new[] { new[] { 39.5f, 2f, 45f, 5f } }, new[] { new[] { 32, 0, 40, 16 } } },
        { new[] { new[] { 2f, 19.5f, 5f, 25f } }, new[] { new[] { 0, 16, 16, 20 } } },
        { new[] { new[] { 2f, 10f, 5f, 40f } }, new[] { new[] { 0, 0, 16, 16 }, new[] { 0, 16, 16, 20 } } },
        // The bottom right cell; a box in the second row only.
        { new[] { new[] { 30f, 10f, 45f, 25f } }, new[] { new[] { 16, 0, 40, 16 }, new[] { 16, 16, 40, 20 } } },
        { new[] { new[] { 2f, 17f, 5f, 19f } }, new[] { new[] { 0, 16, 16, 20 } } },
        // Wholly outside, on any side: nothing.
        { new[] { new[] { -50f, -50f, -10f, -10f }, new[] { 45f, 0f, 60f, 10f }, new[] { -50f, 2f, -10f, 5f }, new[] { 2f, -50f, 5f, -10f }, new[] { 2f, 25f, 5f, 30f } }, Array.Empty<int[]>() },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void Coverage_joins_the_marked_cells_of_each_row(float[][] boxes, int[][] runs)
    {
        var coverage = new LayerCoverage();
        coverage.Reset(40, 20);
        foreach (var b in boxes) coverage.Mark(b[0], b[1], b[2], b[3]);
        coverage.Close();
        Assert.Equal(runs.Select(r => (r[0], r[1], r[2], r[3])), coverage.Runs);
        // A new frame of marks starts empty.
        coverage.Reset(40, 20);
        coverage.Close();
        Assert.Empty(coverage.Runs);
    }
}
