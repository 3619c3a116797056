using System.Numerics;
using Engine.Core;
using Engine.UI;
using Kaleidoscope.UI;

namespace Kaleidoscope.Tests.Interface;

/// <summary>Where the interface puts things: plates fit what they hold and nothing covers what it should not.</summary>
[Collection("app")]
public sealed class LayoutTests : IDisposable
{
    readonly InterfaceApp _app = new();
    ui_controller Ui => _app.Ui;

    public void Dispose() => _app.Dispose();

    static (Vector2 min, Vector2 max) Bounds(GameObject go) => InterfaceApp.Bounds(go);

    [Fact]
    public void A_list_plate_is_as_large_as_its_items_and_stays_under_the_top_bar_beside_the_openers()
    {
        _app.WaitForLists();
        var plate = Ui._left_choice_list_object.Transform.GetChild(0).GameObject;
        var bar = Ui._center.Transform.GetChild(0).GameObject;
        var (_, openersMax) = Bounds(Ui._left.Transform.GetChild(0).GameObject);
        foreach (var open in new Action[] { Ui.button_down_shape, Ui.button_down_music })
        {
            open();
            _app.Idle(70);
            var items = Ui.ChoiceListObjects.Where(o => o.ActiveSelf).Select(Bounds).ToList();
            var (min, max) = Bounds(plate);
            var itemsMin = items.Aggregate(items[0].min, (m, b) => Vector2.Min(m, b.min));
            var itemsMax = items.Aggregate(items[0].max, (m, b) => Vector2.Max(m, b.max));
            Assert.InRange(itemsMin.X - min.X, 0f, 30f);
            Assert.InRange(max.X - itemsMax.X, 0f, 30f);
            // Right beside the openers' column: neither over it nor leaving a band of picture between.
            Assert.InRange(min.X - openersMax.X, 0f, 30f);
            Assert.True(max.Y <= Bounds(bar).min.Y, $"plate top {max.Y} runs under the top bar");
            Assert.True(itemsMin.Y >= -540f, "items below the canvas");
        }
    }

    [Fact]
    public void The_top_bar_centres_the_buttons_it_shows()
    {
        string[] bar = { "Welcome", "Info", "Centre", "Restart", "Mute", "FullScreen" };
        void Check()
        {
            _app.Idle(1);
            var shown = bar.Select(n => _app.Refs.Buttons[n].GameObject).Where(g => g.ActiveSelf).ToList();
            Assert.Equal(0f, shown.Average(g => g.Transform.Position.X), 2);
            var (min, max) = Bounds(Ui._center.Transform.GetChild(0).GameObject);
            Assert.Equal(0f, (min.X + max.X) / 2f, 2);
            Assert.All(shown, g => Assert.InRange(g.Transform.Position.X, min.X, max.X));
        }
        Check();
        Ui._full_screen_button_object.SetActive(true);
        Check();
    }

    [Fact]
    public void At_full_level_the_slider_knob_stays_clear_of_the_panel_icon()
    {
        Ui.button_down_welcome();
        Ui.button_down_auto_rotation();
        Ui.ui_slider_update_from_input(1f);
        var (_, knobTop) = Bounds(Ui._slider_selector_object);
        var (iconBottom, _) = Bounds(Ui._right_selector_indicator.GameObject);
        Assert.True(knobTop.Y < iconBottom.Y, $"knob top {knobTop.Y}, icon bottom {iconBottom.Y}");
        // The level label, right-aligned beside the knob, ends inside the slider's plate.
        var label = Ui._slider_selector_object.Transform.GetChild(0);
        var plate = Ui._slider.Transform.GetChild(0).GameObject;
        var (plateMin, _) = Bounds(plate);
        Assert.True(label.Position.X - 60f > plateMin.X, "a 100 % label would start outside the plate");
    }

    [Fact]
    public void The_info_board_message_wraps_within_the_board_and_fits_its_box()
    {
        var message = _app.T.Manager._promotional_board._promotional_message;
        var box = message.GameObject.GetComponent<UIRect>()!;
        Assert.InRange(message.WrapWidth, 1f, box.Size.X);
        Assert.InRange(message.MaxHeight, 1f, box.Size.Y);
        var holder = _app.T.Manager._promotional_board._promotional_board_holder;
        var (hMin, hMax) = Bounds(holder);
        var (mMin, mMax) = Bounds(message.GameObject);
        Assert.True(mMin.X >= hMin.X && mMax.X <= hMax.X && mMin.Y >= hMin.Y && mMax.Y <= hMax.Y, "message box outside the board");
    }

    [Fact]
    public void The_download_status_text_has_a_backing_under_it()
    {
        var status = _app.T.Manager._downloading_effect.GameObject;
        var components = status.Components.ToList();
        int image = components.FindIndex(c => c is UIImage { Color.A: > 0.3f });
        int text = components.FindIndex(c => c is UIText);
        Assert.True(image >= 0 && image < text, "no backing drawn before the text");
    }
}
