using System.Numerics;
using Engine.Input;
using Engine.UI;
using Engine.Core;

namespace Engine.Tests.UI;

public sealed class HeldArrowTests : IDisposable
{
    readonly TestGame _t = new();
    Game G => _t.Game;

    public void Dispose() => _t.Dispose();

    // The focus moves on the press, again after the default half-second delay, then every tenth of a
    // second; a long frame moves it once, not once per interval it spanned.
    [Theory]
    [InlineData(new[] { 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1, 0.1 }, new[] { 1, 1, 1, 1, 1, 2, 3, 4 })]
    [InlineData(new[] { 0.1, 0.45, 0.04, 0.02, 0.09, 0.02 }, new[] { 1, 1, 1, 2, 2, 3 })]
    [InlineData(new[] { 0.1, 2.0, 0.05, 0.06, 0.1 }, new[] { 1, 2, 2, 3, 4 })]
    public void A_held_arrow_repeats_after_the_delay_at_the_interval(double[] frames, int[] focusAfter)
    {
        var canvas = G.Scene.CreateObject("Canvas");
        canvas.AddComponent<UIRect>().Size = new Vector2(1920, 1080);
        var es = G.Scene.CreateObject("es").AddComponent<UIEventSystem>();
        var column = new List<UIButton>();
        for (int i = 0; i < 12; i++)
        {
            var go = G.Scene.CreateObject($"b{i}", canvas.Transform);
            go.Transform.LocalPosition = new Vector3(0, 500 - 60 * i, 0);
            go.AddComponent<UIRect>().Size = new Vector2(100, 50);
            go.AddComponent<UIImage>();
            column.Add(go.AddComponent<UIButton>());
        }
        for (int i = 0; i < column.Count; i++)
            column[i].Navigation = new Navigation { Mode = NavigationMode.Explicit, SelectOnDown = i + 1 < column.Count ? column[i + 1] : null };
        _t.Host.RunFrames(1);
        column[0].Select();

        var seen = new List<int>();
        for (int f = 0; f < frames.Length; f++)
        {
            G.Input.BeginFrame();
            if (f == 0) G.Input.PressKey(Key.Down);
            _t.Host.RunFrame(frames[f]);
            seen.Add(column.FindIndex(b => b.GameObject == es.CurrentSelectedGameObject));
        }
        Assert.Equal(focusAfter, seen);

        // Let go and hold again: the delay starts over.
        G.Input.BeginFrame();
        G.Input.ReleaseKey(Key.Down);
        _t.Host.RunFrame(0.1);
        int at = seen[^1];
        G.Input.BeginFrame();
        G.Input.PressKey(Key.Down);
        _t.Host.RunFrame(0.1);
        G.Input.BeginFrame();
        _t.Host.RunFrame(0.3);
        Assert.Equal(at + 1, column.FindIndex(b => b.GameObject == es.CurrentSelectedGameObject));
    }
}
