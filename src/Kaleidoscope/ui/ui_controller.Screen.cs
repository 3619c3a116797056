using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;
using Engine.UI;
using Kaleidoscope.Outreach;

namespace Kaleidoscope.UI;

// Showing and hiding, the per-frame input poll, the welcome and consent windows, full screen.
public sealed partial class ui_controller
{
    public GameObject _left = null!;
    public GameObject _right = null!;
    public UIRect _left_rect_transform = null!;
    public UIRect _right_rect_transform = null!;
    public GameObject _center = null!;
    public GameObject _welcome_button_object = null!;
    public UIEventSystem _event_system = null!;
    public UIButton _button_first_to_select = null!;
    public GameObject _welcome_window = null!;
    public UIImage[] _welcome_image = Array.Empty<UIImage>();
    public Sprite?[] _welcome_sprite = Array.Empty<Sprite?>();
    public int _welcome_sprites_in_group = 1;
    public UIText _welcome_message_text = null!;
    public UIButton _welcome_default_button = null!;
    public GameObject _window_allow_downloads = null!;
    public UIButton _allow_downloads_button_yes = null!;

    bool _is_ui_showing;
    DateTime _last_touch_time;
    DateTime _release_ui_time;
    double _releaseUiMonotonic;
    bool _is_ui_overlaid_with_other_window;
    bool _is_welcome_active;
    string[] _welcome_message_reservoir = Array.Empty<string>();
    int show_welcome_at_start_counter;
    int _back_counter;
    const int _back_presses_to_exit = 2;
    bool _is_last_key_was_back;
    bool _ignore_back_until_released;
    // The consent window was asked for while another window showed; it opens once that one closes.
    bool _allowDownloadsWaiting;

    /// <summary>The consent window has opened (at once, or once the window it waited for closed): the music glue records the question as asked.</summary>
    public Action? AllowDownloadsWindowOpened { get; set; }
    readonly Vector3 _left_position_outside = new(-350, 0, 0);
    readonly Vector3 _left_position_inside = new(0, 0, 0);
    readonly Vector3 _right_position_outside = new(350, 0, 0);
    readonly Vector3 _right_position_inside = new(0, 0, 0);
    // The window size that leaving full screen gives when the run started in full screen.
    const int DefaultWindowedWidth = 1920;
    const int DefaultWindowedHeight = 1080;
    static int _windowed_screen_width = DefaultWindowedWidth;
    static int _windowed_screen_height = DefaultWindowedHeight;

    readonly float _wait_on_ui_without_touches_seconds = 5f;
    readonly float _wait_on_ui_touched_without_new_menu_seconds = 7f;
    readonly float _wait_on_ui_touched_with_new_menu_seconds = 9f;
    readonly float _wait_on_ui_touched_left_choice_button = 3f;
    readonly float _wait_on_ui_touched_left_choice_button_music = 7f;
    readonly float _wait_on_ui_with_promotional = 10f;
    readonly float _wait_on_ui_with_welcome = 15f;
    readonly float _wait_on_ui_with_welcome_at_start = 8f;
    readonly float _wait_on_ui_with_welcome_at_start_before_load = 8f;

    const float _sideSlideSeconds = 0.5f;

    // Controls are dispatched at the start of a frame, before this frame step. A wait that a control
    // asked for in this frame must outlive the step's own re-arm for the input that pressed it, as if
    // the control had come after it: a tap on a main button keeps its 9 s.
    // Stryker disable once Unary : the start-up step sets it again before the first frame reads input
    long _hideTimeArmedFrame = -1;

    // The window size to go back to is kept for the process; the tests run many apps in one process,
    // and their support resets it before each.
    // Stryker disable once Block : only the tests' support calls it, between apps in one process
    internal static void ResetStatics()
    {
        _windowed_screen_width = DefaultWindowedWidth;
        _windowed_screen_height = DefaultWindowedHeight;
    }

    /// <summary>The quotations of the welcome window (content shipped with the app).</summary>
    internal void SetWelcomeMessages(string[] messages) => _welcome_message_reservoir = messages;

    // Read-only views for tests.
    internal bool IsUiShowing => _is_ui_showing;
    internal bool IsUiOverlaidWithOtherWindow => _is_ui_overlaid_with_other_window;
    internal bool IsWelcomeActive => _is_welcome_active;
    internal DateTime ReleaseUiTime => _release_ui_time;
    internal int BackCounter => _back_counter;
    internal bool AllowDownloadsWaiting => _allowDownloadsWaiting;
    internal string[] WelcomeMessageReservoir => _welcome_message_reservoir;

    // The engine delivers the scene-loaded notification after the enable step and before the start
    // step; both run the start-up step, which counts its calls.
    protected override void OnSceneLoaded() => show_welcome_at_start();

    protected override void Start() => show_welcome_at_start();

    void show_welcome_at_start()
    {
        // Stryker disable once Equality,Block : both start-up calls come in the first frame, before any Update reads the deadline, and both waits are 8 s
        if (show_welcome_at_start_counter == 0)
        {
            _is_ui_showing = true;
            ui_show(true);
            welcome_window_show(true);
            // Stryker disable once Statement : both start-up calls come in the first frame, before any Update reads the deadline, and both waits are 8 s
            update_hide_time(_wait_on_ui_with_welcome_at_start_before_load);
        }
        else if (show_welcome_at_start_counter == 1)
        {
            // Stryker disable once Statement : both start-up calls come in the first frame, before any Update reads the deadline, and both waits are 8 s
            update_hide_time(_wait_on_ui_with_welcome_at_start);
        }
        // Not a control: input in the same frame still re-arms as usual.
        // Stryker disable once Unary : +1 differs only for a tap that lasts the app's second frame alone, before its window is up
        _hideTimeArmedFrame = -1;
        // Stryker disable once Update : only two start-up calls are ever made
        show_welcome_at_start_counter++;
    }

    void update_hide_time(float wait_seconds)
    {
        _last_touch_time = Game.Time.Now;
        _release_ui_time = _last_touch_time.AddSeconds(wait_seconds);
        // The deadline itself runs on the monotonic clock: a daylight-saving or clock change must not
        // keep the interface up for an hour or hide it at once.
        _releaseUiMonotonic = Game.Time.MonotonicSeconds + wait_seconds;
        // Stryker disable once Unary : the start-up step resets it after any earlier call, and later ones outside a frame come after frame 1, so no frame meets +1
        _hideTimeArmedFrame = Game.InFrame ? Game.Time.FrameCount : -1;
    }

    static bool InputPresent(InputState input)
    {
        if (input.TouchCount == 0) return input.AnyKey;
        return input.Touches[0].Phase != TouchPhase.Ended;
    }

    /// <summary>The back key: the named axis when the host fills it, else Escape or Backspace.</summary>
    static float AxisCancel(InputState input)
    {
        // Stryker disable once String : no host fills a Cancel axis; an unknown name reads 0 as well
        float v = input.GetAxis("Cancel");
        if (v != 0f) return v;
        return input.GetKey(Key.Escape) || input.GetKey(Key.Back) ? 1f : 0f;
    }

    static float AxisFromKeys(InputState input, string name, Key plus, Key minus)
    {
        float v = input.GetAxis(name);
        if (v != 0f) return v;
        return (input.GetKey(plus) ? 1f : 0f) - (input.GetKey(minus) ? 1f : 0f);
    }

    protected override void Update()
    {
        // The consent window waits for the rating prompt to close: one window at a time.
        if (_allowDownloadsWaiting && !_rating_manager.is_showing())
        {
            _allowDownloadsWaiting = false;
            window_allow_downloads_show(true);
        }
        var input = Game.Input;
        float back = AxisCancel(input);
        // One press is one action: once the key is let go, its next press counts again.
        if (back == 0f) _ignore_back_until_released = false;
        if (!InputPresent(input))
        {
            if (_is_ui_showing)
            {
                // Stryker disable once Equality : hiding at the deadline's tick or one frame after it looks the same (`<`, hiding at once, fails the wait tests)
                if (Game.Time.MonotonicSeconds >= _releaseUiMonotonic) hide_ui();
            }
            else
            {
                if (_is_last_key_was_back)
                {
                    _back_counter++;
                    if (_back_counter >= _back_presses_to_exit) Game.Application.Quit();
                    _is_last_key_was_back = false;
                }
                _ignore_back_until_released = false;
            }
            return;
        }

        _is_last_key_was_back = false;
        if (back == 0f)
        {
            _back_counter = 0;
            if (_hideTimeArmedFrame != Game.Time.FrameCount) update_hide_time(_wait_on_ui_without_touches_seconds);
            ReturnStep();
        }
        else
        {
            BackKeyStep();
        }

        // A back key still held from a press that already acted does nothing more.
        bool back_fresh = back != 0f && !_ignore_back_until_released;

        if (_is_ui_overlaid_with_other_window)
        {
            if (back_fresh)
            {
                _ignore_back_until_released = true;
                _callback_overlay_cancel?.Invoke();
            }
            return;
        }

        if (_is_showing_slider)
        {
            // Stryker disable once String : the host fills this axis from the same arrow keys that are read without it
            float vertical = AxisFromKeys(input, "Vertical", Key.Up, Key.Down);
            if (vertical != 0f) SliderKeyStep(vertical);
            // Stryker disable once String : the host fills this axis from the same arrow keys that are read without it
            else if (AxisFromKeys(input, "Horizontal", Key.Right, Key.Left) > 0f) button_pressed_advance_state(state_panel.nothing);
        }

        if (_left_choice_buttons_show || _is_showing_slider)
        {
            if (back_fresh)
            {
                button_pressed_advance_state(state_panel.nothing);
                _ignore_back_until_released = true;
            }
            return;
        }

        if (_is_ui_showing)
        {
            if (back_fresh)
            {
                _ignore_back_until_released = true;
                hide_ui();
            }
        }
        else
        {
            _is_last_key_was_back = back_fresh;
        }
    }

    /// <summary>Brings the interface back and gives the keyboard focus to its first button.</summary>
    void ShowAgain()
    {
        // Under the consent window the interface stays hidden; the next input after it closes shows it.
        if (_is_ui_overlaid_with_other_window) return;
        ui_show(true);
        _is_ui_showing = true;
        _button_first_to_select.Select();
        // The press that woke the interface only wakes it, even where a button now appears under it.
        _event_system.BlockPressUntilReleased();
    }

    public void hide_ui()
    {
        AnalyticsManager.event_pushed_hide_ui();
        _is_ui_showing = false;
        button_pressed_advance_state(state_panel.nothing);
        ui_show(false);
        _callback_hide_ui!();
    }

    public void ui_show(bool is_to_show)
    {
        SlideSides(is_to_show);
        if (!is_to_show && !_is_ui_overlaid_with_other_window) _event_system.SetSelectedGameObject(null);
        _center.SetActive(is_to_show);
        promotional_message_ui_maybe_need_to_show(is_to_show);
        _welcome_button_object.SetActive(is_to_show);
        if (!is_to_show) welcome_window_show(false);
    }

    void SlideSides(bool is_to_show)
    {
        var tweens = Game.Tweens;
        tweens.Kill(_left_rect_transform);
        tweens.Kill(_right_rect_transform);
        if (is_to_show)
        {
            _left.SetActive(true);
            _right.SetActive(true);
            tweens.AnchorPosX(_left_rect_transform, _left_position_inside.X, _sideSlideSeconds);
            tweens.AnchorPosX(_right_rect_transform, _right_position_inside.X, _sideSlideSeconds);
        }
        else
        {
            tweens.AnchorPosX(_left_rect_transform, _left_position_outside.X, _sideSlideSeconds).OnComplete(() => _left.SetActive(false));
            tweens.AnchorPosX(_right_rect_transform, _right_position_outside.X, _sideSlideSeconds).OnComplete(() => _right.SetActive(false));
        }
    }

    void welcome_window_show(bool is_to_show)
    {
        if (is_to_show)
        {
            if (!_is_welcome_active)
            {
                var random = Game.Random;
                int n = _welcome_sprites_in_group;
                for (int i = 0; i < _welcome_image.Length; i++)
                    _welcome_image[i].Sprite = _welcome_sprite[i * n + random.Range(0, n)];
                if (_welcome_message_reservoir.Length > 0)
                    _welcome_message_text.Text = _welcome_message_reservoir[random.Range(0, _welcome_message_reservoir.Length)];
                // Stryker disable once Statement : the board goes back under whenever the window closes, so it lies under as the window opens
                PromotionalBoardDrawOverWelcome(false);
                _welcome_window.SetActive(true);
                _is_welcome_active = true;
                _welcome_default_button.Select();
            }
            update_hide_time(_wait_on_ui_with_welcome);
        }
        else
        {
            if (_is_welcome_active)
            {
                _welcome_window.SetActive(false);
                _is_welcome_active = false;
                // Stryker disable once Statement,Boolean : with the window closed nothing lies between the board's two places, and the window's opening puts the board back under
                PromotionalBoardDrawOverWelcome(false);
            }
            update_hide_time(_wait_on_ui_without_touches_seconds);
        }
    }

    public void theme_change_from_welcome_screen(int theme_id)
    {
        AnalyticsManager.event_welcome_theme_select(theme_id);
        welcome_window_show(false);
        _callback_shapes!(theme_id);
    }

    /// <summary>Opens or closes the music-download consent window; opening it with no argument is the music glue's call.</summary>
    public void window_allow_downloads_show(bool is_show)
    {
        if (is_show)
        {
            if (_rating_manager.is_showing())
            {
                _allowDownloadsWaiting = true;
                return;
            }
            _window_allow_downloads.SetActive(true);
            _is_ui_showing = false;
            _is_ui_overlaid_with_other_window = true;
            button_pressed_advance_state(state_panel.nothing);
            ui_show(false);
            _allow_downloads_button_yes.Select();
            _event_system.SetWindowFocus(_window_allow_downloads, _allow_downloads_button_yes.GameObject);
            AllowDownloadsWindowOpened?.Invoke();
        }
        else
        {
            _allowDownloadsWaiting = false;
            _window_allow_downloads.SetActive(false);
            // Stryker disable once Statement : the event system hands the focus back only to a shown button of a shown window
            _event_system.ClearWindowFocus(_window_allow_downloads);
            AnalyticsManager.event_music_not_download();
            _is_ui_overlaid_with_other_window = false;
            _button_first_to_select.Select();
        }
    }

    public void window_allow_downloads_button(bool is_allow)
    {
        window_allow_downloads_show(false);
        _callback_allow_downloads_closed!(is_allow);
    }

    public void window_main_show(bool is_show, bool is_overlaid_with_other_window)
    {
        _is_ui_overlaid_with_other_window = is_overlaid_with_other_window;
        if (!is_show)
        {
            _is_ui_showing = false;
            button_pressed_advance_state(state_panel.nothing);
            ui_show(false);
        }
    }

    public void overlay_with_other_windows(bool is_overlay) => _is_ui_overlaid_with_other_window = is_overlay;

    public void full_screen_toggle()
    {
        var app = Game.Application;
        if (app.FullScreen)
        {
            app.ScreenWidth = _windowed_screen_width;
            app.ScreenHeight = _windowed_screen_height;
            app.FullScreen = false;
        }
        else
        {
            _windowed_screen_width = app.ScreenWidth;
            _windowed_screen_height = app.ScreenHeight;
            app.FullScreen = true;
        }
    }
}
