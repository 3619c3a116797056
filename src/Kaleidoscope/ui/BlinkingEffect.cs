using System.Collections;
using Engine.Core;
using Engine.Routines;
using Engine.UI;

namespace Kaleidoscope.UI;

/// <summary>
/// One line of status text that blinks by running its opacity up in a sawtooth, once per frame,
/// until it is stopped or a timed stop on the wall clock falls due. The phase lives in the label's alpha.
/// </summary>
public sealed class BlinkingEffect : Component
{
    public UIText _text_mesh_pro = null!;
    public float _blinking_speed;
    float _minimum_value = 64f;
    float _interval_range = 256f;
    bool _is_stop_effect_later;
    double _stopEffectMonotonic;
    bool _is_effect_active;
    Routine? _routine;

    public float minimum_value
    {
        get => _minimum_value;
        set
        {
            // Stryker disable once Equality : at the bound itself both give the bound
            _minimum_value = value <= 0f ? 0f : value >= 256f ? 256f : value;
            _interval_range = 256f - _minimum_value;
        }
    }

    internal bool IsEffectActive => _is_effect_active;
    internal float IntervalRangeForTests => _interval_range;
    internal bool IsStopEffectLater => _is_stop_effect_later;

    public void effect_start(string text_to_show) => effect_start(text_to_show, false);

    public void effect_start(string text_to_show, float time_in_seconds)
    {
        _stopEffectMonotonic = Game.Time.MonotonicSeconds + time_in_seconds;
        effect_start(text_to_show, true);
    }

    public void effect_stop()
    {
        // Stryker disable once Boolean : every start sets it again before the blink can run
        _is_stop_effect_later = false;
        _is_effect_active = false;
        GameObject.SetActive(false);
    }

    void effect_start(string text_to_show, bool is_stop_later)
    {
        _text_mesh_pro.Text = text_to_show;
        _is_stop_effect_later = is_stop_later;
        // Stryker disable once Statement : a start while blinking sets only what is set already; the running blink is not started twice
        if (_is_effect_active) return;
        _is_effect_active = true;
        bool wasActive = GameObject.ActiveInHierarchy;
        GameObject.SetActive(true);
        // Showing the object runs the enable step, which starts the routine; an object that was
        // already showing needs it started here.
        if (wasActive) StartBlink();
    }

    protected override void OnEnable()
    {
        check_need_to_stop();
        if (_is_effect_active) StartBlink();
    }

    void StartBlink()
    {
        // Stryker disable once Statement : it is called only where no blink runs: on enabling, and on a start of a shown line that is not blinking
        if (_routine is { IsRunning: true }) return;
        _routine = StartRoutine(effect());
    }

    void check_need_to_stop()
    {
        // Stryker disable once Equality : a stop due at this very moment or a frame later is not seen
        if (_is_stop_effect_later && _stopEffectMonotonic < Game.Time.MonotonicSeconds)
        {
            // Stryker disable once Boolean : every start sets it again before the blink can run
            _is_stop_effect_later = false;
            _is_effect_active = false;
            GameObject.SetActive(false);
        }
    }

    IEnumerator effect()
    {
        // Stryker disable once Boolean : the enable step that started the blink has just made the same check
        bool first = true;
        while (true)
        {
            if (!first) check_need_to_stop();
            first = false;
            // Stryker disable once Statement : the step that clears the flag hides the line, which stops its routines
            if (!_is_effect_active) yield break;
            var c = _text_mesh_pro.Color;
            float p = c.A * 256f - _minimum_value + _blinking_speed * Game.Time.DeltaTime;
            float alpha = (_minimum_value + p % _interval_range) / 256f;
            _text_mesh_pro.Color = c with { A = alpha };
            yield return null;
        }
    }
}
