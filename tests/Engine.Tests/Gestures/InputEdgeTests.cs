using System.Numerics;
using Engine.Input;

namespace Engine.Tests.Gestures;

public class InputEdgeTests
{
    // Frame by frame: what goes down or up this frame, then held / pressed / released / any held / any pressed.
    // Pressed and released last one frame; a release of what is not held is no release.
    [Theory]
    [InlineData("key", "down,-,up,-,up", "HPx-,Hxx-,xxR-,xxx-,xxx-")]
    [InlineData("mouse", "down,-,up,-,up", "HPx-,Hxx-,xxR-,xxx-,xxx-")]
    [InlineData("other", "down,-,up", "Hxx-,Hxx-,xxx-")]
    [InlineData("touch", "down,-", "xxx-,xxx-")]
    public void Presses_and_releases_last_one_frame_and_any_key_sees_every_device(string device, string actions, string expected)
    {
        var input = new InputState();
        var frames = actions.Split(',');
        var want = expected.Split(',');
        for (int i = 0; i < frames.Length; i++)
        {
            input.BeginFrame();
            bool down = frames[i] == "down", up = frames[i] == "up";
            switch (device)
            {
                case "key": if (down) input.PressKey(Key.Space); if (up) input.ReleaseKey(Key.Space); break;
                case "mouse": if (down || up) input.SetMouseButton(MouseButton.Right, down); break;
                case "other": if (down || up) input.SetOther(301, down); break;
                case "touch": if (down) input.AddTouch(new Touch(0, TouchPhase.Began, Vector2.Zero, Vector2.Zero)); break;
            }
            var (held, pressed, released) = device switch
            {
                "key" => (input.GetKey(Key.Space), input.GetKeyDown(Key.Space), input.GetKeyUp(Key.Space)),
                "mouse" => (input.GetMouseButton(MouseButton.Right), input.GetMouseButtonDown(MouseButton.Right), input.GetMouseButtonUp(MouseButton.Right)),
                "other" => (input.GetOther(301), false, false),
                _ => (false, false, false),
            };
            string got = $"{(held ? 'H' : 'x')}{(pressed ? 'P' : 'x')}{(released ? 'R' : 'x')}-";
            Assert.Equal(want[i], got);
            Assert.Equal(held, input.AnyKey);
            bool pressedAny = pressed || (device == "touch" && down);
            Assert.Equal(pressedAny, input.AnyKeyDown);
        }
    }
}
