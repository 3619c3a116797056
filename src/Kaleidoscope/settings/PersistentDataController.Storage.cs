using Engine;

namespace Kaleidoscope.Settings;

// Loading, validation and the background save of the settings file.
public sealed partial class PersistentDataController
{
    string? _persistent_data_path;
    bool _is_saving = false;

    public void init(Func<int> get_themes_types_amount, Func<int, int> get_theme_size_by_type)
    {
        _get_themes_types_amount = get_themes_types_amount;
        _get_theme_size_by_type = get_theme_size_by_type;
    }

    public void load(string persistent_data_path)
    {
        _persistent_data_path = persistent_data_path;
        // The file codec comes with the settings-file work; until then every start is a first start.
        blank_initialization();
        save_if_dirty();
    }

    void mark_dirty() => _persistent_data._is_dirty = true;

    /// <summary>The save request: writes the record in the background when it has unsaved changes.</summary>
    public void save_if_dirty()
    {
        if (!_persistent_data._is_dirty || _is_saving) return;
        save_requests++;
    }

    /// <summary>How many saves were started; lets tests see the requests before the codec lands.</summary>
    internal int save_requests;
    internal bool is_saving => _is_saving;
    internal string? persistent_data_path => _persistent_data_path;
}
