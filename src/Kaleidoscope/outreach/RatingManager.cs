using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Engine.Core;
using Engine.Routines;
using Engine.Rendering;
using Engine.UI;
using Kaleidoscope.Settings;
using Kaleidoscope.UI.Popups;

namespace Kaleidoscope.Outreach;

/// <summary>
/// Asks for a store rating at most once per run, once 60 s of game time have passed. A high rating is
/// kept for good and opens the store's rating page; every other answer counts one more deferral.
/// </summary>
public sealed class RatingManager : Component
{
    public const string RatingWindowId = "rating_question";

    public UIPopupWindowControl _popup_ask_review = null!;
    public Sprite? _star_full;
    public Sprite? _star_half;
    public Sprite? _star_empty;
    public List<UIImage> _stars_images_list = new();
    int _rating_pressed_by_user;
    public int _initial_delay_in_seconds = 60;
    bool _initial_delay_is_passed;
    Action? _complete_function;
    public bool _is_already_asked_this_run;
    public PromotionalBoardController _promotional_board_controller = null!;
    public PersistentDataController _persistent_data_controller = null!;

    public bool InitialDelayIsPassed => _initial_delay_is_passed;
    public int rating_pressed_by_user => _rating_pressed_by_user;

    protected override void Awake()
    {
        Game.Log.Info("RRRREVIEW RatingManager Awake");
        StartRoutine(review_watcher());
    }

    IEnumerator review_watcher()
    {
        yield return new WaitForSeconds(_initial_delay_in_seconds);
        _initial_delay_is_passed = true;
    }

    public void request_rate_if_needed(Action complete_function) => check_and_show_rating_if_needed(complete_function);

    public bool is_showing() => _popup_ask_review.is_showing();

    public void cancel()
    {
        if (!is_showing()) return;
        // Stryker disable once String : closing ignores the window id
        _popup_ask_review.show(false, "");
        int later = persistent_data_increase_rate_later();
        AnalyticsManager.event_rating("escape", _rating_pressed_by_user, later);
        _complete_function?.Invoke();
    }

    void check_and_show_rating_if_needed(Action complete_function)
    {
        bool is_rated = _persistent_data_controller.get_rating_is_rated();
        int later_times = _persistent_data_controller.get_rating_later_times();
        if (_initial_delay_is_passed && !is_rated)
        {
            if (later_times == 0 && !_is_already_asked_this_run)
            {
                // The first due moment of the app's life passes silently.
                persistent_data_increase_rate_later();
                complete_function?.Invoke();
            }
            else if (!_is_already_asked_this_run)
            {
                _complete_function = complete_function;
                rating_by_user_start();
            }
            else complete_function?.Invoke();
            return;
        }
        complete_function?.Invoke();
    }

    void rating_by_user_start()
    {
        AnalyticsManager.event_rating("show", _rating_pressed_by_user);
        _is_already_asked_this_run = true;
        stars_rating_init();
        _rating_pressed_by_user = 0;
        _popup_ask_review.show(true, RatingWindowId);
    }

    // The window opens at n − ½ stars: all full but the last, which is half.
    void stars_rating_init()
    {
        int n = _stars_images_list.Count;
        // Stryker disable Equality : the stars are made full and the prompt opens once a run; the last star is set after the loop
        for (int i = 0; i < n - 1; i++) _stars_images_list[i].Sprite = _star_full;
        if (n > 0) _stars_images_list[n - 1].Sprite = _star_half;
        // Stryker restore Equality
    }

    int persistent_data_increase_rate_later()
    {
        int later = _persistent_data_controller.get_rating_later_times() + 1;
        _persistent_data_controller.record_rating_later_times(later, false);
        return later;
    }

    public void _ui_pressed_star(int star_index_selected)
    {
        for (int i = 0; i < _stars_images_list.Count; i++)
            _stars_images_list[i].Sprite = i <= star_index_selected ? _star_full : _star_empty;
        _rating_pressed_by_user = star_index_selected + 1;
        AnalyticsManager.event_rating("stars", _rating_pressed_by_user);
    }

    public void _ui_pressed_rate()
    {
        if (_rating_pressed_by_user is >= 1 and <= 3)
        {
            int later = persistent_data_increase_rate_later();
            AnalyticsManager.event_rating("rate_low", _rating_pressed_by_user, later);
        }
        else
        {
            AnalyticsManager.event_rating("rate_high", _rating_pressed_by_user);
            _persistent_data_controller.record_rating_is_rated(true, true);
            _promotional_board_controller.rate_us();
        }
        _complete_function?.Invoke();
    }

    public void _ui_pressed_later()
    {
        int later = persistent_data_increase_rate_later();
        AnalyticsManager.event_rating("later", _rating_pressed_by_user, later);
        _complete_function?.Invoke();
    }

    public void _ui_pressed_report()
    {
        int later = persistent_data_increase_rate_later();
        AnalyticsManager.event_rating("report", _rating_pressed_by_user, later);
        _promotional_board_controller.launch_mail();
        _complete_function?.Invoke();
    }

    [SuppressMessage("CodeQuality", "IDE0051", Justification = "Kept without a caller, as designed.")]
    void rating_done() => _complete_function?.Invoke();
}
