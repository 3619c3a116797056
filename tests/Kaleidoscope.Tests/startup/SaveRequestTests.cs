using Kaleidoscope.Tests.TestSupport;

namespace Kaleidoscope.Tests.Startup;

/// <summary>Pause, resume, quit and hiding the interface each ask the store to write pending changes.</summary>
[Collection("app")]
public class SaveRequestTests
{
    static void Settle(TestApp t)
    {
        Assert.True(t.Game.Workers.WaitIdle(TimeSpan.FromSeconds(10)));
        t.Frames(1); // the save's completion is posted to the main thread
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("resume")]
    [InlineData("hide")]
    [InlineData("quit")]
    public void Each_trigger_writes_a_pending_change(string trigger)
    {
        using var t = new TestApp();
        t.Frames(2);
        Settle(t);
        if (trigger == "resume") { t.Game.SetPaused(true); Settle(t); }
        int before = t.Settings.FilesWritten;
        t.Settings.record_rotate_value(0.75f, false);
        Assert.True(t.Settings._persistent_data._is_dirty);
        switch (trigger)
        {
            case "pause": t.Game.SetPaused(true); break;
            case "resume": t.Game.SetPaused(false); break;
            case "hide": t.Ui.Handler<Action>("hide_ui")(); break;
            case "quit": t.Game.Quit(); break;
        }
        Assert.True(t.Game.Workers.WaitIdle(TimeSpan.FromSeconds(10)));
        t.Game.RunPosted();
        Assert.Equal(before + 1, t.Settings.FilesWritten);
        Assert.False(t.Settings._persistent_data._is_dirty);
    }

    [Fact]
    public void Nothing_is_written_when_nothing_changed()
    {
        using var t = new TestApp();
        t.Frames(2);
        Settle(t);
        int before = t.Settings.FilesWritten;
        t.Game.SetPaused(true);
        t.Game.SetPaused(false);
        Assert.True(t.Game.Workers.WaitIdle(TimeSpan.FromSeconds(10)));
        Assert.Equal(before, t.Settings.FilesWritten);
    }
}
