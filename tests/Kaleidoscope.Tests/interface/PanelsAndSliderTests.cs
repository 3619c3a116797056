using Engine.Input;
using Engine.UI;
using Kaleidoscope.UI;

namespace Kaleidoscope.Tests.Interface;

[Collection("app")]
public sealed partial class PanelsAndSliderTests : IDisposable
{
    readonly InterfaceApp _app = new();
    readonly List<float> _rotation = new();
    readonly List<float> _capacity = new();
    readonly List<float> _zoom = new(), _move = new(), _shuffle = new();
    ui_controller Ui => _app.Ui;
    const float Quota = 1f / 55f;

    public PanelsAndSliderTests()
    {
        Ui.set_callback_auto_rotation(_rotation.Add);
        Ui.set_callback_beads_amount(_capacity.Add);
        Ui.set_callback_auto_zoom(_zoom.Add);
        Ui.set_callback_auto_move(_move.Add);
        Ui.set_callback_shuffle(_shuffle.Add);
    }

    public void Dispose() => _app.Dispose();

    /// <summary>One of the four mode buttons: its press, its state, its status picture and what it reported.</summary>
    sealed record Mode(Action Press, ui_controller.state_panel Panel, Action<bool, float> Set, Func<(bool on, float level)> Get, UIImage Status, List<float> Reports);

    Mode ModeOf(string name) => name switch
    {
        "rotation" => new(Ui.button_down_auto_rotation, ui_controller.state_panel.auto_rotation,
            (on, l) => (Ui._state_auto_rotation_is_on, Ui._state_auto_rotation_normalized) = (on, l),
            () => (Ui._state_auto_rotation_is_on, Ui._state_auto_rotation_normalized), Ui._auto_status_rotation, _rotation),
        "zoom" => new(Ui.button_down_auto_zoom, ui_controller.state_panel.auto_zoom,
            (on, l) => (Ui._state_auto_zoom_is_on, Ui._state_auto_zoom_normalized) = (on, l),
            () => (Ui._state_auto_zoom_is_on, Ui._state_auto_zoom_normalized), Ui._auto_status_zoom, _zoom),
        "move" => new(Ui.button_down_auto_move, ui_controller.state_panel.auto_move,
            (on, l) => (Ui._state_auto_move_is_on, Ui._state_auto_move_normalized) = (on, l),
            () => (Ui._state_auto_move_is_on, Ui._state_auto_move_normalized), Ui._auto_status_move, _move),
        _ => new(Ui.button_down_shuffle, ui_controller.state_panel.auto_shuffle,
            (on, l) => (Ui._state_auto_shuffle_is_on, Ui._state_auto_shuffle_normalized) = (on, l),
            () => (Ui._state_auto_shuffle_is_on, Ui._state_auto_shuffle_normalized), Ui._auto_status_shuffle, _shuffle),
    };

    [Theory]
    [InlineData("rotation")]
    [InlineData("zoom")]
    [InlineData("move")]
    [InlineData("shuffle")]
    public void Repeated_mode_button_toggles_its_mode_alone_and_keeps_the_level(string name)
    {
        var modes = new[] { "rotation", "zoom", "move", "shuffle" }.ToDictionary(n => n, ModeOf);
        foreach (var m in modes.Values) m.Set(false, 0.3f);
        var mode = modes[name];
        mode.Set(false, 0.4f);
        mode.Press();
        Assert.Equal(mode.Panel, Ui.CurrentPanel);
        Assert.Equal(0f, Ui.SliderLastValue);
        Assert.Empty(mode.Reports);

        mode.Press();
        Assert.Equal((true, 0.4f), mode.Get());
        Assert.Equal(new[] { 0.4f }, mode.Reports);
        Assert.Equal(0.4f, Ui.SliderLastValue);
        Assert.Same(Ui._auto_status_on, mode.Status.Sprite);

        mode.Press();
        Assert.Equal((false, 0.4f), mode.Get());
        Assert.Equal(new[] { 0.4f, 0f }, mode.Reports);
        Assert.Same(Ui._auto_status_off, mode.Status.Sprite);

        foreach (var m in modes.Where(kv => kv.Key != name).Select(kv => kv.Value))
        {
            Assert.Equal((false, 0.3f), m.Get());
            Assert.Empty(m.Reports);
        }
    }

    [Theory]
    [InlineData("rotation")]
    [InlineData("zoom")]
    [InlineData("move")]
    [InlineData("shuffle")]
    public void Switching_on_a_mode_saved_at_zero_gives_one_step(string name)
    {
        var mode = ModeOf(name);
        mode.Set(false, 0f);
        mode.Press();
        mode.Press();
        Assert.Equal(new[] { Quota }, mode.Reports);
        Assert.Equal(Quota, Ui.SliderLastValue);
    }

    [Fact]
    public void Capacity_panel_hides_the_zero_mark_and_its_button_again_does_nothing()
    {
        Ui.button_down_beads_amount();
        Assert.False(Ui.SliderWithZero);
        Assert.False(Ui._slider_bottom.ActiveSelf);
        Assert.True(Ui._ui_button_to_block_raycast.ActiveSelf);
        Ui.button_down_beads_amount();
        Assert.Equal(ui_controller.state_panel.beads_amount, Ui.CurrentPanel);
        Assert.Empty(_capacity);
    }

    [Fact]
    public void Slider_panel_locks_its_button_navigation_and_restores_it_when_another_opens()
    {
        var before = Ui._button_auto_rotate.Navigation;
        Ui.button_down_auto_rotation();
        var locked = Ui._button_auto_rotate.Navigation;
        Assert.Equal(NavigationMode.Explicit, locked.Mode);
        Assert.Null(locked.SelectOnDown);
        Assert.Null(locked.SelectOnUp);
        Ui.button_down_shuffle();
        Assert.Equal(before, Ui._button_auto_rotate.Navigation);
        Assert.Null(Ui._button_auto_shuffle.Navigation.SelectOnUp);
    }

    [Fact]
    public void Holding_up_from_zero_reaches_just_below_one_after_55_frames_and_stops()
    {
        Ui._state_auto_rotation_is_on = false;
        Ui.button_down_auto_rotation();
        _app.Hold(Key.Up, 55);
        Assert.Equal(0.9999997f, Ui.SliderLastValue);
        Assert.Equal(55, _rotation.Count);
        Assert.True(Ui._state_auto_rotation_is_on);
        _app.Hold(Key.Up, 3);
        Assert.Equal(55, _rotation.Count);
        Assert.Equal(0.9999997f, Ui._state_auto_rotation_normalized);
    }

    [Fact]
    public void Holding_down_on_the_capacity_panel_stops_at_one_step_or_above()
    {
        Ui._state_beads_amount_normalized = 5 * Quota;
        Ui.button_down_beads_amount();
        _app.Hold(Key.Down, 10);
        Assert.True(Ui._state_beads_amount_normalized >= Quota * 0.999f);
        Assert.True(Ui._state_beads_amount_normalized < 2 * Quota);
        Assert.Equal(4, _capacity.Count);
    }

    [Fact]
    public void Stepping_down_on_a_mode_panel_reaches_exactly_zero_and_switches_the_mode_off()
    {
        Ui._state_auto_rotation_is_on = true;
        Ui._state_auto_rotation_normalized = 2 * Quota;
        Ui.button_down_auto_rotation();
        _app.Hold(Key.Down, 2);
        Assert.Equal(0f, _rotation[^1]);
        Assert.False(Ui._state_auto_rotation_is_on);
        Assert.Equal(Quota, Ui._state_auto_rotation_normalized, 6);
    }

    [Fact]
    public void Right_arrow_closes_an_open_slider_panel()
    {
        Ui.button_down_auto_zoom();
        _app.Tap(Key.Right);
        Assert.Equal(ui_controller.state_panel.nothing, Ui.CurrentPanel);
        Assert.False(Ui.IsShowingSlider);
        Assert.False(Ui._ui_button_to_block_raycast.ActiveSelf);
        _app.Idle(70);
        Assert.False(Ui._slider.ActiveSelf);
    }

    [Fact]
    public void A_list_closed_by_another_list_or_the_consent_window_keeps_the_focus_off_its_opener()
    {
        _app.WaitForLists();
        var centred = 0;
        Ui.set_callback_centralize(() => centred++);
        var focus = _app.Refs.EventSystem;
        Ui.button_down_shape();
        Ui.button_down_color();
        Assert.Equal(ui_controller.state_panel.colors, Ui.CurrentPanel);
        Assert.True(Ui.LeftChoiceButtonsShow);
        Assert.NotEqual(Ui._chosen_shape_button.GameObject, focus.CurrentSelectedGameObject);

        Ui.button_down_centralize();
        Assert.Equal(1, centred);
        Assert.Equal(ui_controller.state_panel.nothing, Ui.CurrentPanel);
        Assert.Equal(Ui._chosen_color_button.GameObject, focus.CurrentSelectedGameObject);

        Ui.button_down_music();
        Ui.window_allow_downloads_show(true);
        Assert.Equal(ui_controller.state_panel.nothing, Ui.CurrentPanel);
        Assert.False(Ui._ui_button_to_block_raycast.ActiveSelf);
        Assert.Equal(Ui._allow_downloads_button_yes.GameObject, focus.CurrentSelectedGameObject);
    }

    public static TheoryData<float, bool, float> Heights => new()
    {
        { 50f, true, 0f },
        { 50f, false, Quota },
        { 97f, true, 1f / 55f },
        { 100f, true, 1f / 55f },
        { 103f, true, 1f / 55f },
        { 936f, true, 1f },
        { 2000f, false, 1f },
        { 103f + 0.4f / 54f * 833f, true, 1f / 55f },
    };

    [Theory]
    [MemberData(nameof(Heights))]
    public void Pointer_height_maps_to_levels(float h, bool withZero, float level) =>
        Assert.Equal(level, ui_controller.SliderLevelAtHeight(h, withZero, Quota));

    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(0.4f, 1)]
    [InlineData(53.6f, 54)]
    public void Band_positions_round_half_to_even_and_never_below_one_step(float t, int steps) =>
        Assert.Equal(steps * (1f / 55f), ui_controller.SliderLevelFromBandPosition(t));

    [Fact]
    public void A_press_on_the_slider_applies_the_level_and_a_press_low_down_switches_the_mode_off()
    {
        Ui._state_auto_rotation_is_on = false;
        Ui._state_auto_rotation_normalized = 0.4f;
        Ui.button_down_auto_rotation();
        _app.Idle(70);
        var foot = Ui._button_to_select_transform.Transform.Position;
        PressSliderAt(foot.Y + 936f + 10f);
        Assert.Equal(1f, _rotation[^1]);
        Assert.True(Ui._state_auto_rotation_is_on);
        PressSliderAt(foot.Y + 50f);
        Assert.Equal(0f, _rotation[^1]);
        Assert.False(Ui._state_auto_rotation_is_on);
        Assert.Equal(1f, Ui._state_auto_rotation_normalized);
        Assert.Equal(0f, Ui.SliderLastValue);
    }

    void PressSliderAt(float canvasY)
    {
        var input = _app.Game.Input;
        var area = _app.Refs.SliderTouchArea.Transform.Position;
        input.PointerPosition = new System.Numerics.Vector2(area.X, canvasY) + input.ScreenSize / 2f;
        input.BeginFrame();
        input.SetMouseButton(MouseButton.Left, true);
        _app.T.Frames(1);
        input.BeginFrame();
        input.SetMouseButton(MouseButton.Left, false);
        _app.T.Frames(1);
    }

    // Window size, the pointer's row in window pixels from the top (or, with a negative row, a height in
    // canvas units above the slider's foot, put on the nearest row), and the steps of the level it gives.
    public static TheoryData<int, int, float, int> WindowRows()
    {
        var data = new TheoryData<int, int, float, int>
        {
            // The rows a new user tried at 1280 × 720.
            { 1280, 720, 70, 54 }, { 1280, 720, 346, 27 }, { 1280, 720, 600, 2 },
        };
        foreach (var (w, h) in new[] { (800, 600), (1280, 720), (1920, 1080), (3840, 2160) })
            foreach (var (height, steps) in new[] { (40f, 0), (100f, 1), (520f, 27), (931f, 54), (945f, 55) })
                data.Add(w, h, -height, steps);
        return data;
    }

    [Theory]
    [MemberData(nameof(WindowRows))]
    public void The_knob_is_drawn_in_the_middle_of_the_heights_that_pick_its_level(int windowWidth, int windowHeight, float row, int steps)
    {
        Ui._state_auto_rotation_is_on = true;
        Ui.button_down_auto_rotation();
        _app.Idle(70);
        // The canvas is letterboxed into the window.
        float scale = MathF.Min(windowWidth / 1920f, windowHeight / 1080f);
        float top = (windowHeight - 1080f * scale) / 2f;
        float foot = Ui._button_to_select_transform.Transform.Position.Y;
        if (row < 0) row = MathF.Round(top + (540f - (foot - row)) * scale);
        float canvasY = 540f - (row + 0.5f - top) / scale;
        PressSliderAt(canvasY);

        Assert.Equal(steps == 55 ? 1f : steps * Quota, Ui.SliderLastValue);
        // The heights that give this level, found by the pointer mapping itself.
        float low = float.NaN, high = float.NaN;
        for (float h = -1f; h <= ui_controller.SliderPicture.TopBandTop; h += 0.01f)
            if (ui_controller.SliderLevelAtHeight(h, true, Quota) == Ui.SliderLastValue)
            {
                if (float.IsNaN(low)) low = h;
                high = h;
            }
        float knob = Ui._slider_selector_object.Transform.Position.Y - foot;
        Assert.InRange(MathF.Abs(knob - (low + high) / 2f) * scale, 0f, 2f);
    }

    [Fact]
    public void Without_a_slider_panel_applying_a_level_changes_nothing()
    {
        float before = Ui._state_beads_amount_normalized;
        Ui.ui_slider_update_from_input(0.5f);
        Assert.Empty(_rotation);
        Assert.Empty(_capacity);
        Assert.Equal(before, Ui._state_beads_amount_normalized);
    }

    [Fact]
    public void Main_buttons_act_on_press_down_through_their_touch_event()
    {
        var centred = 0;
        Ui.set_callback_centralize(() => centred++);
        var centre = _app.Refs.Buttons["Centre"].GameObject;
        var p = centre.Transform.Position;
        var input = _app.Game.Input;
        input.PointerPosition = new System.Numerics.Vector2(p.X, p.Y) + input.ScreenSize / 2f;
        input.BeginFrame();
        input.SetMouseButton(MouseButton.Left, true);
        _app.T.Frames(1);
        Assert.Equal(1, centred);
        input.BeginFrame();
        input.SetMouseButton(MouseButton.Left, false);
        _app.T.Frames(1);
        Assert.Equal(1, centred);
        Assert.Contains("pushed_center", _app.Events);
    }
}
