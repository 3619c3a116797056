using System.Diagnostics.CodeAnalysis;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Kaleidoscope.UI.Widgets;

/// <summary>
/// Reports a touch-down on its object, also when a finger already on the screen slides onto it, so
/// a button acts on touch rather than on release.
/// </summary>
public sealed class ButtonEvents : Component, IPointerDownHandler, IPointerEnterHandler
{
    public UIEvent _action_touch_down = new();

    public void OnPointerDown() => _action_touch_down.Invoke();

    public void OnPointerEnter()
    {
        var input = Game.Input;
        // Only a pointer that moves onto the object enters it: a control that appears or slides in
        // under a resting pointer is not pressed, and neither is anything while the press is blocked.
        var events = UIEventSystem.For(Game);
        if (events != null && (events.PressBlocked || !events.PointerMoved)) return;
        // The touches the mouse emulates for its wheel and right-drag gestures are no finger on the
        // screen: hovering while scrolling must not press a button.
        int first = -1, fingers = 0;
        for (int i = 0; i < input.TouchCount; i++)
        {
            if (MouseTouchEmulator.IsEmulated(input.Touches[i].FingerId)) continue;
            if (first < 0) first = i;
            fingers++;
        }
        // A press that lands on the object enters and goes down in one frame: the down event acts alone.
        bool pressedNow = input.GetMouseButtonDown(MouseButton.Left) || (first >= 0 && input.Touches[first].Phase == TouchPhase.Began);
        if (pressedNow) return;
        if (fingers > 0 || input.GetMouseButton(MouseButton.Left)) _action_touch_down.Invoke();
    }
}

/// <summary>Runs its action on a new press on its object only; a held pointer sliding onto it does nothing.</summary>
public sealed class PointerDownEvents : Component, IPointerDownHandler
{
    public UIEvent _action_touch_down = new();

    public void OnPointerDown() => _action_touch_down.Invoke();
}

/// <summary>Runs its action on a press and again on every frame the press stays held (dragging a slider).</summary>
public sealed class PointerHeldEvents : Component, IPointerDownHandler, IPointerUpHandler
{
    public UIEvent ActionHeld = new();
    bool _held;

    public void OnPointerDown()
    {
        _held = true;
        ActionHeld.Invoke();
    }

    public void OnPointerUp() => _held = false;

    protected override void OnDisable() => _held = false;

    protected override void Update()
    {
        if (!_held) return;
        var input = Game.Input;
        bool still = input.GetMouseButton(MouseButton.Left) || (input.TouchCount > 0 && input.Touches[0].Phase is not (TouchPhase.Ended or TouchPhase.Canceled));
        if (!still) { _held = false; return; }
        ActionHeld.Invoke();
    }
}

/// <summary>Left in the scene from an earlier list layout; its handlers do nothing.</summary>
public sealed class left_buttons_show : Component
{
    public int _choice_list_current_size;
    public UIImage[] _choice_list_image = Array.Empty<UIImage>();

    [SuppressMessage("CodeQuality", "IDE0060", Justification = "The designed signature; the value is not needed.")]
    public void choice_list_show_bool(bool is_to_show) { }
    public void choice_list_show() { }
    public void choice_list_hide() { }
}

#pragma warning disable CS8981 // the scene knows the component by this name
/// <summary>A bindable handler that does nothing.</summary>
public sealed class show : Component
{
    public GameObject? _game_object;

    [SuppressMessage("CodeQuality", "IDE0060", Justification = "The designed signature; the value is not needed.")]
    public void show_event(int is_to_show) { }
}
#pragma warning restore CS8981
