using Engine.Core;

namespace Engine.Tests.Core;

public class EarlyFrameTests
{
    [Fact]
    public void Steps_run_by_phase_then_in_the_order_added_and_changes_made_during_a_frame_apply_from_the_next()
    {
        using var t = new TestGame();
        var ran = new List<string>();
        void Late() => ran.Add("events");
        void Once()
        {
            ran.Add("once");
            t.Game.RemoveEarlyFrameStep(EarlyFramePhase.Gestures, Once);
            t.Game.AddEarlyFrameStep(EarlyFramePhase.ContentPoll, () => ran.Add("added"));
        }
        t.Game.AddEarlyFrameStep(EarlyFramePhase.InterfaceEvents, Late);
        t.Game.AddEarlyFrameStep(EarlyFramePhase.Gestures, Once);
        t.Game.AddEarlyFrameStep(EarlyFramePhase.ContentPoll, () => ran.Add("content 1"));
        t.Game.AddEarlyFrameStep(EarlyFramePhase.ContentPoll, () => ran.Add("content 2"));
        t.Game.AddEarlyFrameStep(EarlyFramePhase.Gestures, () => ran.Add("gestures"));

        t.Host.RunFrame(0.02);
        Assert.Equal(new[] { "content 1", "content 2", "once", "gestures", "events" }, ran);

        ran.Clear();
        t.Game.RemoveEarlyFrameStep(EarlyFramePhase.ContentPoll, Late);   // not in that phase: nothing happens
        t.Game.RemoveEarlyFrameStep(EarlyFramePhase.InterfaceEvents, Late);
        t.Host.RunFrame(0.02);
        Assert.Equal(new[] { "content 1", "content 2", "added", "gestures" }, ran);
    }

    [Fact]
    public void The_first_step_can_be_removed_and_a_missing_step_is_refused()
    {
        using var t = new TestGame();
        var ran = new List<string>();
        void First() => ran.Add("first");
        t.Game.AddEarlyFrameStep(EarlyFramePhase.ContentPoll, First);
        t.Game.AddEarlyFrameStep(EarlyFramePhase.InterfaceEvents, () => ran.Add("second"));
        t.Game.RemoveEarlyFrameStep(EarlyFramePhase.ContentPoll, First);
        t.Host.RunFrame(0.02);
        Assert.Equal(new[] { "second" }, ran);
        Assert.Single(t.Game.EarlyFrameSteps);
        Assert.Throws<ArgumentNullException>(() => t.Game.AddEarlyFrameStep(EarlyFramePhase.ContentPoll, null!));
    }
}
