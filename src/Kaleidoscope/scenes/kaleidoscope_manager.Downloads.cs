using System.Collections;
using Engine.Routines;
using Engine.Platform.Content;
using Kaleidoscope.Shared;

namespace Kaleidoscope.Scenes;

// Theme downloads: presence checks of a switch request and the queue of theme downloads.
public sealed partial class kaleidoscope_manager
{
    public sealed class DownloadRequest
    {
        public int _theme_shapes_index;
        public int _theme_materials_index;
        // Stryker disable once String : every request is given its theme's name; this only satisfies nullability
        public string _theme_name = "";
        public bool _is_load_themes_after_download;
        public int _theme_to_load_after_download_shapes_index;
        public int _theme_to_load_after_download_materials_index;
    }

    public sealed class CheckThemeLoaded
    {
        public bool _is_theme_loaded_shapes;
        public bool _is_theme_loaded_materials;
    }

    readonly List<DownloadRequest> _download_requests_list = new();
    bool _is_theme_downloading_now = false;
    readonly List<int> _loaded_theme_shapes_indexes_list = new();
    readonly List<int> _loaded_theme_materials_indexes_list = new();
    readonly float _blinking_effect_in_seconds = 5f;

    internal bool IsThemeDownloadingNow => _is_theme_downloading_now;
    internal IReadOnlyList<int> LoadedThemeShapes => _loaded_theme_shapes_indexes_list;
    internal IReadOnlyList<int> LoadedThemeMaterials => _loaded_theme_materials_indexes_list;

    // What a presence check yields while it waits; only its last answer is read.
    const bool NotYetKnown = false;

    StepFunction<bool> is_all_assets_downloaded_in_list(List<AssetReference> asset_references_to_download) =>
        new(IsAllAssetsDownloadedInListBody(asset_references_to_download));

    IEnumerable<bool> IsAllAssetsDownloadedInListBody(List<AssetReference> list)
    {
        int count = list.Count;
        bool all = true;
        for (int i = 0; i < count && all; i++)
        {
            var asked = AddressableTools.is_downloaded_from_google(list[i]);
            while (asked.Step()) yield return NotYetKnown;
            all = asked.Value;
        }
        yield return all;
    }

    StepFunction<bool> check_is_theme_downloaded_shapes(int theme_shapes_index) =>
        new(CheckIsThemeDownloadedBody(theme_shapes_index, _loaded_theme_shapes_indexes_list, _themes_shapes[theme_shapes_index]._shapes));

    StepFunction<bool> check_is_theme_downloaded_materials(int theme_materials_index) =>
        new(CheckIsThemeDownloadedBody(theme_materials_index, _loaded_theme_materials_indexes_list, _themes_materials[theme_materials_index]._materials));

    IEnumerable<bool> CheckIsThemeDownloadedBody(int id, List<int> known, List<AssetReference> assets)
    {
        if (known.Contains(id))
        {
            yield return true;
            yield break;
        }
        var all = is_all_assets_downloaded_in_list(assets);
        while (all.Step()) yield return NotYetKnown;
        if (all.Value) known.Add(id);
        yield return all.Value;
    }

    StepFunction<CheckThemeLoaded> check_themes_loaded_and_load_if_not(int theme_shapes_index, int theme_materials_index) =>
        new(CheckThemesLoadedBody(theme_shapes_index, theme_materials_index));

    IEnumerable<CheckThemeLoaded> CheckThemesLoadedBody(int s, int m)
    {
        var record = new CheckThemeLoaded();
        DownloadRequest? shapeRequest = null, colorRequest = null;
        if (s != theme_invalid_index)
        {
            var check = check_is_theme_downloaded_shapes(s);
            while (check.Step()) yield return record;
            if (check.Value) record._is_theme_loaded_shapes = true;
            else shapeRequest = new DownloadRequest
            {
                _theme_shapes_index = s, _theme_materials_index = theme_invalid_index, _theme_name = _themes_shapes[s]._name,
                _is_load_themes_after_download = false,
                _theme_to_load_after_download_shapes_index = s, _theme_to_load_after_download_materials_index = m,
            };
        }
        if (m != theme_invalid_index)
        {
            var check = check_is_theme_downloaded_materials(m);
            while (check.Step()) yield return record;
            if (check.Value) record._is_theme_loaded_materials = true;
            else
                // Stryker disable once Boolean : a colour request is always the last one, which carries the switch below
                colorRequest = new DownloadRequest
            {
                _theme_shapes_index = theme_invalid_index, _theme_materials_index = m, _theme_name = _themes_materials[m]._name,
                _is_load_themes_after_download = false,
                _theme_to_load_after_download_shapes_index = s, _theme_to_load_after_download_materials_index = m,
            };
        }
        if (shapeRequest != null) _download_requests_list.Add(shapeRequest);
        if (colorRequest != null) _download_requests_list.Add(colorRequest);
        var last = colorRequest ?? shapeRequest;
        if (last != null)
        {
            last._is_load_themes_after_download = true;
            if (!_is_theme_downloading_now)
            {
                _is_theme_downloading_now = true;
                StartRoutine(themes_downloader());
            }
        }
    }

    IEnumerator themes_downloader()
    {
        while (true)
        {
            if (_download_requests_list.Count == 0)
            {
                _is_theme_downloading_now = false;
                yield break;
            }
            var request = _download_requests_list[0];
            _download_requests_list.RemoveAt(0);
            _downloading_effect.effect_start("Downloading " + request._theme_name + "...");
            bool isShapes = request._theme_shapes_index != theme_invalid_index;
            var assets = isShapes
                ? _themes_shapes[request._theme_shapes_index]._shapes
                : _themes_materials[request._theme_materials_index]._materials;
            yield return null;
            var download = AddressableTools.pre_download(assets);
            while (download.Step()) yield return null;
            if (download.Value)
            {
                // Stryker disable once Statement,Boolean : only spares the presence check of a later switch, which records the theme as well (the other list would get the invalid index, never looked up)
                if (isShapes) _loaded_theme_shapes_indexes_list.Add(request._theme_shapes_index);
                else _loaded_theme_materials_indexes_list.Add(request._theme_materials_index);
                _downloading_effect.effect_start("Downloaded " + request._theme_name, _blinking_effect_in_seconds);
                if (request._is_load_themes_after_download)
                    theme_switch(request._theme_to_load_after_download_shapes_index, request._theme_to_load_after_download_materials_index);
            }
            else
            {
                _downloading_effect.effect_start("Failed to download " + request._theme_name, _blinking_effect_in_seconds);
            }
        }
    }
}
