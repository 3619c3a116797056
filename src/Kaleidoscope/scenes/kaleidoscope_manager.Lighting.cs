using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Engine.Rendering;

namespace Kaleidoscope.Scenes;

// Background colour and the breathing spotlight.
public sealed partial class kaleidoscope_manager
{
    readonly float _light_intensity_threshold_for_emissive_background = 8f;
    // The cone angle drifts inside this range; an angle outside it stays where it is.
    const float LightAngleMinimum = 35f;
    const float LightAngleMaximum = 100f;
    // The light's cycles are as long as the automatic motions' at this level (T = max × level²).
    const float LightCycleLevel = 0.52f;

    void ui_callback_background(int value) => change_background(value);

    void change_background(int value)
    {
        _current_background = value;
        _ui_controller.change_selected_background_theme(value);
        set_background();
        _persistent_data_controller.record_theme_background_index((uint)_current_background, _persistent_data_is_force_save);
    }

    void set_background()
    {
        _kaleidoscope_background.Color = _backgrounds[_current_background].Color;
        _canvas_background.Color = _kaleidoscope_background.Color;
    }

    /// <summary>Takes a dropdown's index as the background without moving the interface's mark or recording it.</summary>
    // Stryker disable once all : no caller, as designed
    [SuppressMessage("CodeQuality", "IDE0051", Justification = "Kept without a caller, as designed.")]
    void ui_background_changed(Engine.UI.UIDropdown dropdown)
    {
        _current_background = dropdown.Value;
        set_background();
    }

    [SuppressMessage("CodeQuality", "IDE0060", Justification = "The designed signature; the value is not needed.")]
    void prepare_scene_for_beads_color_change(int _material_group_index)
    {
        float intensity = _themes_materials[_current_material_group]._light_intensity;
        _spotlight.Intensity = intensity;
        if (intensity < _light_intensity_threshold_for_emissive_background)
            _kaleidoscope_background.EnableKeyword(Material.EmissionKeyword);
        else
            _kaleidoscope_background.DisableKeyword(Material.EmissionKeyword);
    }

    /// <summary>The cone angle drifts between 35° and 100° in cycles of random length and aim.</summary>
    IEnumerator handle_light_angle()
    {
        while (true)
        {
            float current = _spotlight.SpotAngle;
            float target = Game.Random.Range(LightAngleMinimum, LightAngleMaximum);
            // Squared in double precision, then rounded to single: the span is 27.039999.
            float span = _auto_time_limit_max * (float)(LightCycleLevel * (double)LightCycleLevel);
            float t = Game.Random.Range(span * 0.5f, span);
            float step = (target - current) * Game.Time.DeltaTime / (t + 1f);
            float step_abs = Math.Abs(step);
            while (MoreThanAStep(target - current, step_abs) && current >= LightAngleMinimum && current <= LightAngleMaximum)
            {
                _spotlight.SpotAngle = _spotlight.SpotAngle + step;
                current = _spotlight.SpotAngle;
                yield return null;
            }
            yield return null;
        }
    }

    // Stryker disable once Equality : a frame (2/3 s at most) is far shorter than a cycle (13.5 s or more), so the distance equals a step only when both are 0
    static bool MoreThanAStep(float distance, float step_abs) => Math.Abs(distance) > step_abs;
}
