using Engine.Core;
using Engine.UI;
using Kaleidoscope.Tests.TestSupport;
using Kaleidoscope.UI.Widgets;

namespace Kaleidoscope.Tests.Interface;

/// <summary>Besides dimming its children, a button with children tints its own picture as any button does.</summary>
public sealed class ButtonOwnTintTests : IDisposable
{
    readonly BareGame _bare = new();
    Game _game => _bare.Game;

    public void Dispose() => _bare.Dispose();

    [Fact]
    public void The_buttons_own_picture_takes_the_disabled_tint_and_gives_it_back()
    {
        var go = _game.Scene.CreateObject("Button");
        var picture = go.AddComponent<UIImage>();
        var button = go.AddComponent<ButtonWithChildren>();
        var colors = button.Colors;
        colors.NormalColor = new Color(0.9f, 0.8f, 0.7f, 1f);
        colors.DisabledColor = new Color(0.1f, 0.2f, 0.3f, 0.5f);
        button.Colors = colors;
        Assert.Same(picture, button.TargetGraphic);
        Assert.Equal(colors.NormalColor * colors.ColorMultiplier, picture.StateTint);
        button.Interactable = false;
        Assert.Equal(colors.DisabledColor * colors.ColorMultiplier, picture.StateTint);
        button.Interactable = true;
        Assert.Equal(colors.NormalColor * colors.ColorMultiplier, picture.StateTint);
    }
}
