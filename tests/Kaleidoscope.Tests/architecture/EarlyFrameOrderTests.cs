using Engine.Core;
using Engine.Input.Gestures;
using Engine.Platform.Ads;
using Engine.Platform.Content;
using Engine.Platform.RemoteContent;
using Engine.UI;
using Kaleidoscope.Tests.TestSupport;

namespace Kaleidoscope.Tests.Architecture;

[Collection("app")]
public class EarlyFrameOrderTests
{
    // Downloads and services report first, so what they finished is seen by the same frame's gestures and
    // controls; controls act before any component's frame step.
    [Fact]
    public void The_app_runs_one_step_per_phase_in_phase_order()
    {
        using var t = new TestApp();
        t.Frames(3);
        var steps = t.Game.EarlyFrameSteps.Select(s => (s.Phase, s.Step.Target?.GetType())).ToArray();
        Assert.Equal(new (EarlyFramePhase, Type?)[]
        {
            (EarlyFramePhase.ContentPoll, typeof(ContentCatalog)),
            (EarlyFramePhase.AdsPoll, typeof(SimulatedAds)),
            (EarlyFramePhase.RemoteCatalogPoll, typeof(RemoteCatalog)),
            (EarlyFramePhase.Gestures, typeof(GestureDispatcher)),
            (EarlyFramePhase.InterfaceEvents, typeof(UIEventSystem)),
        }, steps);
    }
}
