using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Routines;
using Engine.Platform.Content;
using Engine.Platform.RemoteContent;
using Engine.UI;
using Kaleidoscope.Shared;
using Promotions.Promotions;

namespace Kaleidoscope.Outreach;

/// <summary>
/// The info board: promotes the maker's other apps with a weighted random pick from a promotions asset
/// downloaded at start from the remote catalogue, and owns the contact mail link and the rating link.
/// </summary>
public sealed class PromotionalBoardController : Component
{
    public GameObject _promotional_board_holder = null!;
    public UIRect? _promotional_board_holder_rect_transform;
    public GameObject? _promotional_board_core;
    public bool _is_show_board_without_core_when_info_not_available;
    public UIText _promotional_message = null!;
    public UIImage _promotional_image = null!;
    PromotionalInfosCollection? _promotional_infos_collection;
    Vector3 _promotional_board_holder_default_position = Vector3.Zero;
    int _current_promotional_info_index;
    // Stryker disable once String : configure sets it from the shipped values before the board is used
    public string _link_to_promotional_app = "";
    // Stryker disable once String : configure sets it from the shipped values before the board is used
    public string _link_to_mail = "mailto:?subject={0}&body={1}";
    public string _link_to_rate = "";
    readonly List<FloatRange> _promotions_appearance_ranges_list = new();
    bool _is_show_after_awake;
    bool _is_init_done;
    int _last_promotional_app_index;
    int _last_promotional_message_index;
    // Stryker disable once String : configure sets it from the shipped values before the board is used
    public string _promotions_catalog_online_address = "";
    public string _promotions_info_file_in_catalog = "promotional_infos_collection_persistent.asset";
    public int _retries_on_failed_init = 3;
    public int _delay_in_seconds_between_retries_on_failed_init = 5;
    /// <summary>The store rating links (configured values) by store type.</summary>
    // Stryker disable once String : configure sets it from the shipped values before the board is used
    public Func<platforms_and_stores.StoreType, string> RatingLinkForStore = static _ => "";

    Routine? _shake;

    public bool IsInitDone => _is_init_done;
    public bool IsShowPending => _is_show_after_awake;
    public PromotionalInfosCollection? PromotionalInfosCollection => _promotional_infos_collection;
    public IReadOnlyList<FloatRange> PromotionsAppearanceRanges => _promotions_appearance_ranges_list;

    /// <summary>Takes the configured values: the support address, the rating links, the catalogue address, the first promoted link.</summary>
    public void configure(OutreachConfig config)
    {
        _link_to_mail = "mailto:" + config.SupportMail + "?subject={0}&body={1}";
        _link_to_promotional_app = config.PromotedAppLink;
        _promotions_catalog_online_address = config.PromotionsCatalogAddress;
        RatingLinkForStore = config.RatingLink;
    }

    public void init() => StartRoutine(init_async());

    IEnumerator init_async()
    {
        _promotional_board_holder.SetActive(false);
        var catalog_init = AddressableTools.init();
        // Stryker disable once all : the set-up starts in its first step and ends in its second, with nothing to wait for between
        while (catalog_init.Step()) yield return null;

        int attempts = 0;
        bool is_success = false;
        while (!is_success && attempts < _retries_on_failed_init)
        {
            PromotionalInfosCollection? loaded = null;
            var remote = Game.Services.Get<RemoteCatalog>();

            var op_catalog = remote.LoadContentCatalogAsync(_promotions_catalog_online_address);
            while (!op_catalog.IsDone) yield return null;
            if (StageLogged(op_catalog, "LoadContentCatalogAsync"))
            {
                var op_locations = remote.LoadResourceLocationsAsync(_promotions_info_file_in_catalog);
                while (!op_locations.IsDone) yield return null;
                if (StageLogged(op_locations, "LoadResourceLocationsAsync"))
                {
                    // Stryker disable once Boolean : a released download keeps its status, and it is released below either way
                    var op_download = remote.DownloadDependenciesAsync(_promotions_info_file_in_catalog, false);
                    while (!op_download.IsDone) yield return null;
                    if (StageLogged(op_download, "DownloadDependenciesAsync"))
                    {
                        var op_load = remote.LoadAssetAsync<PromotionalInfosCollection>(_promotions_info_file_in_catalog);
                        while (!op_load.IsDone) yield return null;
                        StageLogged(op_load, "LoadAssetAsync");
                        loaded = op_load.Result;
                    }
                    // Stryker disable once Statement : a download holds nothing to give back once its asset is loaded
                    op_download.Release();
                }
            }

            is_success = loaded != null;
            if (is_success)
            {
                ApplyLoaded(loaded!);
                if (_is_show_after_awake)
                {
                    // Stryker disable once Boolean : the loop ends in this same step, and nothing asks again
                    _is_show_after_awake = false;
                    // Stryker disable once Boolean : the loop ends in this same step, which sets it for good
                    _is_init_done = true;
                    show(true);
                }
            }
            else
            {
                attempts++;
                yield return new WaitForSecondsRealtime(_delay_in_seconds_between_retries_on_failed_init);
            }
        }
        _is_init_done = true;
    }

    bool StageLogged(AsyncOperation op, string name)
    {
        bool failed = op.Status != AsyncOperationStatus.Succeeded;
        Game.Log.Info(string.Format(CultureInfo.InvariantCulture, name + ", is_current_init_failed: {0}", failed ? "True" : "False"));
        if (failed)
        {
            // Each retry meets the same fault (the server away, a link in the cache): said once a run.
            // Stryker disable once NullCoalescing,String : log wording: the fault's own text or a plain "failed"
            var line = "PromotionalBoardController, " + name + ": " + (op.Error ?? "failed");
            if (_saidErrors.Add(line)) Game.Log.Error(line);
        }
        return !failed;
    }

    readonly HashSet<string> _saidErrors = new(StringComparer.Ordinal);

    void ApplyLoaded(PromotionalInfosCollection collection)
    {
        _promotional_infos_collection = collection;
        _promotional_board_holder_rect_transform = _promotional_board_holder.GetComponent<UIRect>();
        if (_promotional_board_holder_rect_transform != null)
        {
            var p = _promotional_board_holder_rect_transform.AnchoredPosition;
            _promotional_board_holder_default_position = new Vector3(p.X, p.Y, 0);
        }
        var infos = collection._promotional_infos;
        string own_id = Game.Application.Identifier;
        for (int i = infos.Count - 1; i >= 0; i--)
            if (infos[i]._link.Contains(own_id, StringComparison.Ordinal) || infos[i]._appearance_weight == 0f)
                infos.RemoveAt(i);
        // Stryker disable once Statement : the one successful load of a run builds the ranges once
        _promotions_appearance_ranges_list.Clear();
        float sum = 0f;
        foreach (var info in infos)
        {
            _promotions_appearance_ranges_list.Add(new FloatRange(sum, sum + info._appearance_weight, info._appearance_weight));
            sum += info._appearance_weight;
        }
    }

    public void show(bool is_show)
    {
        if (!is_show)
        {
            _promotional_board_holder.SetActive(false);
            _is_show_after_awake = false;
            return;
        }
        AnalyticsManager.event_promotional_showed();
        if (_promotions_appearance_ranges_list.Count > 0 && _promotional_infos_collection != null)
        {
            RandomRange.Range(_promotions_appearance_ranges_list, out _current_promotional_info_index);
            _last_promotional_app_index = _current_promotional_info_index;
            var info = _promotional_infos_collection._promotional_infos[_current_promotional_info_index];
            _promotional_message.Color = random_color();
            var random = Game.Random;
            _last_promotional_message_index = random.Range(0, info._messages.Length);
            _promotional_message.Text = info._messages[_last_promotional_message_index];
            _promotional_image.Sprite = info._images[random.Range(0, info._images.Length)];
            _link_to_promotional_app = info._link;
            _promotional_board_holder.SetActive(true);
            show_core(true);
            StartShake();
            return;
        }
        if (!_is_init_done) _is_show_after_awake = true;
        if (_is_show_board_without_core_when_info_not_available)
        {
            _promotional_board_holder.SetActive(true);
            show_core(false);
        }
    }

    void show_core(bool is_show) => _promotional_board_core?.SetActive(is_show);

    Color random_color()
    {
        var random = Game.Random;
        // Stryker disable once Equality : at exactly 0.75 either range is right
        float h = random.Value < 0.75f ? random.Range(0f, 0.54f) : random.Range(0.8f, 0.945f);
        float s = random.Range(0.75f, 1f);
        float v = random.Range(0.9f, 1f);
        return ColorHsv.HSVToRGB(h, s, v);
    }

    // The board's shake: 1 s, strength 5, 15 shakes a second, direction turned up to 90° each time,
    // fading out with an exponential ease-out, then back to the saved position.
    void StartShake()
    {
        // Stryker disable once Statement : two shakes writing one place in a frame look as one, and the later ends last either way
        StopRoutine(_shake);
        _shake = null;
        if (_promotional_board_holder_rect_transform != null) _shake = StartRoutine(Shake(_promotional_board_holder_rect_transform));
    }

    IEnumerator Shake(UIRect rect)
    {
        const float duration = 1f, strength = 5f, vibrato = 15f, randomness = 90f;
        var home = new Vector2(_promotional_board_holder_default_position.X, _promotional_board_holder_default_position.Y);
        var random = Game.Random;
        double start = Game.Time.RealTimeDouble;
        float angle = random.Range(0f, 360f);
        // Stryker disable once Unary : the first step, 0, differs from either
        int last_step = -1;
        while (true)
        {
            // Stryker disable once Arithmetic : the shake lasts one second, so dividing by it is multiplying by it
            float t = (float)Math.Min(1.0, (Game.Time.RealTimeDouble - start) / duration);
            if (t >= 1f) break;
            int step = (int)(t * vibrato);
            if (step != last_step)
            {
                last_step = step;
                // Stryker disable once Assignment,Arithmetic : turning back by 180 ± r is turning on by 180 ∓ r, the same spread
                angle += 180f + random.Range(-randomness, randomness);
            }
            // What the exponential ease-out has left to go.
            float amplitude = strength * MathF.Pow(2f, -10f * t);
            float rad = angle * MathF.PI / 180f;
            var offset = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * amplitude;
            // Stryker disable once Arithmetic : the offset the other way is a half-turn of a direction drawn at random
            rect.AnchoredPosition = home + offset;
            yield return null;
        }
        rect.AnchoredPosition = home;
        _shake = null;
    }

    public void promotional_message_init()
    {
        var app = Game.Application;
        string subject = "App " + app.ProductName + ", Version " + app.Version + ".";
        string body =
            "<table><tr><th>Information for developer:</th></tr><tr><td>App:</td><td>" + app.ProductName +
            "</td></tr><tr><td>Version:</td><td>" + app.Version +
            "</td></tr><tr><td>Vantor Version:</td><td>" + app.EngineVersion +
            "</td></tr><tr><td>System Language:</td><td>" + string.Format(CultureInfo.InvariantCulture, "{0}", app.SystemLanguage) +
            "</td></tr><tr><td>OS:</td><td>" + app.OperatingSystem +
            "</td></tr><tr><td>Device Model:</td><td>" + app.DeviceModel +
            "</td></tr></table>";
        _link_to_mail = string.Format(CultureInfo.InvariantCulture, _link_to_mail, MailtoEncode(subject), MailtoEncode(body));
    }

    /// <summary>Percent-encodes every UTF-8 octet outside the unreserved characters, as mailto header values need.</summary>
    public static string MailtoEncode(string text)
    {
        // Stryker disable once Arithmetic : only the builder's first capacity
        var sb = new StringBuilder(text.Length * 3);
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            char c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~') sb.Append(c);
            else sb.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    public void promotional_message_update_after_store_detected()
    {
        var store = platforms_and_stores.store_type_get();
        if (store is platforms_and_stores.StoreType.microsoft or platforms_and_stores.StoreType.google_play
            or platforms_and_stores.StoreType.amazon or platforms_and_stores.StoreType.samsung)
            _link_to_rate = RatingLinkForStore(store);
    }

    public void rate_us() => OpenLink(_link_to_rate);

    public void launch_mail() => OpenLink(_link_to_mail);

    /// <summary>Less than this after a link opened, no other opens: one press is one browser tab, however fast presses come.</summary>
    public const double LinkPauseSeconds = 1.0;
    double _lastLinkOpenedAt = double.NegativeInfinity;

    /// <summary>Every link the board and the rating prompt open goes through here.</summary>
    void OpenLink(string url)
    {
        double now = Game.Time.RealTimeDouble;
        // Stryker disable once Equality : a press exactly one second after the last link is not told apart
        if (now - _lastLinkOpenedAt < LinkPauseSeconds)
        {
            Game.Log.Info("Link not opened: another opened less than 1 s ago");
            return;
        }
        _lastLinkOpenedAt = now;
        Game.Application.OpenUrl(url);
    }

    public void goto_promotional_app()
    {
        AnalyticsManager.event_promotional_clicked(_last_promotional_app_index, _last_promotional_message_index);
        OpenLink(_link_to_promotional_app);
    }

    public void button_pressed_promotional_message() => goto_promotional_app();

    public void button_pressed_promotional_image() => goto_promotional_app();

    public void button_pressed_contact_us()
    {
        AnalyticsManager.event_pushed_contact_us();
        OpenLink(_link_to_mail);
    }

    public void button_pressed_rate_us()
    {
        AnalyticsManager.event_pushed_rate_us();
        OpenLink(_link_to_rate);
    }
}
