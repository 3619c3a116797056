using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Kaleidoscope.UI;

// The right slider: drawing a level, pointer height to level, arrow-key steps.
public sealed partial class ui_controller
{
    public UIAnimator _animator_right = null!;
    readonly int animation_right_slider_control_layer = 0;
    public GameObject _slider_selector_object = null!;
    public GameObject _slider_bottom = null!;
    public GameObject _slider_label_x = null!;
    float _slider_last_value;
    public UIRect _canvas_rect_transform = null!;
    public UIRect _button_to_select_transform = null!;

    const float _slider_y_threshold_for_zero = 97f;
    const float _slider_y_minimum = 103f;
    const float _slider_y_maximum = 936f;
    const float _slider_y_slider_effective_range = 833f;
    const float _slider_sliding_animation_frames_amount = 54f;
    const float _slider_total_frame_amount = 55f;
    const float _slider_frame_time = 1f / 55f;

    internal float SliderLastValue => _slider_last_value;

    void slider_set_to_value(float normalized_value)
    {
        _slider_bottom.SetActive(_slider_with_zero);
        _slider_label_x.SetActive(_slider_with_zero);
        // Stryker disable once Statement : the knob is made shown and nothing hides it
        _slider_selector_object.SetActive(true);
        _slider_last_value = normalized_value;
        _animator_right.Play("Slider", animation_right_slider_control_layer, normalized_value);
    }

    /// <summary>A press on the slider: the pointer's height above the slider's foot picks the level.</summary>
    public void ui_slider_touched()
    {
        var input = Game.Input;
        float screen_y = input.TouchCount > 0 ? input.Touches[0].Position.Y : input.PointerPosition.Y;
        // Pointer positions count from the bottom edge; the canvas from its centre.
        float p = screen_y - input.ScreenSize.Y / 2f;
        float s = _canvas_rect_transform.Transform.LocalScale.Y;
        float r = _button_to_select_transform.Transform.Position.Y;
        // Stryker disable once Arithmetic : the canvas is never scaled (the renderer fits it to the window), so s is 1
        float per_unit = 1f / s;
        ui_slider_update_from_input(SliderLevelAtHeight(per_unit * (p - r), _slider_with_zero, _slider_quota));
    }

    /// <summary>The level for a height in canvas units above the slider's reference point.</summary>
    internal static float SliderLevelAtHeight(float h, bool with_zero, float quota)
    {
        if (h < _slider_y_threshold_for_zero) return with_zero ? 0f : quota;
        // Stryker disable once Equality : at the band's foot the band's own rounding gives the same one step
        if (h <= _slider_y_minimum) return _slider_frame_time;
        if (h >= _slider_y_maximum) return 1f;
        return SliderLevelFromBandPosition((h - _slider_y_minimum) / _slider_y_slider_effective_range * _slider_sliding_animation_frames_amount);
    }

    /// <summary>Steps up the graded band to a level: halves go to the even step, at least one step.</summary>
    internal static float SliderLevelFromBandPosition(float t)
    {
        float n = MathF.Round(t, MidpointRounding.ToEven);
        // Stryker disable once Equality : at one step, setting one step changes nothing
        if (n < 1f) n = 1f;
        return n * _slider_frame_time;
    }

    public void ui_slider_update_from_input(float desired_frame)
    {
        if (ModeOf(_state_panel) is { } mode)
        {
            mode.Callback()!(desired_frame);
            ApplyModeLevel(desired_frame, ref mode.IsOn(), ref mode.Level(), mode.UpdateStatus);
        }
        else if (_state_panel == state_panel.beads_amount)
        {
            _state_beads_amount_normalized = desired_frame;
            _callback_beads_amount!(desired_frame);
            slider_set_to_value(desired_frame);
        }
    }

    void ApplyModeLevel(float level, ref bool is_on, ref float stored, Action status)
    {
        if (level != 0f)
        {
            stored = level;
            if (is_on) slider_set_to_value(level);
            else
            {
                is_on = true;
                status();
            }
        }
        else
        {
            is_on = false;
            status();
        }
    }

    void SliderKeyStep(float v)
    {
        // Stryker disable once Equality : called only for a nonzero axis
        float x = v > 0f ? _slider_last_value + _slider_quota : _slider_last_value - _slider_quota;
        float lower = _slider_with_zero ? 0f : _slider_quota;
        if (lower <= x && x <= 1f)
            ui_slider_update_from_input(x < _slider_quota ? 0f : x);
    }

    /// <summary>
    /// What the animator state "Slider" draws: the knob, the filled part of the track and the level label.
    /// Heights are canvas units above the foot, the pointer's reference point. The knob of a level sits at
    /// the middle of the heights whose press picks that level, so it lands where the pointer is.
    /// </summary>
    public sealed class SliderPicture(UIRect foot, GameObject zeroMark, GameObject knob, UIImage fill, UIText levelLabel)
    {
        public const float BandBottom = _slider_y_minimum;
        public const float BandHeight = _slider_y_slider_effective_range;
        public const float BandTop = _slider_y_maximum;
        public const float ZeroThreshold = _slider_y_threshold_for_zero;
        /// <summary>One step of the graded band.</summary>
        public const float Step = BandHeight / _slider_sliding_animation_frames_amount;
        /// <summary>The top of the heights that give level 1: one step above the graded band.</summary>
        public const float TopBandTop = BandTop + Step;
        // Made once: the label is set on every frame of a drag.
        static readonly string[] s_percentLabels = Enumerable.Range(0, 101).Select(p => $"{p}%").ToArray();

        readonly UIRect _fillRect = fill.GameObject.GetComponent<UIRect>()!;

        /// <summary>
        /// The middle of the heights that pick step <paramref name="n"/> (1 to 55): the nearest step of the
        /// graded band, the first also from the zero threshold up, the last band from its top up.
        /// </summary>
        public static float StepCentre(int n)
        {
            if (n >= (int)_slider_total_frame_amount) return (BandTop + TopBandTop) / 2f;
            float low = n <= 1 ? ZeroThreshold : BandBottom + (n - 0.5f) * Step;
            float high = MathF.Min(BandTop, BandBottom + (n + 0.5f) * Step);
            return (low + high) / 2f;
        }

        public void Draw(float level)
        {
            // 56 pictures: level 0 at the zero mark, then the 55 steps.
            int frame = Math.Clamp((int)MathF.Round(level * _slider_total_frame_amount), 0, (int)_slider_total_frame_amount);
            var footAt = foot.Transform.LocalPosition;
            // The fill starts where the track does, at the first step.
            float bandBottom = footAt.Y + StepCentre(1);
            float y = frame == 0 ? zeroMark.Transform.LocalPosition.Y : footAt.Y + StepCentre(frame);
            knob.Transform.LocalPosition = new Vector3(footAt.X, y, 0);
            // The fill's ends are round: it reaches half its width past both ends of the filled part.
            float width = _fillRect.Size.X;
            // Hidden at level 0, where the knob sits below the band.
            float top = MathF.Max(y, bandBottom);
            _fillRect.Size = new Vector2(width, top - bandBottom + width);
            fill.Transform.LocalPosition = new Vector3(footAt.X, (bandBottom + top) / 2f, 0);
            fill.Enabled = frame > 0;
            levelLabel.Text = frame == 0 ? "" : s_percentLabels[(int)MathF.Round(Math.Clamp(level, 0f, 1f) * 100f)];
        }
    }
}
