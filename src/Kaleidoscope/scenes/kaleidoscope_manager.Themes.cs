using System.Collections;

namespace Kaleidoscope.Scenes;

// Theme switching: picks become switch requests, served one at a time in the order they came.
public sealed partial class kaleidoscope_manager
{
    public sealed class ThemeSwitch
    {
        public int _theme_shapes_index;
        public int _theme_materials_index;
    }

    readonly List<ThemeSwitch> _theme_switch_list = new();
    bool _is_theme_switching_now = false;

    internal bool IsThemeSwitchingNow => _is_theme_switching_now;
    internal int ThemeSwitchListCount => _theme_switch_list.Count;

    void ui_callback_shapes(int value) => ui_callback_shapes_and_colors(value, true);

    void ui_callback_color(int value) => ui_callback_shapes_and_colors(value, false);

    void ui_callback_shapes_and_colors(int value, bool is_shapes_and_color_or_only_colors)
    {
        if (!is_shapes_and_color_or_only_colors)
        {
            theme_switch(theme_invalid_index, value);
            return;
        }
        // A shape theme whose default colour theme names no colour theme keeps the current colours.
        int color = _map_theme_material_name_to_index.TryGetValue(_themes_shapes[value]._default_materials, out var id)
            ? id
            : theme_invalid_index;
        theme_switch(value, color);
    }

    void theme_switch(int theme_shapes_index, int theme_materials_index)
    {
        _theme_switch_list.Add(new ThemeSwitch { _theme_shapes_index = theme_shapes_index, _theme_materials_index = theme_materials_index });
        if (_is_theme_switching_now) return;
        _is_theme_switching_now = true;
        StartRoutine(themes_switcher());
    }

    IEnumerator themes_switcher()
    {
        while (true)
        {
            if (_theme_switch_list.Count == 0)
            {
                _is_theme_switching_now = false;
                yield break;
            }
            var request = _theme_switch_list[0];
            _theme_switch_list.RemoveAt(0);
            var check = check_themes_loaded_and_load_if_not(request._theme_shapes_index, request._theme_materials_index);
            while (check.Step()) yield return null;
            var loaded = check.Value;
            bool applied = false;
            if (request._theme_shapes_index != theme_invalid_index && loaded._is_theme_loaded_shapes)
            {
                _current_beads_prefabs_group = request._theme_shapes_index;
                _ui_controller.change_selected_shape_theme(request._theme_shapes_index);
                _persistent_data_controller.record_theme_shape_index((uint)request._theme_shapes_index, _persistent_data_is_force_save);
                applied = true;
            }
            if (request._theme_materials_index != theme_invalid_index && loaded._is_theme_loaded_materials)
            {
                _current_material_group = request._theme_materials_index;
                _ui_controller.change_selected_color_theme(request._theme_materials_index);
                prepare_scene_for_beads_color_change(request._theme_materials_index);
                _persistent_data_controller.record_theme_colors_index((uint)request._theme_materials_index, _persistent_data_is_force_save);
                applied = true;
            }
            if (applied) _beads_restart = true;
            // Stryker disable once Statement : only a frame between two switches; each one's own checks wait as they need
            yield return null;
        }
    }
}
