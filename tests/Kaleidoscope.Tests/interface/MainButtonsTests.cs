using Kaleidoscope.UI;

namespace Kaleidoscope.Tests.Interface;

/// <summary>
/// The main buttons: the usage event each press leaves (the analytics file that scripts read), and
/// presses that must do nothing while the interface is hidden or another window lies over it.
/// </summary>
[Collection("app")]
public sealed class MainButtonsTests : IDisposable
{
    readonly InterfaceApp _app = new();
    readonly List<string> _ran = new();
    ui_controller Ui => _app.Ui;

    public MainButtonsTests()
    {
        Ui.set_callback_centralize(() => _ran.Add("centre"));
        Ui.set_callback_mute(() => _ran.Add("mute"));
        Ui.set_callback_restart(() => _ran.Add("restart"));
        Ui.set_callback_auto_rotation(_ => _ran.Add("rotation"));
        Ui.set_callback_auto_zoom(_ => _ran.Add("zoom"));
        Ui.set_callback_auto_move(_ => _ran.Add("move"));
        Ui.set_callback_shuffle(_ => _ran.Add("shuffle"));
        Ui.set_callback_beads_amount(_ => _ran.Add("capacity"));
    }

    public void Dispose() => _app.Dispose();

    Action Press(string button) => button switch
    {
        "centre" => Ui.button_down_centralize,
        "mute" => Ui.button_down_mute,
        "restart" => Ui.button_down_restart,
        "rotate" => Ui.button_down_auto_rotation,
        "zoom" => Ui.button_down_auto_zoom,
        "move" => Ui.button_down_auto_move,
        "shuffle" => Ui.button_down_shuffle,
        "capacity" => Ui.button_down_beads_amount,
        "shapes" => Ui.button_down_shape,
        "colors" => Ui.button_down_color,
        "backgrounds" => Ui.button_down_background,
        "music" => Ui.button_down_music,
        "welcome" => Ui.button_down_welcome,
        _ => Ui.button_down_promotional,
    };

    // Each button, its usage event, and how long a press keeps the interface up (a panel of its own
    // gives more time to use it; the welcome window and the board set their own).
    public static TheoryData<string, string, double> Buttons => new()
    {
        { "centre", "pushed_center", 7 },
        { "mute", "pushed_mute_toggle", 7 },
        { "restart", "pushed_restart", 7 },
        { "rotate", "pushed_rotate", 9 },
        { "zoom", "pushed_zoom", 9 },
        { "move", "pushed_move", 9 },
        { "shuffle", "pushed_shuffle", 9 },
        { "capacity", "pushed_capacity", 9 },
        { "shapes", "pushed_shapes", 9 },
        { "colors", "pushed_colors", 9 },
        { "backgrounds", "pushed_backgrounds", 9 },
        { "music", "pushed_music", 9 },
        { "welcome", "pushed_welcome", 15 },
        { "info", "pushed_info", 10 },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void A_press_leaves_its_usage_event_once_and_keeps_the_interface_up(string button, string usage, double seconds)
    {
        _app.WaitForLists();
        // Hidden and woken again: no panel open, the start-up welcome window closed.
        _app.WaitUntilHidden();
        _app.Tap(Engine.Input.Key.H);
        Assert.True(Ui.IsUiShowing);
        int before = _app.Events.Count;
        Press(button)();
        Assert.Equal(new[] { usage }, _app.Events.Skip(before).Where(e => e.StartsWith("pushed_")));
        Assert.Equal(_app.Now.AddSeconds(seconds), Ui.ReleaseUiTime);
    }

    public static IEnumerable<object[]> Names => Buttons.Select(row => new[] { row[0] });

    // Under another window the buttons show but belong to the interface under it; hidden, the sides
    // still slide out and can take a press.
    [Theory]
    [MemberData(nameof(Names))]
    public void A_press_under_another_window_or_while_hidden_does_nothing(string button)
    {
        _app.WaitForLists();
        foreach (var hidden in new[] { false, true })
        {
            if (hidden) _app.WaitUntilHidden();
            else Ui.overlay_with_other_windows(true);
            var panel = Ui.CurrentPanel;
            bool welcome = Ui.IsWelcomeActive, board = Ui.IsPromotionalActive;
            var deadline = Ui.ReleaseUiTime;
            int before = _app.Events.Count;

            Press(button)();

            Assert.Empty(_app.Events.Skip(before));
            Assert.Empty(_ran);
            Assert.Equal(panel, Ui.CurrentPanel);
            Assert.Equal(welcome, Ui.IsWelcomeActive);
            Assert.Equal(board, Ui.IsPromotionalActive);
            Assert.Equal(deadline, Ui.ReleaseUiTime);
            Assert.False(Ui.IsShowingSlider);
            Assert.False(Ui.LeftChoiceButtonsShow);
            Ui.overlay_with_other_windows(false);
        }
    }
}
