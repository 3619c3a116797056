/*
 * Turns presses of the main buttons into a small state machine that keeps one current panel in
 * _state_panel. Each button handler passes the MainButtonsWork check, reports its usage event and
 * ends in button_pressed_advance_state, which either acts on the panel already current or closes
 * it and opens the pressed one. Five panels share a single slider and four share a single choice
 * list, so the old panel's slide-out and key links must be dealt with before the new panel is set
 * up. The auto modes' flags and levels are changed in place through references, then handed to the
 * scene's callbacks and shown by the status lights.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Kaleidoscope.Outreach;

namespace Kaleidoscope.UI;

// The panel state machine, the main buttons, the status displays and the slider panel's slide.
public sealed partial class ui_controller
{
    /// <summary>
    /// The numeric order matters: IsSliderPanel takes 1 to 5 and IsListPanel 6 to 9 as ranges, and
    /// the indicator sprites are indexed by the distance from the first member of each range. A new
    /// member placed inside a range would shift those indexes.
    /// </summary>
    public enum state_panel
    {
        nothing = 0,
        auto_rotation = 1,
        auto_zoom = 2,
        auto_move = 3,
        auto_shuffle = 4,
        beads_amount = 5,
        shapes = 6,
        colors = 7,
        backgrounds = 8,
        music = 9,
        welcome = 10,
        promotional = 11,
    }

    public GameObject _slider = null!;
    public UIRect _slider_rect_transform = null!;
    public GameObject _ui_button_to_block_raycast = null!;
    public UIImage _right_selector_indicator = null!;
    /// <summary>
    /// Indexed by panel minus auto_rotation, so beads_amount, 5 - 1 = 4, uses the last of the five
    /// places.
    /// </summary>
    public Sprite?[] _right_selector_indicator_sprite = new Sprite?[5];
    public UIImage _left_selector_indicator = null!;
    /// <summary>
    /// Indexed by panel minus shapes, so music, 9 - 6 = 3, uses the last of the four places.
    /// </summary>
    public Sprite?[] _left_selector_indicator_sprite = new Sprite?[4];
    public UIButton _button_auto_rotate = null!;
    public UIButton _button_auto_zoom = null!;
    public UIButton _button_auto_move = null!;
    public UIButton _button_auto_shuffle = null!;
    public UIButton _button_beads_amount = null!;
    public UIButton _chosen_shape_button = null!;
    public UIButton _chosen_color_button = null!;
    public UIButton _chosen_background_button = null!;
    public UIButton _chosen_music_button = null!;
    public Sprite? _auto_status_on;
    public Sprite? _auto_status_off;
    public UIImage _auto_status_rotation = null!;
    public UIImage _auto_status_zoom = null!;
    public UIImage _auto_status_move = null!;
    public UIImage _auto_status_shuffle = null!;
    public UIImage _mute_image = null!;
    public Sprite? _image_mute_muted;
    public Sprite? _image_mute_unmuted;
    public UIText _label_mute = null!;

    state_panel _state_panel = state_panel.nothing;
    /// <summary>
    /// Follows the request, not the motion: it turns true as the slide-in starts and false as the
    /// slide-out starts, while the slider object itself stays active until the slide-out ends.
    /// </summary>
    bool _is_showing_slider;
    // Stryker disable once Boolean : the slider shows only once a panel has opened it, and every opening sets it
    bool _slider_with_zero = true;
    /// <summary>
    /// The slides read only X from these two places, so the slider moves between 0 and 650 and
    /// keeps its height.
    /// </summary>
    readonly Vector3 _slider_position_inside = new(0, 0, 0);
    readonly Vector3 _slider_position_outside = new(650, 0, 0);
    /// <summary>
    /// One slot for the button whose key links are replaced while its slider panel is open. One is
    /// enough because the open slider panel is closed, and its links restored, before the next
    /// backup.
    /// </summary>
    UIButton? buttons_selection_backup_button;
    Navigation buttons_selection_backup_navigation;

    const float _sliderSlideSeconds = 1f;

    internal state_panel CurrentPanel => _state_panel;
    internal bool IsShowingSlider => _is_showing_slider;
    internal bool SliderWithZero => _slider_with_zero;

    /// <summary>
    /// The scene must have set the callback before a press can come here, since it is called
    /// without a null check. The same holds for mute and restart.
    /// </summary>
    public void button_down_centralize()
    {
        if (!MainButtonsWork) return;
        AnalyticsManager.event_pushed_center();
        update_hide_time(_wait_on_ui_touched_without_new_menu_seconds);
        _callback_centralize!();
        // Asking for nothing closes whichever panel is open; if none is, the request equals the
        // current state and changes nothing.
        button_pressed_advance_state(state_panel.nothing);
    }

    public void button_down_mute()
    {
        if (!MainButtonsWork) return;
        AnalyticsManager.event_pushed_mute_toggle();
        update_hide_time(_wait_on_ui_touched_without_new_menu_seconds);
        _callback_mute!();
        button_pressed_advance_state(state_panel.nothing);
    }

    public void button_down_restart()
    {
        if (!MainButtonsWork) return;
        AnalyticsManager.event_pushed_restart();
        update_hide_time(_wait_on_ui_touched_without_new_menu_seconds);
        _callback_restart!();
        button_pressed_advance_state(state_panel.nothing);
    }

    public void button_down_auto_rotation() => OpenWithMenu(AnalyticsManager.event_pushed_rotate, state_panel.auto_rotation);
    public void button_down_auto_zoom() => OpenWithMenu(AnalyticsManager.event_pushed_zoom, state_panel.auto_zoom);
    public void button_down_auto_move() => OpenWithMenu(AnalyticsManager.event_pushed_move, state_panel.auto_move);
    public void button_down_shuffle() => OpenWithMenu(AnalyticsManager.event_pushed_shuffle, state_panel.auto_shuffle);
    public void button_down_beads_amount() => OpenWithMenu(AnalyticsManager.event_pushed_capacity, state_panel.beads_amount);
    public void button_down_shape() => OpenWithMenu(AnalyticsManager.event_pushed_shapes, state_panel.shapes);
    public void button_down_color() => OpenWithMenu(AnalyticsManager.event_pushed_colors, state_panel.colors);
    public void button_down_background() => OpenWithMenu(AnalyticsManager.event_pushed_backgrounds, state_panel.backgrounds);
    public void button_down_music() => OpenWithMenu(AnalyticsManager.event_pushed_music, state_panel.music);

    public void button_down_welcome()
    {
        if (!MainButtonsWork) return;
        AnalyticsManager.event_pushed_welcome();
        button_pressed_advance_state(state_panel.welcome);
    }

    /// <summary>
    /// Sets no hide time here because promotional_message_show sets one itself, both when it shows
    /// the board and when it hides it.
    /// </summary>
    public void button_down_promotional()
    {
        if (!MainButtonsWork) return;
        AnalyticsManager.event_pushed_info();
        button_pressed_advance_state(state_panel.promotional);
    }

    /// <summary>
    /// Closes a list or a window as well as the slider, since it only asks for the nothing state.
    /// </summary>
    public void press_outside_slider() => button_pressed_advance_state(state_panel.nothing);

    // The main buttons act only while the interface shows: not in the slide-out after hiding, where a
    // press only wakes the interface, and not under the consent window.
    bool MainButtonsWork => _is_ui_showing && !_is_ui_overlaid_with_other_window;

    /// <summary>
    /// A second press on the same button also comes through here, so switching an auto mode on or
    /// off is reported and renews the hide time just like opening its panel.
    /// </summary>
    void OpenWithMenu(Action usage_event, state_panel panel)
    {
        if (!MainButtonsWork) return;
        usage_event();
        update_hide_time(_wait_on_ui_touched_with_new_menu_seconds);
        button_pressed_advance_state(panel);
    }

    public void mute_set(bool is_mute, string text)
    {
        _mute_image.Sprite = is_mute ? _image_mute_muted : _image_mute_unmuted;
        _label_mute.Text = text;
    }

    static bool IsSliderPanel(state_panel p) => p >= state_panel.auto_rotation && p <= state_panel.beads_amount;
    static bool IsListPanel(state_panel p) => p >= state_panel.shapes && p <= state_panel.music;

    /// <summary>
    /// The last arm stands for beads_amount, so call it only with a panel that passes
    /// IsSliderPanel.
    /// </summary>
    UIButton SliderPanelButton(state_panel p) => p switch
    {
        state_panel.auto_rotation => _button_auto_rotate,
        state_panel.auto_zoom => _button_auto_zoom,
        state_panel.auto_move => _button_auto_move,
        state_panel.auto_shuffle => _button_auto_shuffle,
        _ => _button_beads_amount,
    };

    /// <summary>
    /// The last arm stands for music, so call it only with a panel that passes IsListPanel.
    /// </summary>
    UIButton ListOpener(state_panel p) => p switch
    {
        state_panel.shapes => _chosen_shape_button,
        state_panel.colors => _chosen_color_button,
        state_panel.backgrounds => _chosen_background_button,
        _ => _chosen_music_button,
    };

    /// <summary>
    /// Anything that is not one of the first three lists comes out as music, so callers check
    /// IsListPanel first.
    /// </summary>
    static state_choice_list ListKind(state_panel p) => p switch
    {
        state_panel.shapes => state_choice_list.shapes,
        state_panel.colors => state_choice_list.colors,
        state_panel.backgrounds => state_choice_list.backgrounds,
        _ => state_choice_list.music,
    };

    /// <summary>
    /// Func cannot return by reference, so these two delegates exist to hand out the state fields
    /// themselves rather than their values.
    /// </summary>
    delegate ref bool FlagField();
    delegate ref float LevelField();

    /// <summary>
    /// One of the four auto modes: its panel, its on flag and kept level (the fields themselves, so the
    /// state stays where the settings read it), the scene's handler and the status light's update.
    /// </summary>
    sealed record AutoMode(state_panel Panel, FlagField IsOn, LevelField Level, Func<Action<float>?> Callback, Action UpdateStatus);

    /// <summary>
    /// Built on first use, because a field initializer cannot refer to the instance's fields and
    /// methods. Handlers are wrapped in a function, so one assigned after the table is built is
    /// still found.
    /// </summary>
    AutoMode[]? _autoModes;

    // Stryker disable once Assignment : a fresh table each time holds the same fields and handlers; only kept to spare the allocation
    AutoMode[] AutoModes => _autoModes ??= new AutoMode[]
    {
        new(state_panel.auto_rotation, () => ref _state_auto_rotation_is_on, () => ref _state_auto_rotation_normalized,
            () => _callback_auto_rotation, update_enable_status_auto_rotation),
        new(state_panel.auto_zoom, () => ref _state_auto_zoom_is_on, () => ref _state_auto_zoom_normalized,
            () => _callback_auto_zoom, update_enable_status_auto_zoom),
        new(state_panel.auto_move, () => ref _state_auto_move_is_on, () => ref _state_auto_move_normalized,
            () => _callback_auto_move, update_enable_status_auto_move),
        new(state_panel.auto_shuffle, () => ref _state_auto_shuffle_is_on, () => ref _state_auto_shuffle_normalized,
            () => _callback_shuffle, update_enable_status_auto_shuffle),
    };

    /// <summary>The auto mode a panel shows, or null for the beads amount, the lists and the windows.</summary>
    AutoMode? ModeOf(state_panel p) => Array.Find(AutoModes, m => m.Panel == p);

    /// <summary>
    /// Pressing the current panel's button again never closes the panel: an auto mode flips on or
    /// off, a list selects its first item, a window toggles, and beads_amount or nothing does
    /// nothing. Any other press closes the old panel, then opens the new one. From shapes to
    /// auto_zoom, for example, the blocker goes off, the list slides out, then the blocker comes on
    /// again and the slider slides in.
    /// </summary>
    void button_pressed_advance_state(state_panel last_pressed)
    {
        if (last_pressed == _state_panel)
        {
            if (ModeOf(last_pressed) is { } mode)
            {
                // The local must stay a reference: the flip on the next line then writes the
                // mode's own state field, which UpdateStatus reads afterwards.
                ref bool on = ref mode.IsOn();
                on = !on;
                // Switched on, the scene gets at least _slider_quota, so a mode never starts at a
                // level of zero while the quota is above it; switched off, it gets 0. If the quota
                // were 0.1 and the kept level 0.02, the scene would get 0.1, and UpdateStatus
                // would then raise the kept level to 0.1 too.
                mode.Callback()!(on ? Math.Max(mode.Level(), _slider_quota) : 0f);
                mode.UpdateStatus();
                return;
            }
            switch (last_pressed)
            {
                case state_panel.shapes:
                case state_panel.colors:
                case state_panel.backgrounds:
                case state_panel.music:
                    choice_list_select_first();
                    break;
                case state_panel.welcome:
                    welcome_window_show(!_is_welcome_active);
                    break;
                case state_panel.promotional:
                    // Only the board is toggled; _state_panel stays promotional even when this
                    // hides it, so the next press comes back here and shows it again.
                    promotional_message_show(!_is_promotional_active);
                    break;
            }
            return;
        }

        // Close the open panel.
        if (IsSliderPanel(_state_panel))
        {
            _ui_button_to_block_raycast.SetActive(false);
            slider_hide();
            // Must run before the opening step below, whose backup overwrites the single slot;
            // otherwise the old button would be left without its links.
            buttons_selection_restore();
        }
        else if (IsListPanel(_state_panel))
        {
            _ui_button_to_block_raycast.SetActive(false);
            choice_buttons_hide();
            // With no panel taking over, the key selection returns from the hidden items to the
            // button that opened the list. It is left alone when another window lies over the
            // interface.
            if (last_pressed == state_panel.nothing && !_is_ui_overlaid_with_other_window)
            {
                ListOpener(_state_panel).Select();
                _state_panel = state_panel.nothing;
                // Stryker disable once Statement : the opening step below opens nothing for it and leaves the same panel
                return;
            }
        }
        else if (_state_panel == state_panel.welcome)
        {
            welcome_window_show(false);
        }
        else if (_state_panel == state_panel.promotional)
        {
            promotional_message_show(false);
        }

        // Open the new one. The welcome window and the board may both show; the one opened last draws on top.
        if (IsSliderPanel(last_pressed))
        {
            int k = (int)last_pressed - (int)state_panel.auto_rotation;
            float level;
            if (last_pressed == state_panel.beads_amount)
            {
                // The beads amount has no off state, so its slider is marked as not reaching zero
                // and takes its level straight from the kept value.
                _slider_with_zero = false;
                level = _state_beads_amount_normalized;
            }
            else
            {
                _slider_with_zero = true;
                var mode = ModeOf(last_pressed)!;
                // A mode that is off shows 0 on the slider, though its kept level is still there
                // for when it is switched on.
                level = mode.IsOn() ? mode.Level() : 0f;
            }
            _state_panel = last_pressed;
            _right_selector_indicator.Sprite = _right_selector_indicator_sprite[k];
            buttons_selection_backup(SliderPanelButton(last_pressed));
            _ui_button_to_block_raycast.SetActive(true);
            slider_show();
            slider_set_to_value(level);
        }
        else if (IsListPanel(last_pressed))
        {
            int k = (int)last_pressed - (int)state_panel.shapes;
            // Before the list items are built this returns without filling anything; the builder
            // later fills the list from _state_panel, set on the next line.
            choice_list_change(ListKind(last_pressed));
            // Must come before choice_buttons_show, which selects the first item only when the
            // current panel is not nothing.
            _state_panel = last_pressed;
            _left_selector_indicator.Sprite = _left_selector_indicator_sprite[k];
            _ui_button_to_block_raycast.SetActive(true);
            choice_buttons_show();
        }
        else if (last_pressed == state_panel.welcome)
        {
            welcome_window_show(!_is_welcome_active);
            _state_panel = state_panel.welcome;
        }
        else if (last_pressed == state_panel.promotional)
        {
            // The board can already be up without being the current panel, because the show
            // counter opens it without touching _state_panel. The first press then hides it and
            // makes it current, and the second shows it again.
            promotional_message_show(!_is_promotional_active);
            _state_panel = state_panel.promotional;
        }
        else
        {
            _state_panel = state_panel.nothing;
        }
    }

    public void update_enable_status_auto_rotation() =>
        UpdateEnableStatus(_state_auto_rotation_is_on, ref _state_auto_rotation_normalized, _auto_status_rotation);

    public void update_enable_status_auto_zoom() =>
        UpdateEnableStatus(_state_auto_zoom_is_on, ref _state_auto_zoom_normalized, _auto_status_zoom);

    public void update_enable_status_auto_move() =>
        UpdateEnableStatus(_state_auto_move_is_on, ref _state_auto_move_normalized, _auto_status_move);

    public void update_enable_status_auto_shuffle() =>
        UpdateEnableStatus(_state_auto_shuffle_is_on, ref _state_auto_shuffle_normalized, _auto_status_shuffle);

    /// <summary>
    /// The level comes by reference because switching on writes the raised minimum back to the
    /// state field. Switching off changes only the light and the slider here, not the level.
    /// </summary>
    void UpdateEnableStatus(bool is_on, ref float level, UIImage status)
    {
        if (is_on)
        {
            status.Sprite = _auto_status_on;
            level = Math.Max(level, _slider_quota);
            slider_set_to_value(level);
        }
        else
        {
            status.Sprite = _auto_status_off;
            slider_set_to_value(0f);
        }
    }

    void slider_show()
    {
        _slider.SetActive(true);
        _is_showing_slider = true;
        var tweens = Game.Tweens;
        // Drops a slide-out still running, as when one slider panel replaces another in a single
        // press. Left alone, its completion would switch off the slider just shown.
        tweens.Kill(_slider_rect_transform);
        // Stryker disable once Statement : the fade-in started after it sets the alpha each frame and outlasts it
        tweens.Kill(_right_selector_indicator);
        tweens.Fade(_right_selector_indicator, 1f, _sliderSlideSeconds);
        tweens.AnchorPosX(_slider_rect_transform, _slider_position_inside.X, _sliderSlideSeconds);
    }

    void slider_hide()
    {
        _is_showing_slider = false;
        var tweens = Game.Tweens;
        // Stryker disable once Statement : the slide-out started after it sets the place each frame and outlasts it
        tweens.Kill(_slider_rect_transform);
        // Stryker disable once Statement : the fade-out started after it sets the alpha each frame and outlasts it
        tweens.Kill(_right_selector_indicator);
        tweens.Fade(_right_selector_indicator, 0f, _sliderSlideSeconds);
        // The object is switched off only at the end of the slide, so it stays visible on its way
        // out.
        tweens.AnchorPosX(_slider_rect_transform, _slider_position_outside.X, _sliderSlideSeconds)
            .OnComplete(() => _slider.SetActive(false));
    }

    /// <summary>
    /// Replaces the links with explicit ones that have no targets, so the direction keys cannot
    /// leave the button while its slider is open.
    /// </summary>
    void buttons_selection_backup(UIButton button)
    {
        buttons_selection_backup_button = button;
        buttons_selection_backup_navigation = button.Navigation;
        // Stryker disable once Boolean : explicit links alone lead the keys; the engine reads no wrap-around
        button.Navigation = new Navigation { Mode = NavigationMode.Explicit, WrapAround = false };
    }

    void buttons_selection_restore()
    {
        // The slot is empty until the first slider panel opens. It is not cleared after a restore,
        // so a repeated call would just write the same links again.
        if (buttons_selection_backup_button != null)
            buttons_selection_backup_button.Navigation = buttons_selection_backup_navigation;
    }
}
