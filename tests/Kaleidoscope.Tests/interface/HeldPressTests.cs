using System.Numerics;
using Engine.Core;
using Engine.Input;
using Kaleidoscope.Tests.TestSupport;
using Kaleidoscope.UI.Widgets;

namespace Kaleidoscope.Tests.Interface;

/// <summary>A held press repeats its action each frame while the pointer stays down, and stops for good once it is let go.</summary>
public sealed class HeldPressTests : IDisposable
{
    readonly BareGame _bare = new();
    Game _game => _bare.Game;

    public void Dispose() => _bare.Dispose();

    // d: pressed on the button; u: let go over it; x / e: the button hidden / shown again.
    // A frame: M the mouse held, 0 nothing held, or one touch Began, Moved, Stationary, Ended or Canceled (B V S E C).
    [Theory]
    // No press, no action, though the mouse is down.
    [InlineData("M M", 0)]
    [InlineData("d M M", 3)]
    [InlineData("d M 0 M M", 2)]
    [InlineData("d u M M", 1)]
    [InlineData("d x e M M", 1)]
    [InlineData("d B V S", 4)]
    [InlineData("d V E V", 2)]
    [InlineData("d V C V", 2)]
    // A second press after the first ended repeats again.
    [InlineData("d 0 M d M", 3)]
    public void A_held_press_repeats_until_the_pointer_is_let_go(string script, int actions)
    {
        var go = _game.Scene.CreateObject("Button");
        var held = go.AddComponent<PointerHeldEvents>();
        int count = 0;
        held.ActionHeld.AddListener(() => count++);
        foreach (var step in script.Split(' '))
        {
            switch (step)
            {
                case "d": held.OnPointerDown(); break;
                case "u": held.OnPointerUp(); break;
                case "x": go.SetActive(false); break;
                case "e": go.SetActive(true); break;
                default: Frame(step); break;
            }
        }
        Assert.Equal(actions, count);
    }

    void Frame(string step)
    {
        var input = _game.Input;
        input.BeginFrame();
        input.SetMouseButton(MouseButton.Left, step == "M");
        TouchPhase? phase = step switch
        {
            "B" => TouchPhase.Began, "V" => TouchPhase.Moved, "S" => TouchPhase.Stationary,
            "E" => TouchPhase.Ended, "C" => TouchPhase.Canceled, _ => null,
        };
        if (phase is { } p) input.AddTouch(new Touch(1, p, Vector2.Zero, Vector2.Zero));
        _game.RunFrame(1 / 60.0);
    }
}
