using Kaleidoscope.UI;

namespace Kaleidoscope.Tests.Interface;

/// <summary>A background picked in the open list moves every mark of the interface, the scene's colour and the record.</summary>
[Collection("app")]
public sealed class BackgroundPickTests : IDisposable
{
    readonly InterfaceApp _app = new();
    ui_controller Ui => _app.Ui;

    public void Dispose() => _app.Dispose();

    void AssertShows(int id)
    {
        var m = _app.T.Manager;
        Assert.Equal(id, Ui._state_background_id);
        Assert.Equal(Ui._backgrounds_id_to_name[id], Ui._label_chosen_background.Text);
        Assert.Same(Ui._backgrounds_sprite[id], Ui._chosen_background_image.Sprite);
        for (int i = 0; i < Ui.ChoiceListCurrentSize; i++)
            Assert.True((i == id ? 1f : 0f) == Ui.ChoiceListSelectedImages[i].Color.A, $"mark of item {i}");
        Assert.Equal(id, m.CurrentBackground);
        Assert.Equal(m._backgrounds[id].Color, m._kaleidoscope_background.Color);
        Assert.Equal(m._backgrounds[id].Color, m._canvas_background.Color);
        Assert.Equal((uint)id, _app.T.Settings.get_theme_background_index());
    }

    [Fact]
    public void Item_pick_moves_label_picture_and_mark_and_a_repick_of_the_current_one_keeps_them()
    {
        _app.WaitForLists();
        Ui.button_down_background();
        Assert.Equal(ui_controller.state_choice_list.backgrounds, Ui.ChoiceListCurrent);
        AssertShows(0);
        Assert.NotEqual(Ui._backgrounds_id_to_name[0], Ui._backgrounds_id_to_name[3]);
        Assert.NotSame(Ui._backgrounds_sprite[0], Ui._backgrounds_sprite[3]);

        Ui.ChoiceListButtons[3].Submit();
        AssertShows(3);
        Ui.ChoiceListButtons[3].Submit();
        AssertShows(3);
        Ui.ChoiceListButtons[1].Submit();
        AssertShows(1);
    }
}
