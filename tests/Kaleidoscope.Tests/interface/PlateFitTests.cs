using System.Numerics;
using Engine.Core;
using Engine.UI;
using Kaleidoscope.Tests.TestSupport;
using Kaleidoscope.UI.Widgets;

namespace Kaleidoscope.Tests.Interface;

/// <summary>A list's plate fits the items it shows, within its heights, which move out with a taller screen.</summary>
public sealed class PlateFitTests : IDisposable
{
    readonly BareGame _bare = new();
    Game _game => _bare.Game;
    readonly Transform _items;
    readonly UIRect _plate;
    readonly FitPlateToItems _fit;

    public PlateFitTests()
    {
        // The list stands 50 above the canvas centre; its plate and its items' container lie in it.
        var list = _game.Scene.CreateObject("List");
        list.Transform.LocalPosition = new Vector3(100, 50, 0);
        var plate = _game.Scene.CreateObject("Plate", list.Transform);
        plate.Transform.LocalPosition = new Vector3(0, 0, 2);
        _plate = plate.AddComponent<UIRect>();
        _items = _game.Scene.CreateObject("Items", list.Transform).Transform;
        _items.LocalPosition = new Vector3(-300, 200, 0);
        _fit = list.AddComponent<FitPlateToItems>();
        _fit.Plate = _plate;
        _fit.Items = _items;
        _fit.Margin = 10f;
        _fit._top = 400f;
        _fit._bottom = -500f;
    }

    public void Dispose() => _bare.Dispose();

    GameObject Item(Vector2 at, Vector2 size, bool shown = true, bool rect = true)
    {
        var go = _game.Scene.CreateObject("Item", _items);
        go.Transform.LocalPosition = new Vector3(at, 0);
        if (rect) go.AddComponent<UIRect>().Size = size;
        go.SetActive(shown);
        return go;
    }

    public static TheoryData<float, bool, Vector2, Vector2> Fits => new()
    {
        // screen height, a tall item too | plate size, plate centre (in the list)
        // Two shown items and a margin of 10 round them; a hidden item and one without a rectangle do not count.
        { 1080f, false, new Vector2(300, 170), new Vector2(-210, 145) },
        // The tall item is cut at both heights: 400 and -500 on the canvas, 350 and -550 in the list.
        { 1080f, true, new Vector2(300, 900), new Vector2(-210, -100) },
        // A screen shorter than the canvas keeps the heights; one 400 taller moves each out by 200.
        { 880f, true, new Vector2(300, 900), new Vector2(-210, -100) },
        { 1480f, true, new Vector2(300, 1300), new Vector2(-210, -100) },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void The_plate_fits_the_shown_items_within_its_heights(float screenHeight, bool tall, Vector2 size, Vector2 centre)
    {
        _game.Input.ScreenSize = new Vector2(1920, screenHeight);
        Item(new Vector2(0, 0), new Vector2(100, 40));
        Item(new Vector2(200, -100), new Vector2(60, 60));
        Item(new Vector2(1000, 1000), new Vector2(50, 50), shown: false);
        Item(new Vector2(-900, 0), Vector2.Zero, rect: false);
        if (tall) Item(new Vector2(-40, 0), new Vector2(20, 2000));
        _fit.Fit();
        Assert.True(_plate.GameObject.ActiveSelf);
        Assert.Equal(size, _plate.Size);
        Assert.Equal(new Vector3(centre, 2), _plate.Transform.LocalPosition);
    }

    [Fact]
    public void The_plate_hides_with_no_shown_item_and_shows_again_with_one()
    {
        var item = Item(new Vector2(0, 0), new Vector2(100, 40), shown: false);
        _fit.Fit();
        Assert.False(_plate.GameObject.ActiveSelf);
        item.SetActive(true);
        _fit.Fit();
        Assert.True(_plate.GameObject.ActiveSelf);
        Assert.Equal(new Vector2(120, 60), _plate.Size);
        Assert.Equal(new Vector3(-300, 200, 2), _plate.Transform.LocalPosition);
    }
}
