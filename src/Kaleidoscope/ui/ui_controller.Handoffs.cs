using Kaleidoscope.Outreach;

namespace Kaleidoscope.UI;

// The rating prompt gets the first word when input wakes the interface; the info board follows the
// interface's showings.
public sealed partial class ui_controller
{
    public RatingManager _rating_manager = null!;
    public PromotionalBoardController _promotional_board = null!;

    bool _is_promotional_active;
    int _promotional_ui_show_counter;
    readonly int _show_promotional_every_times = 5;
    int _promotionalBoardHomeIndex;

    internal bool IsPromotionalActive => _is_promotional_active;
    internal int PromotionalUiShowCounter => _promotional_ui_show_counter;

    void promotional_message_show(bool is_to_show)
    {
        if (is_to_show)
        {
            if (!_is_promotional_active)
            {
                _promotional_ui_show_counter = 0;
                PromotionalBoardDrawOverWelcome(_is_welcome_active);
                _promotional_board.show(true);
                _is_promotional_active = true;
            }
            update_hide_time(_wait_on_ui_with_promotional);
        }
        else
        {
            if (_is_promotional_active)
            {
                _promotional_board.show(false);
                _is_promotional_active = false;
            }
            update_hide_time(_wait_on_ui_without_touches_seconds);
        }
    }

    // The board and the welcome window are too large to sit side by side: the one opened last draws
    // over the other, and the board otherwise lies under the open list or slider.
    void PromotionalBoardDrawOverWelcome(bool is_over)
    {
        var board = _promotional_board.Transform;
        var welcome = _welcome_window.Transform;
        // Stryker disable once Logical,Statement : the interface is built with both under its root, so the guard is never met
        if (board.Parent == null || board.Parent != welcome.Parent) return;
        // Stryker disable once Equality : two siblings never share an index
        bool over = board.GetSiblingIndex() > welcome.GetSiblingIndex();
        if (is_over == over) return;
        if (is_over)
        {
            _promotionalBoardHomeIndex = board.GetSiblingIndex();
            board.SetSiblingIndex(welcome.GetSiblingIndex());
        }
        else board.SetSiblingIndex(_promotionalBoardHomeIndex);
    }

    /// <summary>
    /// Four calls with true only add to the counter; the fifth sets it back to 0 and opens the
    /// board.
    /// </summary>
    void promotional_message_ui_maybe_need_to_show(bool is_to_show)
    {
        if (!is_to_show)
        {
            promotional_message_show(false);
            return;
        }
        _promotional_ui_show_counter++;
        if (_promotional_ui_show_counter >= _show_promotional_every_times)
        {
            _promotional_ui_show_counter = 0;
            promotional_message_show(true);
        }
    }

    void ReturnStep()
    {
        if (!_is_ui_showing && !_is_ui_overlaid_with_other_window && !_rating_manager.is_showing())
            _rating_manager.request_rate_if_needed(ShowAgain);
    }

    void BackKeyStep()
    {
        if (_rating_manager.is_showing()) _rating_manager.cancel();
    }
}
