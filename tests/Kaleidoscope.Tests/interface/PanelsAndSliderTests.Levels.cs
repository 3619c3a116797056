using Engine.Core;
using Engine.Input;
using Engine.UI;
using Kaleidoscope.UI;

namespace Kaleidoscope.Tests.Interface;

// A level chosen on the slider: which mode it reaches, and what the slider then shows.
public sealed partial class PanelsAndSliderTests
{
    [Theory]
    [InlineData("rotation", false)]
    [InlineData("rotation", true)]
    [InlineData("zoom", false)]
    [InlineData("zoom", true)]
    [InlineData("move", false)]
    [InlineData("move", true)]
    [InlineData("shuffle", false)]
    [InlineData("shuffle", true)]
    public void A_level_chosen_on_a_mode_panel_reaches_that_mode_alone_and_zero_switches_it_off(string name, bool startOn)
    {
        var modes = new[] { "rotation", "zoom", "move", "shuffle" }.ToDictionary(n => n, ModeOf);
        foreach (var m in modes.Values) m.Set(startOn, 0.3f);
        // The status lights as a saved state leaves them.
        Ui.update_enable_status_auto_rotation();
        Ui.update_enable_status_auto_zoom();
        Ui.update_enable_status_auto_move();
        Ui.update_enable_status_auto_shuffle();
        var mode = modes[name];
        mode.Press();
        Assert.Equal(mode.Panel, Ui.CurrentPanel);

        Ui.ui_slider_update_from_input(0.6f);
        Assert.Equal(new[] { 0.6f }, mode.Reports);
        Assert.Equal((true, 0.6f), mode.Get());
        Assert.Same(Ui._auto_status_on, mode.Status.Sprite);
        Assert.Equal(0.6f, Ui.SliderLastValue);

        Ui.ui_slider_update_from_input(0f);
        Assert.Equal(new[] { 0.6f, 0f }, mode.Reports);
        Assert.Equal((false, 0.6f), mode.Get());
        Assert.Same(Ui._auto_status_off, mode.Status.Sprite);
        Assert.Equal(0f, Ui.SliderLastValue);

        foreach (var m in modes.Where(kv => kv.Key != name).Select(kv => kv.Value))
        {
            Assert.Equal((startOn, 0.3f), m.Get());
            Assert.Empty(m.Reports);
        }
        Assert.Empty(_capacity);
    }

    [Fact]
    public void A_level_chosen_on_the_capacity_panel_is_kept_reported_and_drawn_without_the_zero_mark()
    {
        Ui.button_down_beads_amount();
        Ui.ui_slider_update_from_input(0.6f);
        Assert.False(Ui._slider_bottom.ActiveSelf);
        Assert.False(Ui._slider_label_x.ActiveSelf);
        Assert.Equal(0.6f, Ui._state_beads_amount_normalized);
        Assert.Equal(new[] { 0.6f }, _capacity);
        Assert.Equal(0.6f, Ui.SliderLastValue);
        Assert.Equal("60%", LevelLabel.Text);
        Assert.Empty(_rotation);

        // A mode panel opened next shows the zero mark and its label again.
        Ui.button_down_auto_rotation();
        Assert.True(Ui._slider_bottom.ActiveSelf);
        Assert.True(Ui._slider_label_x.ActiveSelf);
    }

    UIText LevelLabel => Ui._slider_selector_object.Transform.GetChild(0).GameObject.GetComponent<UIText>()!;

    GameObject SliderPart(string name) => Ui._slider.Transform.Children.Single(c => c.GameObject.Name == name).GameObject;

    // Each level is drawn after the full one, so a fill left long by an earlier level shows.
    [Theory]
    [InlineData(0f, "")]
    [InlineData(1f / 55f, "2%")]
    [InlineData(27f / 55f, "49%")]
    [InlineData(0.5f, "50%")]
    [InlineData(54f / 55f, "98%")]
    [InlineData(1f, "100%")]
    public void The_fill_runs_from_the_foot_of_the_track_to_the_knob_and_the_label_shows_the_percentage(float level, string label)
    {
        Ui._state_auto_rotation_is_on = true;
        Ui.button_down_auto_rotation();
        Ui.ui_slider_update_from_input(1f);
        Ui.ui_slider_update_from_input(level);

        var track = SliderPart("Track");
        var fill = SliderPart("Fill");
        var fillImage = fill.GetComponent<UIImage>()!;
        var trackSize = track.GetComponent<UIRect>()!.Size;
        var fillSize = fill.GetComponent<UIRect>()!.Size;
        var fillAt = fill.Transform.LocalPosition;
        var knobAt = Ui._slider_selector_object.Transform.LocalPosition;
        float width = trackSize.X;

        Assert.True(Ui._slider_selector_object.ActiveSelf);
        Assert.Equal(label, LevelLabel.Text);
        Assert.Equal(level > 0f, fillImage.Enabled);
        Assert.Equal(width, fillSize.X);
        Assert.Equal(track.Transform.LocalPosition.X, fillAt.X);
        Assert.Equal(track.Transform.LocalPosition.X, knobAt.X);
        if (level == 0f)
        {
            Assert.Equal(Ui._slider_bottom.Transform.LocalPosition.Y, knobAt.Y);
            return;
        }
        // Both bars have round ends half their width past the levels they span.
        float trackFoot = track.Transform.LocalPosition.Y - trackSize.Y / 2f;
        Assert.Equal(trackFoot, fillAt.Y - fillSize.Y / 2f, 3);
        Assert.Equal(knobAt.Y, fillAt.Y + fillSize.Y / 2f - width / 2f, 3);
        if (level == 1f)
            Assert.Equal(track.Transform.LocalPosition.Y + trackSize.Y / 2f, fillAt.Y + fillSize.Y / 2f, 3);
    }

    [Fact]
    public void A_finger_on_the_slider_picks_the_level_under_the_finger_not_under_the_resting_mouse_pointer()
    {
        Ui._state_auto_rotation_is_on = true;
        Ui.button_down_auto_rotation();
        _app.Idle(70);
        var input = _app.Game.Input;
        float foot = Ui._button_to_select_transform.Transform.Position.Y;
        var area = _app.Refs.SliderTouchArea.Transform.Position;
        System.Numerics.Vector2 Screen(float height) => new System.Numerics.Vector2(area.X, foot + height) + input.ScreenSize / 2f;
        foreach (var (phase, height, level) in new[] { (TouchPhase.Began, 945f, 1f), (TouchPhase.Moved, 520f, 27 * Quota) })
        {
            input.BeginFrame();
            input.PointerPosition = Screen(40f);
            input.AddTouch(new Touch(1, phase, Screen(height), System.Numerics.Vector2.Zero));
            _app.T.Frames(1);
            Assert.Equal(level, _rotation[^1]);
        }
    }

    // Steps added and taken away again in floats leave a trace above zero; the last step down still
    // reaches zero and switches the mode off.
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(30)]
    public void As_many_steps_down_as_up_from_zero_switch_the_mode_off_again(int steps)
    {
        Ui._state_auto_zoom_is_on = false;
        Ui.button_down_auto_zoom();
        _app.Hold(Key.Up, steps);
        _app.Release(Key.Up);
        Assert.True(Ui._state_auto_zoom_is_on);
        _app.Hold(Key.Down, steps);
        Assert.Equal(0f, _zoom[^1]);
        Assert.False(Ui._state_auto_zoom_is_on);
        Assert.Equal(0f, Ui.SliderLastValue);
    }

    // From the full level, steps down and as many back up land on 1 exactly: the top bound lets it in.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Steps_down_from_the_full_level_and_back_up_reach_it_again(int steps)
    {
        Ui.button_down_beads_amount();
        Ui.ui_slider_update_from_input(1f);
        _app.Hold(Key.Down, steps);
        _app.Release(Key.Down);
        Assert.True(Ui.SliderLastValue < 1f);
        _app.Hold(Key.Up, steps);
        Assert.Equal(1f, Ui.SliderLastValue);
        Assert.Equal(1f, _capacity[^1]);
    }

    [Fact]
    public void A_mouse_drag_on_the_slider_moves_the_level_with_it_until_the_button_is_let_go()
    {
        Ui._state_auto_rotation_is_on = true;
        Ui.button_down_auto_rotation();
        _app.Idle(70);
        float foot = Ui._button_to_select_transform.Transform.Position.Y;
        float x = _app.Refs.SliderTouchArea.Transform.Position.X;
        System.Numerics.Vector2 At(float height) => new(x, foot + height);
        _app.Pointer(At(945f), held: true);
        Assert.Equal(1f, _rotation[^1]);
        _app.Pointer(At(520f), held: true, frames: 2);
        Assert.Equal(27 * Quota, _rotation[^1]);
        _app.Pointer(At(520f), held: false);
        int reports = _rotation.Count;
        _app.Pointer(At(931f), held: false, frames: 2);
        Assert.Equal(reports, _rotation.Count);
        Assert.Equal(27 * Quota, Ui.SliderLastValue);
    }

    // The main buttons without a panel of their own: each runs its action once, closes an open panel and
    // keeps the interface up for 7 s.
    [Theory]
    [InlineData("centre")]
    [InlineData("mute")]
    [InlineData("restart")]
    public void A_plain_main_button_runs_its_action_closes_the_open_panel_and_keeps_the_interface_up(string name)
    {
        var ran = new List<string>();
        Ui.set_callback_centralize(() => ran.Add("centre"));
        Ui.set_callback_mute(() => ran.Add("mute"));
        Ui.set_callback_restart(() => ran.Add("restart"));
        Ui.button_down_auto_zoom();
        Assert.Equal(ui_controller.state_panel.auto_zoom, Ui.CurrentPanel);
        Action press = name switch { "centre" => Ui.button_down_centralize, "mute" => Ui.button_down_mute, _ => Ui.button_down_restart };
        press();
        Assert.Equal(new[] { name }, ran);
        Assert.Equal(ui_controller.state_panel.nothing, Ui.CurrentPanel);
        Assert.Equal(_app.Now.AddSeconds(7), Ui.ReleaseUiTime);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_mute_button_shows_the_state_it_is_given(bool muted)
    {
        Ui.mute_set(muted, muted ? "Sound off" : "Sound on");
        Assert.Same(muted ? Ui._image_mute_muted : Ui._image_mute_unmuted, Ui._mute_image.Sprite);
        Assert.Equal(muted ? "Sound off" : "Sound on", Ui._label_mute.Text);
    }
}
