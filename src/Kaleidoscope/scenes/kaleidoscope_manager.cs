using System.Globalization;
using Beads.Themes;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Kaleidoscope.Music;
using Kaleidoscope.Outreach;
using Kaleidoscope.Settings;
using Kaleidoscope.Shared;
using Kaleidoscope.UI;

namespace Kaleidoscope.Scenes;

/// <summary>
/// The scene controller and composition root: it starts the settings store, the music player and the
/// advertising service, wires the interface to its handlers and runs the kaleidoscope's routines.
/// Its other concerns (chamber, tiling, motions, lighting, themes, store detection, music glue) are
/// the partial files beside this one.
/// </summary>
public sealed partial class kaleidoscope_manager : Component
{
    // References set by the scene composition.
    public ui_controller _ui_controller = null!;
    public PersistentDataController _persistent_data_controller = null!;
    public MusicController _music_controller = null!;
    public AdvertisementsLogic _advertisements_logic = null!;
    public PromotionalBoardController _promotional_board = null!;
    public BlinkingEffect _downloading_effect = null!;
    public Rigidbody _rigidbody = null!;
    public GameObject _beads_container = null!;
    public SpotLight _spotlight = null!;
    public Material _kaleidoscope_background = null!;
    public UIImage _canvas_background = null!;
    public Material[] _backgrounds = Array.Empty<Material>();
    public ObjectTemplate _kaleidoscope_view_object = null!;
    public UIRect _kaleidoscope_view = null!;
    public UIRect _kaleidoscope_view_rotation = null!;
    public UIRect _kaleidoscope_view_scale = null!;
    public UIRect _kaleidoscope_view_move = null!;
    public UIRect _kaleidoscope_view_objects = null!;
    public ThemeShapes[] _themes_shapes = Array.Empty<ThemeShapes>();
    public ThemeMaterials[] _themes_materials = Array.Empty<ThemeMaterials>();
    public Sprite? _music_icon;

    // Numbers set by the scene composition.
    public int _kaleidoscope_layers;
    public float _rotation_speed;
    public int _beads_initial_amount;
    public int _beads_maximum_amount;

    public const int theme_invalid_index = -1;
    const float _hex_x_distance = 934f;
    const float _hex_y_distance = 1079f;

    int _current_beads_prefabs_group = 0;
    int _current_material_group = 0;
    readonly Dictionary<string, int> _map_theme_material_name_to_index = new();
    int _current_background = 0;
    int _beads_desired_amount = 0;
    // Stryker disable once Boolean : the start step sets it before the bead routine first reads it
    bool _beads_restart = false;
    float _current_normal_rotation_speed = 0.5f;
    int _songs_amount = 0;
    string? _persistent_data_path;
    readonly bool _persistent_data_is_force_save = false;

    const string SettingsFileName = "b50ab2be3875eee7";

    // Read-only views for the composition's checks and for tests.
    internal bool BeadsRestartRequested => _beads_restart;
    internal int BeadsDesiredAmount => _beads_desired_amount;
    internal float CurrentNormalRotationSpeed => _current_normal_rotation_speed;
    internal int CurrentBeadsPrefabsGroup => _current_beads_prefabs_group;
    internal int CurrentMaterialGroup => _current_material_group;
    internal int CurrentBackground => _current_background;
    internal string? persistent_data_path => _persistent_data_path;
    internal IReadOnlyDictionary<string, int> MapThemeMaterialNameToIndex => _map_theme_material_name_to_index;

    protected override void Awake()
    {
        Game.Application.SleepTimeout = Engine.Services.Application.SleepTimeoutNever;
        // Stryker disable once Statement : the start step sets the saved background before any frame is drawn
        set_background();
        update_default_persistent_data_values();
        _persistent_data_path = Path.Combine(Game.Application.PersistentDataPath, SettingsFileName);
        _persistent_data_controller.init(get_themes_types_amount, get_theme_size_by_type);
        _persistent_data_controller.load(_persistent_data_path);
        // Stryker disable once Statement : writes the same values again; loading changes none of what they come from
        update_default_persistent_data_values();
        _music_controller.callback_song_started_set(music_callback_play);
        int first_song = _persistent_data_controller.get_theme_song_index();
        bool allow_downloads = _persistent_data_controller.get_allow_music_download();
        bool paused = _persistent_data_controller.get_music_pause();
        _music_controller.init(false, first_song, allow_downloads, paused);
        _advertisements_logic.init();
    }

    protected override void Start()
    {
        Game.Tweens.DefaultIgnoreTimeScale = true;
        platforms_and_stores.platform_type_initialize();
        generate_kaleidoscope_views();
        _beads_restart = true;
        messages_related_to_store_init();
        // Stryker disable once Statement : no store is known yet, so it sets nothing; the store routine calls it again once one is
        messages_related_to_store_update();

        var ui = _ui_controller;
        ui.set_callback_shapes(ui_callback_shapes);
        ui.set_callback_color(ui_callback_color);
        ui.set_callback_background(ui_callback_background);
        ui.set_callback_music(ui_callback_music);
        ui.set_callback_centralize(ui_callback_centralize);
        ui.set_callback_mute(ui_callback_mute);
        ui.set_callback_auto_rotation(ui_callback_auto_rotation);
        ui.set_callback_auto_zoom(ui_callback_auto_zoom);
        ui.set_callback_auto_move(ui_callback_auto_move);
        ui.set_callback_shuffle(ui_callback_shuffle);
        ui.set_callback_restart(ui_callback_restart);
        ui.set_callback_beads_amount(ui_callback_beads_amount);
        ui.set_callback_hide_ui(ui_callback_hide_ui);
        ui.set_callback_allow_downloads_closed(ui_callback_allow_downloads_closed);
        ui.AllowDownloadsWindowOpened = AllowDownloadsWindowOpened;

        var store = _persistent_data_controller;
        ui._state_background_id = SavedIndex(store.get_theme_background_index(), _backgrounds.Length);
        ui._state_auto_rotation_is_on = store.get_rotate_on();
        ui._state_auto_rotation_normalized = store.get_rotate_value();
        ui._state_auto_zoom_is_on = store.get_zoom_on();
        ui._state_auto_zoom_normalized = store.get_zoom_value();
        ui._state_auto_move_is_on = store.get_move_on();
        ui._state_auto_move_normalized = store.get_move_value();
        ui._state_auto_shuffle_is_on = store.get_shuffle_on();
        ui._state_auto_shuffle_normalized = store.get_shuffle_value();
        ui._state_beads_amount_normalized = store.get_capacity_value();

        _beads_desired_amount = (int)(ui._state_beads_amount_normalized * _beads_maximum_amount);
        ui._image_color_function_music = image_color_function_music;

        StartRoutine(handle_auto_rotation());
        StartRoutine(handle_auto_zoom());
        StartRoutine(handle_auto_move());
        StartRoutine(handle_store_initialization());
        StartRoutine(handle_light_angle());

        _current_beads_prefabs_group = (int)PersistentDataController._default_theme_shape_index;
        _current_material_group = (int)PersistentDataController._default_theme_color_index;
        theme_switch(SavedIndex(store.get_theme_shape_index(), _themes_shapes.Length),
            SavedIndex(store.get_theme_colors_index(), _themes_materials.Length));
        ui._state_shape_id = _current_beads_prefabs_group;
        ui._state_color_id = _current_material_group;
        prepare_scene_for_beads_color_change(_current_material_group);

        _current_background = SavedIndex(store.get_theme_background_index(), _backgrounds.Length);
        change_background(_current_background);

        _songs_amount = _music_controller.external_total_songs_amount;
        for (int i = 0; i < _themes_materials.Length; i++)
            _map_theme_material_name_to_index[_themes_materials[i]._name] = i;

        ui.init(_themes_shapes, _themes_materials, _music_icon, _songs_amount, _music_controller.external_songs_name);
        StartRoutine(handle_beads_count());
        mute_initialize();
        check_if_need_to_ask_regarding_music_download();
        _promotional_board.init();
    }

    protected override void OnApplicationPause(bool paused) => _persistent_data_controller.save_if_dirty();

    protected override void OnApplicationQuit() => _persistent_data_controller.save_if_dirty();

    /// <summary>
    /// A saved id as a position in its scene array; one outside the array (a file from a build with more
    /// themes, or a damaged one) falls back to the default 0 rather than failing the start step.
    /// </summary>
    static int SavedIndex(uint saved, int length) => saved < (uint)length ? (int)saved : 0;

    void update_default_persistent_data_values()
    {
        PersistentDataController._default_theme_shape_index = 0;
        PersistentDataController._default_theme_color_index = 0;
        PersistentDataController._default_theme_background_index = 0;
        PersistentDataController._default_theme_song_index = 0;
        PersistentDataController._default_auto_rotate_on = true;
        PersistentDataController._default_auto_rotate_value = 0.25f;
        PersistentDataController._default_auto_zoom_on = false;
        PersistentDataController._default_auto_zoom_value = 0.3f;
        PersistentDataController._default_auto_move_on = false;
        PersistentDataController._default_auto_move_value = 0.3f;
        PersistentDataController._default_auto_shuffle_on = true;
        PersistentDataController._default_auto_shuffle_value = _current_normal_rotation_speed;
        PersistentDataController._default_capacity_value = (float)_beads_initial_amount / (float)_beads_maximum_amount;
        PersistentDataController._default_allow_music_download = false;
        PersistentDataController._default_is_asked_regarding_music_download = false;
        PersistentDataController._default_rating_is_rated = false;
        PersistentDataController._default_rating_later_times = 0;
    }

    void ui_callback_hide_ui() => _persistent_data_controller.save_if_dirty();

    void messages_related_to_store_init() => _promotional_board.promotional_message_init();

    void messages_related_to_store_update() => _promotional_board.promotional_message_update_after_store_detected();

    int get_themes_types_amount() => 2;
    internal int ThemesTypesAmountForTests() => get_themes_types_amount();
    internal int ThemeSizeForTests(int type) => get_theme_size_by_type(type);

    int get_theme_size_by_type(int type) => type == 0 ? _themes_shapes.Length : _themes_materials.Length;

    /// <summary>File name of a screenshot taken at the given local time.</summary>
    internal static string ScreenshotFileName(DateTime local) =>
        "Kaleidoscope_" + local.ToString("yyyy.MM.dd_HH.mm.ss", CultureInfo.InvariantCulture) + ".png";

    internal void ui_screen_save_clicked() => Game.Application.CaptureScreenshot(ScreenshotFileName(Game.Time.Now));
}
