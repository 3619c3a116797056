using Engine.Core;
using Engine.UI;
using Kaleidoscope.UI;

namespace Kaleidoscope.Tests.Interface;

/// <summary>The left lists as a user meets them: what the start shows, how many items, where the keys lead, the song tints.</summary>
[Collection("app")]
public sealed class ChoiceListsTests : IDisposable
{
    readonly InterfaceApp _app = new();
    ui_controller Ui => _app.Ui;

    public void Dispose() => _app.Dispose();

    [Fact]
    public void The_start_shows_each_stored_choice_and_each_auto_state()
    {
        _app.WaitForLists();
        Assert.NotNull(Ui._chosen_shape_image.Sprite);
        Assert.Same(_app.T.Manager._themes_shapes[Ui._state_shape_id]._promotional_image, Ui._chosen_shape_image.Sprite);
        Assert.Same(_app.T.Manager._themes_materials[Ui._state_color_id]._promotional_image, Ui._chosen_color_image.Sprite);
        Assert.Same(Ui._backgrounds_sprite[Ui._state_background_id], Ui._chosen_background_image.Sprite);
        Assert.Same(_app.T.Manager._music_icon, Ui._chosen_music_image.Sprite);
        foreach (var (on, status) in new[]
        {
            (Ui._state_auto_rotation_is_on, Ui._auto_status_rotation), (Ui._state_auto_zoom_is_on, Ui._auto_status_zoom),
            (Ui._state_auto_move_is_on, Ui._auto_status_move), (Ui._state_auto_shuffle_is_on, Ui._auto_status_shuffle),
        })
            Assert.Same(on ? Ui._auto_status_on : Ui._auto_status_off, status.Sprite);
    }

    [Fact]
    public void The_longest_list_gets_one_item_per_entry_and_the_song_list_one_per_song()
    {
        _app.WaitForLists();
        int songs = _app.T.Manager._music_controller.external_total_songs_amount;
        int longest = new[] { _app.T.Manager._themes_shapes.Length, _app.T.Manager._themes_materials.Length, Ui._backgrounds_sprite.Count, songs }.Max();
        Assert.Equal(Math.Min(longest, 30), Ui.ChoiceListObjects.Count);
        Ui.button_down_music();
        Assert.Equal(songs, Ui.ChoiceListCurrentSize);
        Assert.Equal(_app.T.Manager._music_controller.external_songs_name(songs - 1), Ui.ChoiceListLabels[songs - 1].Text);
    }

    [Theory]
    [InlineData("shapes")]
    [InlineData("colors")]
    [InlineData("backgrounds")]
    [InlineData("music")]
    public void Up_and_down_walk_every_list_round_and_the_song_pictures_alone_are_tinted(string list)
    {
        Ui._image_color_function_music = id => new Color(id / 100f, 0.5f, 0f);
        _app.WaitForLists();
        Action open = list switch
        {
            "shapes" => Ui.button_down_shape,
            "colors" => Ui.button_down_color,
            "backgrounds" => Ui.button_down_background,
            _ => Ui.button_down_music,
        };
        // Another list first, so the one under test is filled over it.
        if (list == "music") Ui.button_down_shape(); else Ui.button_down_music();
        open();
        var items = Ui.ChoiceListButtons;
        int n = Ui.ChoiceListCurrentSize;
        Assert.True(n >= 2);
        for (int i = 0; i < n; i++)
        {
            Assert.Same(items[(i + 1) % n], items[i].Navigation.SelectOnDown);
            Assert.Same(items[(i + n - 1) % n], items[i].Navigation.SelectOnUp);
            Assert.Equal(list == "music" ? new Color(i / 100f, 0.5f, 0f) : Color.White, Ui.ChoiceListImages[i].Color);
        }
    }

    [Fact]
    public void Without_a_tint_the_song_pictures_are_drawn_as_they_are()
    {
        Ui._image_color_function_music = null;
        _app.WaitForLists();
        Ui.button_down_music();
        Assert.All(Ui.ChoiceListImages.Take(Ui.ChoiceListCurrentSize), i => Assert.Equal(Color.White, i.Color));
    }

    Action Opener(string list) => list switch
    {
        "shapes" => Ui.button_down_shape,
        "colors" => Ui.button_down_color,
        "backgrounds" => Ui.button_down_background,
        _ => Ui.button_down_music,
    };

    [Theory]
    [InlineData("shapes", "colors")]
    [InlineData("colors", "backgrounds")]
    [InlineData("backgrounds", "music")]
    [InlineData("music", "shapes")]
    public void Opening_another_list_takes_the_mark_the_opener_link_and_the_clicks_of_the_one_before(string from, string to)
    {
        _app.WaitForLists();
        var clicks = new List<string>();
        Ui.set_callback_shapes(i => clicks.Add("shapes " + i));
        Ui.set_callback_color(i => clicks.Add("colors " + i));
        Ui.set_callback_background(i => clicks.Add("backgrounds " + i));
        Ui.set_callback_music(i => clicks.Add("music " + i));
        (UIButton opener, Func<int> selected) Of(string list) => list switch
        {
            "shapes" => (Ui._chosen_shape_button, () => Ui._state_shape_id),
            "colors" => (Ui._chosen_color_button, () => Ui._state_color_id),
            "backgrounds" => (Ui._chosen_background_button, () => Ui._state_background_id),
            _ => (Ui._chosen_music_button, () => Ui._state_music_id),
        };
        // Each list's mark on an item of its own that the other list's mark is not on.
        Opener(from)();
        int fromMark = Of(to).selected() == 1 ? 2 : 1;
        (from switch { "shapes" => (Action<int>)Ui.change_selected_shape_theme, "colors" => Ui.change_selected_color_theme, "backgrounds" => Ui.change_selected_background_theme, _ => Ui.change_selected_music })(fromMark);
        Assert.Same(Ui.ChoiceListButtons[0], Of(from).opener.Navigation.SelectOnRight);

        Opener(to)();
        Assert.Null(Of(from).opener.Navigation.SelectOnRight);
        Assert.Same(Ui.ChoiceListButtons[0], Of(to).opener.Navigation.SelectOnRight);
        Assert.Equal(0f, Ui.ChoiceListSelectedImages[fromMark].Color.A);
        Assert.Equal(1f, Ui.ChoiceListSelectedImages[Of(to).selected()].Color.A);
        Ui.ChoiceListButtons[1].Submit();
        Assert.Equal(new[] { to + " 1" }, clicks);
    }

    [Fact]
    public void A_list_slides_in_and_out_in_a_second_even_when_turned_back_halfway()
    {
        _app.WaitForLists();
        var list = Ui._left_choice_list_object;
        float outside = list.Transform.LocalPosition.X;
        Assert.True(outside < -900f, "the closed list waits left of the window");
        Ui.button_down_shape();
        Assert.True(list.ActiveSelf);
        _app.T.Clock.Advance(TimeSpan.Zero);
        _app.Idle(30);
        Ui.press_outside_slider(); // turned back halfway in
        float turned = list.Transform.LocalPosition.X;
        Assert.InRange(turned, outside + 1f, -1f);
        float last = turned;
        for (int i = 0; i < 70; i++)
        {
            _app.Idle(1);
            float x = list.Transform.LocalPosition.X;
            Assert.True(x <= last + 1e-3f, "the list slides back out, never in");
            last = x;
        }
        Assert.Equal(outside, list.Transform.LocalPosition.X, 3);
        Assert.False(list.ActiveSelf);
        Assert.Equal(0f, Ui._left_selector_indicator.Color.A, 3);

        Ui.button_down_color();
        _app.Idle(30);
        Ui.press_outside_slider(); // closes the list halfway in...
        _app.Idle(1);
        Ui.button_down_color(); // ...and opens it again at once
        _app.Idle(70);
        Assert.Equal(0f, list.Transform.LocalPosition.X, 3);
        Assert.True(list.ActiveSelf);
        Assert.Equal(1f, Ui._left_selector_indicator.Color.A, 3);
    }

    // Names as the lists show them: each item under its picture, and the chosen one beside its opener.
    [Theory]
    [InlineData("shapes")]
    [InlineData("colors")]
    [InlineData("backgrounds")]
    [InlineData("music")]
    public void Each_item_and_the_chosen_one_carry_their_names(string list)
    {
        _app.WaitForLists();
        var m = _app.T.Manager;
        (Func<int, string> name, int count, UIText chosen, int id) = list switch
        {
            "shapes" => ((Func<int, string>)(i => m._themes_shapes[i]._name), m._themes_shapes.Length, Ui._label_chosen_shape, Ui._state_shape_id),
            "colors" => (i => m._themes_materials[i]._name, m._themes_materials.Length, Ui._label_chosen_color, Ui._state_color_id),
            "backgrounds" => (i => Ui._backgrounds_id_to_name[i], Ui._backgrounds_id_to_name.Count, Ui._label_chosen_background, Ui._state_background_id),
            _ => (m._music_controller.external_songs_name, m._music_controller.external_total_songs_amount, Ui._label_chosen_music, Ui._state_music_id),
        };
        Assert.Equal(name(id), chosen.Text);
        Opener(list)();
        Assert.Equal(Math.Min(count, 30), Ui.ChoiceListCurrentSize);
        for (int i = 0; i < Ui.ChoiceListCurrentSize; i++)
        {
            Assert.NotEqual("", name(i));
            Assert.Equal(name(i), Ui.ChoiceListLabels[i].Text);
        }
    }
}
