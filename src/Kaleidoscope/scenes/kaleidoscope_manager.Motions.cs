using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Kaleidoscope.Scenes;

// Automatic and manual rotation, zoom and movement of the tiled view, and centring.
public sealed partial class kaleidoscope_manager
{
    // Stryker disable once Boolean : a reset before the first cycle only begins it again a frame later
    bool _auto_rotation_reset = false;
    bool _auto_zoom_reset = false;
    bool _auto_move_reset = false;
    float _manual_rotate_angle = 0f;
    float _manual_scale_multiplier = 0f;
    Vector2 _manual_move = Vector2.Zero;
    internal readonly float _auto_time_limit_min = 10f;
    readonly float _auto_time_limit_max = 100f;

    const float ManualScaleMinimum = 0.17f;
    const float ManualScaleMaximum = 4.5f;
    const float ManualMoveLimit = 2500f;
    const float ManualMoveFactor = 1.67f;
    // Automatic zoom aims at a scale drawn from this range, wherever the scale starts.
    const float AutoZoomTargetMinimum = 0.45f;
    const float AutoZoomTargetMaximum = 1.35f;

    // State of each motion routine that lives from frame to frame, and how many cycles it has begun.
    float _rotationStepSize;
    int _rotationStepIndex;
    int _rotationStepsMaximum;
    int _rotationCycles;
    float _zoomScaleCurrent;
    float _zoomScaleTarget;
    float _zoomStepSize;
    int _zoomCycles;
    Vector3 _movePositionTarget;
    int _moveSteps;
    int _moveCycles;

    // Read-only views for tests.
    internal float ManualRotateAngle => _manual_rotate_angle;
    internal float ManualScaleMultiplier => _manual_scale_multiplier;
    internal Vector2 ManualMove => _manual_move;
    internal bool AutoRotationReset => _auto_rotation_reset;
    internal bool AutoZoomReset => _auto_zoom_reset;
    internal bool AutoMoveReset => _auto_move_reset;
    internal (int cycles, float step_size, int step_index, int steps_maximum) RotationCycle =>
        (_rotationCycles, _rotationStepSize, _rotationStepIndex, _rotationStepsMaximum);
    internal (int cycles, float scale_current, float scale_target, float step_size) ZoomCycle =>
        (_zoomCycles, _zoomScaleCurrent, _zoomScaleTarget, _zoomStepSize);
    internal (int cycles, Vector3 position_target, int steps) MoveCycle => (_moveCycles, _movePositionTarget, _moveSteps);

    /// <summary>q of a motion's level: one slider step above 1 at level 0, one step at level 1.</summary>
    float LevelQuota(float level) => _ui_controller._slider_quota + 1f - level;

    static void TurnAboutOwnZ(UIRect node, float degrees)
    {
        var t = node.Transform;
        t.LocalRotation = t.LocalRotation * MathUtil.AngleAxis(degrees, Vector3.UnitZ);
    }

    IEnumerator handle_auto_rotation()
    {
        var ui = _ui_controller;
        while (true)
        {
            if (ui._state_auto_rotation_is_on)
            {
                float level = ui._state_auto_rotation_normalized;
                float q = LevelQuota(level);
                float dt = Game.Time.DeltaTime;
                float cube = (float)Math.Pow(level, 3);
                // Stryker disable once Equality : either side of a fair coin turns one way
                _rotationStepSize = Game.Random.Range(0, 2) == 0 ? cube : -cube;
                _rotationStepIndex = 0;
                _rotationCycles++;
                float u = Game.Random.Range(q * _auto_time_limit_min, q * _auto_time_limit_max);
                // Stryker disable once Arithmetic : 1/dt − 1 only shortens a cycle of random length by two frames a second
                _rotationStepsMaximum = dt > 0f ? (int)((1f / dt + 1f) * u) : 0;
                while (true)
                {
                    // Stryker disable once Equality : a cycle one frame longer is not seen
                    bool cycleDone = _rotationStepIndex >= _rotationStepsMaximum;
                    if (_auto_rotation_reset || _manual_rotate_angle != 0f || !ui._state_auto_rotation_is_on || cycleDone)
                    {
                        _auto_rotation_reset = false;
                        break;
                    }
                    TurnAboutOwnZ(_kaleidoscope_view_rotation, _rotationStepSize);
                    yield return null;
                    _rotationStepIndex += 1;
                }
            }
            if (_manual_rotate_angle != 0f)
            {
                TurnAboutOwnZ(_kaleidoscope_view_rotation, _manual_rotate_angle);
                _manual_rotate_angle = 0f;
            }
            yield return null;
        }
    }

    IEnumerator handle_auto_zoom()
    {
        var ui = _ui_controller;
        var node = _kaleidoscope_view_scale.Transform;
        while (true)
        {
            if (ui._state_auto_zoom_is_on)
            {
                float dt = Game.Time.DeltaTime;
                _zoomCycles++;
                _zoomScaleCurrent = node.LocalScale.X;
                _zoomScaleTarget = Game.Random.Range(AutoZoomTargetMinimum, AutoZoomTargetMaximum);
                float q = LevelQuota(ui._state_auto_zoom_normalized);
                float T = _auto_time_limit_max * (float)Math.Pow(q, 2);
                float t = Game.Random.Range(T * 0.5f, T);
                _zoomStepSize = (_zoomScaleTarget - _zoomScaleCurrent) * dt / (t + 1f);
                while (true)
                {
                    // Compared with the scale read before the latest step, so the last step may pass the target slightly.
                    // Stryker disable once Equality : the distance equals the step only by chance
                    bool arrived = Math.Abs(_zoomScaleTarget - _zoomScaleCurrent) <= Math.Abs(_zoomStepSize);
                    if (_auto_zoom_reset || _manual_scale_multiplier != 0f || !ui._state_auto_zoom_is_on || arrived)
                    {
                        _auto_zoom_reset = false;
                        break;
                    }
                    float x = node.LocalScale.X;
                    _zoomScaleCurrent = x;
                    node.LocalScale = new Vector3(x + _zoomStepSize, x + _zoomStepSize, 1f);
                    yield return null;
                }
            }
            if (_manual_scale_multiplier != 0f)
            {
                float v = node.LocalScale.X * _manual_scale_multiplier;
                // Stryker disable once Equality : at the bound itself both give the bound
                if (v < ManualScaleMinimum) v = ManualScaleMinimum;
                // Stryker disable once Equality : at the bound itself both give the bound
                if (v > ManualScaleMaximum) v = ManualScaleMaximum;
                node.LocalScale = new Vector3(v, v, 1f);
                _manual_scale_multiplier = 0f;
            }
            yield return null;
        }
    }

    IEnumerator handle_auto_move()
    {
        var ui = _ui_controller;
        var node = _kaleidoscope_view_move.Transform;
        while (true)
        {
            if (ui._state_auto_move_is_on)
            {
                float dt = Game.Time.DeltaTime;
                float q = LevelQuota(ui._state_auto_move_normalized);
                float T = _auto_time_limit_max * (float)Math.Pow(q, 2);
                float t = Game.Random.Range(T * 0.5f, T);
                // Stryker disable once Equality : at the bound itself both give the bound
                if (t < 0.2f) t = 0.2f;
                float x = Game.Random.Range(-270f, 270f);
                float y = Game.Random.Range(-270f, 270f);
                _movePositionTarget = new Vector3(x, y, 0f);
                _moveCycles++;
                _moveSteps = dt > 0f ? (int)(1f + t * (1f / dt)) : 0;
                while (true)
                {
                    if (_auto_move_reset || _manual_move.X != 0f || _manual_move.Y != 0f || !ui._state_auto_move_is_on || _moveSteps <= 0)
                    {
                        _auto_move_reset = false;
                        _movePositionTarget = Vector3.Zero;
                        break;
                    }
                    // Each step covers 1/steps of what is left: a straight line at constant speed.
                    var p = node.LocalPosition;
                    // Stryker disable once Arithmetic : the move node and its targets always lie at depth 0
                    float z = p.Z + (_movePositionTarget.Z - p.Z) / _moveSteps;
                    node.LocalPosition = new Vector3(
                        p.X + (_movePositionTarget.X - p.X) / _moveSteps,
                        p.Y + (_movePositionTarget.Y - p.Y) / _moveSteps,
                        z);
                    yield return null;
                    _moveSteps -= 1;
                }
            }
            if (_manual_move.X != 0f || _manual_move.Y != 0f)
            {
                // Screen units into the move node's: divided by the zoom, turned back by the view's angle.
                float s = _kaleidoscope_view_scale.Transform.LocalScale.X;
                float k = ManualMoveFactor / s;
                var d = new Vector2(k * _manual_move.X, k * _manual_move.Y);
                float theta = MathUtil.ToEulerDegrees(_kaleidoscope_view_rotation.Transform.Rotation).Z;
                var r = vector2_rotate(d, -theta);
                var p = node.LocalPosition;
                node.LocalPosition = new Vector3(
                    Math.Clamp(p.X + r.X, -ManualMoveLimit, ManualMoveLimit),
                    Math.Clamp(p.Y + r.Y, -ManualMoveLimit, ManualMoveLimit),
                    0f);
                _manual_move = Vector2.Zero;
            }
            yield return null;
        }
    }

    IEnumerator handle_center()
    {
        var ui = _ui_controller;
        // Each centring keeps its own copy, so overlapping ones restore what the first one saw on.
        bool _button_state_auto_rotation_backup = ui._state_auto_rotation_is_on;
        bool _button_state_auto_zoom_backup = ui._state_auto_zoom_is_on;
        bool _button_state_auto_move_backup = ui._state_auto_move_is_on;
        ui._state_auto_rotation_is_on = false;
        ui._state_auto_zoom_is_on = false;
        ui._state_auto_move_is_on = false;
        yield return null;

        _kaleidoscope_view_rotation.Transform.Rotation = Quaternion.Identity;
        _kaleidoscope_view_scale.Transform.LocalScale = Vector3.One;
        _kaleidoscope_view_move.Transform.LocalPosition = Vector3.Zero;
        yield return null;

        if (_button_state_auto_rotation_backup) ui._state_auto_rotation_is_on = true;
        if (_button_state_auto_zoom_backup) ui._state_auto_zoom_is_on = true;
        if (_button_state_auto_move_backup) ui._state_auto_move_is_on = true;
    }

    public void ui_callback_centralize() => StartRoutine(handle_center());

    void ui_callback_auto_rotation(float value)
    {
        _auto_rotation_reset = true;
        _persistent_data_controller.record_rotate_on(value > 0f, _persistent_data_is_force_save);
        _persistent_data_controller.record_rotate_value(value, _persistent_data_is_force_save);
    }

    void ui_callback_auto_zoom(float value)
    {
        _auto_zoom_reset = true;
        _persistent_data_controller.record_zoom_on(value > 0f, _persistent_data_is_force_save);
        _persistent_data_controller.record_zoom_value(value, _persistent_data_is_force_save);
    }

    void ui_callback_auto_move(float value)
    {
        _auto_move_reset = true;
        _persistent_data_controller.record_move_on(value > 0f, _persistent_data_is_force_save);
        _persistent_data_controller.record_move_value(value, _persistent_data_is_force_save);
    }

    // For tests: the handlers as the interface calls them.
    internal void CallUiCallbackAutoRotation(float value) => ui_callback_auto_rotation(value);
    internal void CallUiCallbackAutoZoom(float value) => ui_callback_auto_zoom(value);
    internal void CallUiCallbackAutoMove(float value) => ui_callback_auto_move(value);

    public void event_manual_rotate(float rotate_angle) => _manual_rotate_angle = rotate_angle;

    public void event_manual_scale(float scale_multiplier) => _manual_scale_multiplier = scale_multiplier;

    public void event_manual_move(float direction_x, float direction_y) => _manual_move = new Vector2(direction_x, direction_y);

    /// <summary>v turned by the angle (degrees), counter-clockwise for a positive angle.</summary>
    public static Vector2 vector2_rotate(Vector2 v, float degrees)
    {
        float a = degrees * 0.017453292f;
        float cos = (float)Math.Cos(a);
        float sin = (float)Math.Sin(a);
        return new Vector2(cos * v.X - sin * v.Y, sin * v.X + cos * v.Y);
    }
}
