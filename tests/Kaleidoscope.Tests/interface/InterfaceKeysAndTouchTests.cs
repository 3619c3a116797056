using Engine.Input;
using Kaleidoscope.UI;

namespace Kaleidoscope.Tests.Interface;

/// <summary>The back key over another window, and touches while the interface is hidden.</summary>
[Collection("app")]
public sealed class InterfaceKeysAndTouchTests : IDisposable
{
    readonly InterfaceApp _app = new();
    ui_controller Ui => _app.Ui;

    public void Dispose() => _app.Dispose();

    [Fact]
    public void Over_another_window_each_back_press_cancels_it_once_however_long_held()
    {
        int cancels = 0;
        Ui.set_callback_overlay_cancel(() => cancels++);
        Ui.overlay_with_other_windows(true);
        _app.Hold(Key.Escape, 5);
        Assert.Equal(1, cancels);
        _app.Release(Key.Escape);
        _app.Tap(Key.Back);
        Assert.Equal(2, cancels);
        Assert.True(Ui.IsUiShowing);
    }

    [Fact]
    public void While_hidden_one_back_press_counts_once_however_long_nothing_follows()
    {
        _app.WaitUntilHidden();
        _app.Tap(Key.Escape);
        _app.Idle(10);
        Assert.Equal(1, Ui.BackCounter);
        Assert.False(_app.Game.Application.QuitRequested);
    }

    [Theory]
    [InlineData(TouchPhase.Began, true)]
    [InlineData(TouchPhase.Moved, true)]
    [InlineData(TouchPhase.Stationary, true)]
    [InlineData(TouchPhase.Ended, false)]
    public void While_hidden_a_touch_shows_the_interface_unless_it_is_the_lift_of_a_finger(TouchPhase phase, bool shows)
    {
        _app.WaitUntilHidden();
        _app.Game.Input.BeginFrame();
        _app.Game.Input.AddTouch(new Touch(0, phase, new System.Numerics.Vector2(10, 10), default));
        _app.T.Frames(1);
        Assert.Equal(shows, Ui.IsUiShowing);
    }
}
