using Engine.Core;

namespace Kaleidoscope.UI;

/// <summary>
/// The interface controller. This file holds the state it shares with the scene and the handler
/// slots through which it reports user actions; the panels, slider, lists and windows add to it.
/// </summary>
public sealed partial class ui_controller : Component
{
    /// <summary>One step of the right slider: 55 steps make 1.</summary>
    public readonly float _slider_quota = 1f / 55f;

    public bool _state_auto_rotation_is_on;
    public float _state_auto_rotation_normalized;
    public bool _state_auto_zoom_is_on;
    public float _state_auto_zoom_normalized;
    public bool _state_auto_move_is_on;
    public float _state_auto_move_normalized;
    public bool _state_auto_shuffle_is_on;
    public float _state_auto_shuffle_normalized;
    public float _state_beads_amount_normalized;
    public int _state_shape_id;
    public int _state_color_id;
    public int _state_background_id;
    public int _state_music_id;
    public Func<int, Color>? _image_color_function_music;

    Action? _callback_centralize;
    Action? _callback_mute;
    Action<float>? _callback_auto_rotation;
    Action<float>? _callback_auto_zoom;
    Action<float>? _callback_auto_move;
    Action<float>? _callback_shuffle;
    Action<float>? _callback_beads_amount;
    Action? _callback_restart;
    Action<int>? _callback_shapes;
    Action<int>? _callback_color;
    Action<int>? _callback_background;
    Action<int>? _callback_music;
    Action? _callback_overlay_cancel;
    Action? _callback_hide_ui;
    Action<bool>? _callback_allow_downloads_closed;

    public void set_callback_centralize(Action callback) => _callback_centralize = callback;
    public void set_callback_mute(Action callback) => _callback_mute = callback;
    public void set_callback_auto_rotation(Action<float> callback) => _callback_auto_rotation = callback;
    public void set_callback_auto_zoom(Action<float> callback) => _callback_auto_zoom = callback;
    public void set_callback_auto_move(Action<float> callback) => _callback_auto_move = callback;
    public void set_callback_shuffle(Action<float> callback) => _callback_shuffle = callback;
    public void set_callback_beads_amount(Action<float> callback) => _callback_beads_amount = callback;
    public void set_callback_restart(Action callback) => _callback_restart = callback;
    public void set_callback_shapes(Action<int> callback) => _callback_shapes = callback;
    public void set_callback_color(Action<int> callback) => _callback_color = callback;
    public void set_callback_background(Action<int> callback) => _callback_background = callback;
    public void set_callback_music(Action<int> callback) => _callback_music = callback;
    public void set_callback_overlay_cancel(Action callback) => _callback_overlay_cancel = callback;
    public void set_callback_allow_downloads_closed(Action<bool> callback) => _callback_allow_downloads_closed = callback;
    public void set_callback_hide_ui(Action callback) => _callback_hide_ui = callback;

    /// <summary>Read-only view of the handlers by the name of their setter (set_callback_NAME), for checks and tests.</summary>
    internal IReadOnlyDictionary<string, Delegate?> Handlers => new Dictionary<string, Delegate?>
    {
        ["centralize"] = _callback_centralize, ["mute"] = _callback_mute, ["auto_rotation"] = _callback_auto_rotation,
        ["auto_zoom"] = _callback_auto_zoom, ["auto_move"] = _callback_auto_move, ["shuffle"] = _callback_shuffle,
        ["beads_amount"] = _callback_beads_amount, ["restart"] = _callback_restart, ["shapes"] = _callback_shapes,
        ["color"] = _callback_color, ["background"] = _callback_background, ["music"] = _callback_music,
        ["overlay_cancel"] = _callback_overlay_cancel, ["hide_ui"] = _callback_hide_ui,
        ["allow_downloads_closed"] = _callback_allow_downloads_closed,
    };

    /// <summary>The handler set under a name, as its delegate type; throws when none is set.</summary>
    internal T Handler<T>(string name) where T : Delegate =>
        (T)(Handlers[name] ?? throw new InvalidOperationException($"No {name} handler is set."));
}
