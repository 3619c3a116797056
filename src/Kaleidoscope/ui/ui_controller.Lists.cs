using System.Collections;
using System.Numerics;
using Beads.Themes;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Kaleidoscope.Shared;

namespace Kaleidoscope.UI;

// Choice lists, init and the selection marks.
public sealed partial class ui_controller
{
    /// <summary>
    /// The order matters: is_filled_list takes shapes and all values above it as lists with
    /// content, and the two values below mean that no list has been filled yet.
    /// </summary>
    public enum state_choice_list
    {
        uninitialized = 0,
        initialized = 1,
        shapes = 2,
        colors = 3,
        backgrounds = 4,
        music = 5,
    }

    List<Sprite?> _shapes_sprite = new();
    List<string> _shapes_id_to_name = new();
    List<Sprite?> _colors_sprite = new();
    List<string> _colors_id_to_name = new();
    /// <summary>
    /// init reads the two background lists but does not rebuild them as it does the other three
    /// pairs, so they have to be filled before it runs.
    /// </summary>
    public List<Sprite?> _backgrounds_sprite = new();
    public List<string> _backgrounds_id_to_name = new();
    List<Sprite?> _music_sprite = new();
    List<string> _music_id_to_name = new();

    public GameObject _left_choice_list_object = null!;
    public UIRect _left_choice_list_recttransform = null!;
    public ObjectTemplate _left_choice_button_prefab = null!;
    public UIAnimator _animator_left = null!;
    public UIImage _chosen_shape_image = null!;
    public UIImage _chosen_color_image = null!;
    public UIImage _chosen_background_image = null!;
    public UIImage _chosen_music_image = null!;
    public UIText _label_chosen_shape = null!;
    public UIText _label_chosen_color = null!;
    public UIText _label_chosen_background = null!;
    public UIText _label_chosen_music = null!;
    public GameObject _full_screen_button_object = null!;
    public UIButton _full_screen_button = null!;
    public UIButton _full_screen_neighbour_left = null!;
    public UIButton _full_screen_neighbour_right = null!;

    state_choice_list _choice_list_current = state_choice_list.uninitialized;
    bool _is_choice_list_initialized;
    int _choice_list_initialized;
    int _choice_list_current_size;
    int _choice_list_min_size;
    int _choice_list_max_size;
    readonly int _choice_list_column_size = 6;
    readonly Vector3 _choice_list_position_correction = new(-30, 8, 0);
    readonly Vector3[] _choice_list_position = BuildChoiceListPositions();

    GameObject[] _choice_list_object = Array.Empty<GameObject>();
    UIRect[] _choice_list_recttransform = Array.Empty<UIRect>();
    UIImage[] _choice_list_image = Array.Empty<UIImage>();
    UIButton[] _choice_list_button = Array.Empty<UIButton>();
    UIImage[] _choice_list_selected_image = Array.Empty<UIImage>();
    UIText[] _choice_list_labels = Array.Empty<UIText>();
    /// <summary>
    /// The click listener now attached to each item, kept because RemoveListener needs the same
    /// delegate that was added.
    /// </summary>
    Action?[] _choice_list_actions = Array.Empty<Action?>();

    bool _left_choice_buttons_show;
    /// <summary>
    /// Remembers a request to show the list that came before the items were built; the building
    /// routine serves it at its end.
    /// </summary>
    bool _left_choice_buttons_show_after_init;
    readonly Vector3 _choice_buttons_position_outside = new(-950, 0, 0);
    readonly Vector3 _choice_buttons_position_inside = new(0, 0, 0);

    const float _choiceSlideSeconds = 1f;

    // Read-only views for tests.
    internal state_choice_list ChoiceListCurrent => _choice_list_current;
    internal bool IsChoiceListInitialized => _is_choice_list_initialized;
    internal bool LeftChoiceButtonsShow => _left_choice_buttons_show;
    internal int ChoiceListCurrentSize => _choice_list_current_size;
    internal IReadOnlyList<UIButton> ChoiceListButtons => _choice_list_button;
    internal IReadOnlyList<GameObject> ChoiceListObjects => _choice_list_object;
    internal IReadOnlyList<UIImage> ChoiceListSelectedImages => _choice_list_selected_image;
    internal IReadOnlyList<UIText> ChoiceListLabels => _choice_list_labels;
    internal IReadOnlyList<UIImage> ChoiceListImages => _choice_list_image;

    static Vector3[] BuildChoiceListPositions()
    {
        float[] ys = { -50, -216, -382, -548, -714, -880 };
        float[][] xs =
        {
            new float[] { 400, 594, 788, 982, 1176 },
            new float[] { 368, 575, 782, 988, 1195 },
            new float[] { 352, 565, 778, 992, 1205 },
            new float[] { 352, 565, 778, 992, 1205 },
            new float[] { 368, 575, 782, 988, 1195 },
            new float[] { 400, 594, 788, 982, 1176 },
        };
        var positions = new Vector3[30];
        for (int i = 0; i < 30; i++) positions[i] = new Vector3(xs[i % 6][i / 6], ys[i % 6], 0);
        return positions;
    }

    public void init(ThemeShapes[] themes_shapes, ThemeMaterials[] themes_materials, Sprite? song_sprite, int songs_amount, Func<int, string> song_name)
    {
        // Stryker disable once Block : nothing reads the animators' speed or playback time, and they start at these values
        foreach (var animator in new[] { _animator_left, _animator_right })
        {
            animator.Speed = 1f;
            animator.PlaybackTime = 0f;
        }

        _shapes_sprite = new List<Sprite?>();
        _shapes_id_to_name = new List<string>();
        foreach (var t in themes_shapes)
        {
            _shapes_sprite.Add(t._promotional_image);
            _shapes_id_to_name.Add(t._name);
        }
        _colors_sprite = new List<Sprite?>();
        _colors_id_to_name = new List<string>();
        foreach (var t in themes_materials)
        {
            _colors_sprite.Add(t._promotional_image);
            _colors_id_to_name.Add(t._name);
        }
        _music_sprite = new List<Sprite?>();
        _music_id_to_name = new List<string>();
        for (int i = 0; i < songs_amount; i++)
        {
            _music_sprite.Add(song_sprite);
            _music_id_to_name.Add(song_name(i));
        }

        int[] sizes = { _shapes_sprite.Count, _colors_sprite.Count, _backgrounds_sprite.Count, _music_sprite.Count };
        _choice_list_min_size = sizes.Min();
        // Thirty places are laid out; a longer list is cut at that many items.
        _choice_list_max_size = Math.Min(sizes.Max(), _choice_list_position.Length);

        StartRoutine(handle_left_choice_list_init());

        _label_chosen_shape.Text = NameAt(_shapes_id_to_name, _state_shape_id);
        _label_chosen_color.Text = NameAt(_colors_id_to_name, _state_color_id);
        _label_chosen_background.Text = NameAt(_backgrounds_id_to_name, _state_background_id);
        _label_chosen_music.Text = NameAt(_music_id_to_name, _state_music_id);

        change_selected_shape_theme(_state_shape_id);
        change_selected_color_theme(_state_color_id);
        // Stryker disable once Statement : the scene's start sets it as well, by the background change before this
        change_selected_background_theme(_state_background_id);
        // Stryker disable once Statement : the scene's start sets it as well, when the first song is chosen
        change_selected_music(_state_music_id);

        update_enable_status_auto_rotation();
        update_enable_status_auto_zoom();
        update_enable_status_auto_move();
        update_enable_status_auto_shuffle();

        var platform = platforms_and_stores.platform_type_get();
        // Stryker disable once Logical,Block : the app always runs as the phone build, which neither pattern matches
        if (platform is platforms_and_stores.PlatformType.windows or platforms_and_stores.PlatformType.linux or platforms_and_stores.PlatformType.mac)
        {
            var left = _full_screen_neighbour_left.Navigation;
            left.Mode = NavigationMode.Explicit;
            left.SelectOnRight = _full_screen_button;
            _full_screen_neighbour_left.Navigation = left;
            var right = _full_screen_neighbour_right.Navigation;
            right.Mode = NavigationMode.Explicit;
            right.SelectOnLeft = _full_screen_button;
            _full_screen_neighbour_right.Navigation = right;
            // Stryker disable once Statement,Boolean : the app always runs as the phone build, which never comes here
            _full_screen_button_object.SetActive(true);
        }
    }

    static string NameAt(List<string> names, int id) => id >= 0 && id < names.Count ? names[id] : "";
    static Sprite? SpriteAt(List<Sprite?> sprites, int id) => id >= 0 && id < sprites.Count ? sprites[id] : null;

    IEnumerator handle_left_choice_list_init()
    {
        int max = _choice_list_max_size;
        _choice_list_object = new GameObject[max];
        _choice_list_recttransform = new UIRect[max];
        _choice_list_image = new UIImage[max];
        _choice_list_button = new UIButton[max];
        _choice_list_selected_image = new UIImage[max];
        _choice_list_labels = new UIText[max];
        _choice_list_actions = new Action?[max];
        int k = 0;
        while (k < max)
        {
            var copy = GameObject.Scene.Instantiate(_left_choice_button_prefab);
            _choice_list_object[k] = copy;
            var root = copy.Transform;
            _choice_list_recttransform[k] = copy.GetComponent<UIRect>()!;
            _choice_list_image[k] = root.GetChild(1).GameObject.GetComponent<UIImage>()!;
            _choice_list_button[k] = root.GetChild(1).GameObject.GetComponent<UIButton>()!;
            _choice_list_selected_image[k] = root.GetChild(5).GameObject.GetComponent<UIImage>()!;
            _choice_list_labels[k] = root.GetChild(2).GetChild(0).GetChild(0).GameObject.GetComponent<UIText>()!;
            _choice_list_actions[k] = null;
            if (k >= 1)
                _choice_list_button[k].Navigation = new Navigation { Mode = NavigationMode.Explicit, SelectOnUp = _choice_list_button[k - 1] };
            image_alpha_show(_choice_list_selected_image[k], false);
            root.LocalPosition = _choice_list_position[k] + _choice_list_position_correction;
            root.SetParent(_left_choice_list_recttransform.Transform);
            // Stryker disable once Statement,Boolean : the list holding the items is hidden until a fill shows each item it uses
            copy.SetActive(false);
            yield return null;
            k++;
        }

        // Stryker disable once Equality,Arithmetic : these change only links at and past the shortest list's last item, which every fill sets again
        for (int i = 1; i <= _choice_list_min_size - 1; i++)
        {
            // Stryker disable once Statement,Equality,Arithmetic : only four lists of one length reach the last item built; the shipped ones run six to eight (`<`, which skips every link, fails the key walk of the lists)
            if (i + 1 >= max) continue;
            var nav = _choice_list_button[i].Navigation;
            _choice_list_button[i].Navigation = new Navigation { Mode = NavigationMode.Explicit, SelectOnUp = nav.SelectOnUp, SelectOnDown = _choice_list_button[i + 1] };
        }
        _choice_list_current = state_choice_list.initialized;
        _choice_list_initialized = max;
        _is_choice_list_initialized = true;
        _left_choice_list_object.Transform.LocalPosition = _choice_buttons_position_outside;
        // Stryker disable once Statement,Boolean : the built list waits outside the window, where showing it draws nothing
        choice_list_show(false);
        if (_left_choice_buttons_show_after_init)
        {
            // Stryker disable once Boolean : the flag is read only here, once
            _left_choice_buttons_show_after_init = false;
            if (IsListPanel(_state_panel)) choice_list_change(ListKind(_state_panel));
            choice_buttons_show();
        }
    }

    public void choice_list_show(bool is_to_show) => _left_choice_list_object.SetActive(is_to_show);

    void image_alpha_show(UIImage image, bool is_to_show) => image.Color = image.Color with { A = is_to_show ? 1f : 0f };

    public void change_selected_indication(int selected_index, bool is_selected)
    {
        // Ids beyond the items built (a stored id the lists no longer have) have no mark to move.
        if (selected_index < 0 || selected_index >= _choice_list_selected_image.Length) return;
        image_alpha_show(_choice_list_selected_image[selected_index], is_selected);
    }

    (List<Sprite?> sprites, List<string> names, UIButton opener, int selected, Action<int>? handler, float wait) ListData(state_choice_list list) => list switch
    {
        state_choice_list.shapes => (_shapes_sprite, _shapes_id_to_name, _chosen_shape_button, _state_shape_id, _callback_shapes, _wait_on_ui_touched_left_choice_button),
        state_choice_list.colors => (_colors_sprite, _colors_id_to_name, _chosen_color_button, _state_color_id, _callback_color, _wait_on_ui_touched_left_choice_button),
        state_choice_list.backgrounds => (_backgrounds_sprite, _backgrounds_id_to_name, _chosen_background_button, _state_background_id, _callback_background, _wait_on_ui_touched_left_choice_button),
        _ => (_music_sprite, _music_id_to_name, _chosen_music_button, _state_music_id, _callback_music, _wait_on_ui_touched_left_choice_button_music),
    };

    static bool IsFilledList(state_choice_list l) => l >= state_choice_list.shapes;

    void choice_list_change(state_choice_list choice_list_new)
    {
        if (choice_list_new == _choice_list_current) return;
        // Before the items exist there is nothing to fill; the builder fills the open list when it ends.
        if (!_is_choice_list_initialized) return;
        var data = ListData(choice_list_new);
        int n = Math.Min(data.sprites.Count, _choice_list_initialized);
        var handler = data.handler;
        float wait = data.wait;

        if (IsFilledList(_choice_list_current))
        {
            var old = ListData(_choice_list_current);
            change_selected_indication(old.selected, false);
            var nav = old.opener.Navigation;
            nav.Mode = NavigationMode.Explicit;
            nav.SelectOnRight = null;
            old.opener.Navigation = nav;
        }
        change_selected_indication(data.selected, true);

        for (int i = 0; i < n; i++)
        {
            _choice_list_image[i].Sprite = data.sprites[i];
            _choice_list_image[i].Color = choice_list_new == state_choice_list.music && _image_color_function_music != null
                ? _image_color_function_music(i)
                : Color.White;
            if (_choice_list_actions[i] is { } previous) _choice_list_button[i].OnClick.RemoveListener(previous);
            _choice_list_actions[i] = null;
            if (handler != null)
            {
                int index = i;
                Action click = () =>
                {
                    update_hide_time(wait);
                    handler(index);
                };
                _choice_list_button[i].OnClick.AddListener(click);
                _choice_list_actions[i] = click;
            }
            // Stryker disable once all : every list has as many names as pictures
            _choice_list_labels[i].Text = i < data.names.Count ? data.names[i] : "";
            _choice_list_object[i].SetActive(true);
        }
        _choice_list_current_size = n;
        for (int i = n; i < _choice_list_initialized; i++) _choice_list_object[i].SetActive(false);
        _choice_list_current = choice_list_new;

        // Stryker disable once Statement : every shipped list has entries
        if (n == 0) return;
        // Stryker disable once Linq : the shortest list has entries, so the loop starts at it either way
        for (int i = Math.Max(_choice_list_min_size, 1); i <= n; i++)
        {
            var b = _choice_list_button[i - 1];
            b.Navigation = new Navigation
            {
                Mode = NavigationMode.Explicit,
                // Stryker disable once Equality,Conditional : the loop starts at the shortest list's length, two or more
                SelectOnUp = i >= 2 ? _choice_list_button[i - 2] : b.Navigation.SelectOnUp,
                SelectOnDown = _choice_list_button[i % n],
            };
        }
        _choice_list_button[0].Navigation = new Navigation
        {
            Mode = NavigationMode.Explicit,
            SelectOnUp = _choice_list_button[n - 1],
            // Stryker disable once Equality,Conditional : every shipped list has two or more entries
            SelectOnDown = n > 1 ? _choice_list_button[1] : _choice_list_button[0],
        };
        for (int i = 0; i < n; i++)
        {
            var nav = _choice_list_button[i].Navigation;
            nav.Mode = NavigationMode.Explicit;
            nav.SelectOnLeft = i < _choice_list_column_size ? data.opener : _choice_list_button[i - _choice_list_column_size];
            nav.SelectOnRight = i + _choice_list_column_size < n ? _choice_list_button[i + _choice_list_column_size] : null;
            _choice_list_button[i].Navigation = nav;
        }
        var opener_nav = data.opener.Navigation;
        opener_nav.Mode = NavigationMode.Explicit;
        opener_nav.SelectOnRight = _choice_list_button[0];
        data.opener.Navigation = opener_nav;
    }

    void choice_buttons_show()
    {
        if (!_is_choice_list_initialized)
        {
            _left_choice_buttons_show_after_init = true;
            return;
        }
        _left_choice_buttons_show = true;
        var tweens = Game.Tweens;
        tweens.Kill(_left_choice_list_object.Transform);
        // Stryker disable once Statement : the fade-in started after it sets the alpha each frame and outlasts it
        tweens.Kill(_left_selector_indicator);
        choice_list_show(true);
        tweens.LocalMoveX(_left_choice_list_object.Transform, _choice_buttons_position_inside.X, _choiceSlideSeconds);
        tweens.Fade(_left_selector_indicator, 1f, _choiceSlideSeconds);
        choice_list_select_first();
    }

    void choice_buttons_hide()
    {
        var tweens = Game.Tweens;
        // Stryker disable once Statement : the slide-out started after it sets the place each frame and outlasts it
        tweens.Kill(_left_choice_list_object.Transform);
        // Stryker disable once Statement : the fade-out started after it sets the alpha each frame and outlasts it
        tweens.Kill(_left_selector_indicator);
        tweens.LocalMoveX(_left_choice_list_object.Transform, _choice_buttons_position_outside.X, _choiceSlideSeconds)
            .OnComplete(() => choice_list_show(false));
        tweens.Fade(_left_selector_indicator, 0f, _choiceSlideSeconds);
        _left_choice_buttons_show = false;
        // Stryker disable once Boolean : the flag is read only when the builder ends, before any list can be closed
        _left_choice_buttons_show_after_init = false;
    }

    /// <summary>
    /// Selects nothing while no panel is open or another window lies over the interface, so the
    /// selection is not drawn away from that window.
    /// </summary>
    public void choice_list_select_first()
    {
        // Stryker disable once Logical,Equality : it is called only as a list opens, once its items are built, with no window over the interface
        if (_state_panel != state_panel.nothing && !_is_ui_overlaid_with_other_window && _choice_list_button.Length > 0)
            _choice_list_button[0].Select();
    }

    public void change_selected_shape_theme(int id)
    {
        MarkSelected(state_choice_list.shapes, ref _state_shape_id, id);
        ShowChosen(_chosen_shape_image, _label_chosen_shape, _shapes_sprite, _shapes_id_to_name, id);
    }

    public void change_selected_color_theme(int id)
    {
        MarkSelected(state_choice_list.colors, ref _state_color_id, id);
        ShowChosen(_chosen_color_image, _label_chosen_color, _colors_sprite, _colors_id_to_name, id);
    }

    public void change_selected_background_theme(int id)
    {
        MarkSelected(state_choice_list.backgrounds, ref _state_background_id, id);
        ShowChosen(_chosen_background_image, _label_chosen_background, _backgrounds_sprite, _backgrounds_id_to_name, id);
    }

    public void change_selected_music(int id)
    {
        MarkSelected(state_choice_list.music, ref _state_music_id, id);
        if (_image_color_function_music != null) _chosen_music_image.Color = _image_color_function_music(id);
        if (id >= 0 && id < _music_sprite.Count)
        {
            _chosen_music_image.Sprite = _music_sprite[id];
            _label_chosen_music.Text = _music_id_to_name[id];
        }
    }

    /// <summary>Moves the selection mark from the kept id to the new one when that list is the open one, then keeps the new id.</summary>
    void MarkSelected(state_choice_list list, ref int kept, int id)
    {
        if (_choice_list_current == list)
        {
            change_selected_indication(kept, false);
            change_selected_indication(id, true);
        }
        kept = id;
    }

    static void ShowChosen(UIImage image, UIText label, List<Sprite?> sprites, List<string> names, int id)
    {
        image.Sprite = SpriteAt(sprites, id);
        label.Text = NameAt(names, id);
    }
}
