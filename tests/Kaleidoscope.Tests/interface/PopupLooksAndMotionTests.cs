using System.Numerics;
using Engine.Core;
using Kaleidoscope.UI.Popups;

namespace Kaleidoscope.Tests.Interface;

/// <summary>A popup's buttons in their own colours or the view's, their breathing squash, and the window's shake.</summary>
[Collection("app")]
public sealed class PopupLooksAndMotionTests : IDisposable
{
    readonly InterfaceApp _app = new();
    UIPopupWindowControl Popup => _app.Refs.Popup;

    public void Dispose() => _app.Dispose();

    static readonly Color OwnText = new(0.9f, 0.3f, 0.1f, 1f), OwnPlate = new(0.1f, 0.5f, 0.3f, 1f), WindowText = new(0.3f, 0.3f, 0.9f, 1f);

    PopupWindowContent Add(string id, params PopupButtonContent[] buttons)
    {
        var d = new PopupWindowContent { _id_string = id, _color_base = new Color(0.2f, 0.4f, 0.8f, 1f), _body = "body" };
        d._button_content_list.AddRange(buttons);
        Popup._window_content_list.Add(d);
        Popup.init();
        return d;
    }

    // Each step shows a window after the one before: a colour left unset is the window's, else the view's own,
    // never what an earlier window set.
    [Fact]
    public void Buttons_take_their_own_colours_then_the_windows_then_the_views_own_also_after_a_window_that_set_them()
    {
        var views = Popup._ui_buttons_list;
        var viewText = views[0]._color_text_default;
        var viewPlates = views.Take(2).Select(v => v._button.Colors).ToArray();
        Add("coloured", new PopupButtonContent { _text = "a", _color_text = OwnText, _color_background = OwnPlate }, new PopupButtonContent { _text = "b" })
            ._color_buttons_text = WindowText;
        Add("plain", new PopupButtonContent { _text = "a" }, new PopupButtonContent { _text = "b" });

        Popup.show(true, "coloured");
        Assert.Equal(OwnText, views[0]._text.Color);
        Assert.Equal(OwnPlate, views[0]._button.Colors.NormalColor);
        Assert.Equal(WindowText, views[1]._text.Color);
        Assert.Equal(viewPlates[1], views[1]._button.Colors);

        Popup.show(false, "coloured");
        Popup.show(true, "plain");
        Assert.All(views.Take(2), v => Assert.Equal(viewText, v._text.Color));
        Assert.Equal(viewPlates, views.Take(2).Select(v => v._button.Colors));
    }

    List<float> ScaleXOver(Transform t, int frames)
    {
        var xs = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            _app.Idle(1);
            xs.Add(t.LocalScale.X);
        }
        return xs;
    }

    [Fact]
    public void A_squashing_button_breathes_in_and_out_smoothly_without_end()
    {
        Add("squash", new PopupButtonContent { _text = "a", _is_auto_squash = true });
        Popup.show(true, "squash");
        var view = Popup._ui_buttons_list[0].Transform;
        // Four breaths of 1.6 s at 60 frames a second.
        var xs = ScaleXOver(view, 4 * 96);
        Assert.InRange(xs.Min(), 0.9f, 0.91f);
        Assert.InRange(xs.Max(), 0.99f, 1f);
        // In and out again: no jump from squashed back to full width.
        Assert.All(xs.Zip(xs.Skip(1), (a, b) => MathF.Abs(b - a)), step => Assert.True(step < 0.01f, $"a step of {step}"));
        // The last breath goes as deep as the first.
        Assert.InRange(xs.TakeLast(96).Min(), 0.9f, 0.91f);
    }

    [Fact]
    public void Disabling_the_squash_gives_the_object_back_the_scale_it_had_and_keeps_it()
    {
        var go = _app.Ui.GameObject.Scene.CreateObject("Squashed");
        var scale = new Vector3(2f, 1.5f, 1f);
        go.Transform.LocalScale = scale;
        var squash = go.AddComponent<AnimationSquashWhenEnabled>();
        _app.Idle(30);
        Assert.NotEqual(scale, go.Transform.LocalScale);
        squash.Enabled = false;
        Assert.Equal(scale, go.Transform.LocalScale);
        _app.Idle(30);
        Assert.Equal(scale, go.Transform.LocalScale);
    }

    Vector3 ShowShaking(string id)
    {
        Add(id, new PopupButtonContent { _text = "a" })._is_use_animation_for_appearance = true;
        var rest = Popup._ui_window_base.Transform.LocalPosition;
        Popup.show(true, id);
        return rest;
    }

    [Fact]
    public void A_window_shown_again_while_it_shakes_comes_to_rest_where_it_was()
    {
        var window = Popup._ui_window_base.Transform;
        var rest = ShowShaking("shaking");
        Assert.True(_app.T.Host.RunUntil(() => window.LocalPosition != rest, 30));
        Popup.show(true, "shaking");
        _app.Idle(2);
        Assert.NotEqual(rest, window.LocalPosition);
        _app.Idle(90);
        Assert.Equal(rest, window.LocalPosition);
    }

    [Fact]
    public void A_shake_dies_down_towards_its_end()
    {
        var window = Popup._ui_window_base.Transform;
        var rest = ShowShaking("shaking");
        var offsets = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            _app.Idle(1);
            offsets.Add((window.LocalPosition - rest).Length());
        }
        float early = offsets.Take(10).Max(), late = offsets.Skip(50).Max();
        Assert.True(early > 10f, $"early shake {early}");
        Assert.True(late < early / 4f, $"late shake {late} against early {early}");
    }
}
