using System.Numerics;
using Engine.Input;
using Kaleidoscope.UI;

namespace Kaleidoscope.Tests.Interface;

/// <summary>The info board and the welcome window, opened in turn more than once: the one opened last draws on top.</summary>
[Collection("app")]
public sealed class BoardOverWelcomeTests : IDisposable
{
    readonly InterfaceApp _app = new();
    ui_controller Ui => _app.Ui;

    public void Dispose() => _app.Dispose();

    // What a press in the middle of the canvas lands on.
    string OnTop()
    {
        var hit = _app.Refs.EventSystem.Raycast(new Vector2(0, 40));
        for (var t = hit?.Transform; t != null; t = t.Parent)
            if (t.GameObject == Ui._welcome_window) return "welcome";
            else if (t.GameObject == Ui._promotional_board.GameObject) return "board";
        return hit?.Name ?? "none";
    }

    [Fact]
    public void The_board_opened_again_over_the_welcome_window_draws_over_it_again_and_later_goes_back_under_it()
    {
        Assert.True(Ui.IsWelcomeActive);
        // Twice over the start-up welcome window: the board is on top both times.
        for (int i = 0; i < 2; i++)
        {
            Ui.button_down_promotional();
            Assert.True(Ui.IsPromotionalActive);
            Assert.Equal("board", OnTop());
            Ui.button_down_promotional();
            Assert.False(Ui.IsPromotionalActive);
            Assert.Equal("welcome", OnTop());
        }

        // Now the board comes up on its own with the welcome window closed, and the window is opened over it.
        Ui.button_down_welcome();
        Assert.False(Ui.IsWelcomeActive);
        _app.WaitForLists();
        for (int i = 0; i < 8 && !Ui.IsPromotionalActive; i++)
        {
            _app.WaitUntilHidden();
            _app.Tap(Key.H);
        }
        Assert.True(Ui.IsPromotionalActive);
        Assert.Equal("board", OnTop());
        Ui.button_down_welcome();
        Assert.True(Ui.IsWelcomeActive);
        Assert.True(Ui.IsPromotionalActive);
        Assert.Equal("welcome", OnTop());
    }
}
