using System.Collections;
using Engine.Core;
using Kaleidoscope.Shared;
using static Kaleidoscope.Outreach.AdvertisementsController;

namespace Kaleidoscope.Outreach;

/// <summary>
/// The ad request layer over the advertising wrapper: starts it, queues show requests by purpose with
/// a short delay and a placement choice, and answers whether an ad is due before a level or a hint.
/// </summary>
public sealed class AdvertisementsLogic : Component
{
    public enum AdsLoadingNecessity { exemption = 0, required = 1 }
    public enum AdsLoadingAbility { able = 0, unable = 1 }
    public enum RewardTypeAfterADS { play_level = 0, get_hint = 1, reward_new = 2, reward_continue = 3 }

    public struct AdsLoadingProspect
    {
        public AdsLoadingNecessity _loading_necessity;
        public AdsLoadingAbility _loading_ability;
    }

    public struct AdsLoadingStatus
    {
        public AdsLoadingProspect _loading_prospect;
        public TemporalRelationToEvent _temporal_relation_to_event;
        public ShowEventAble _show_event_able;
        public RewardTypeAfterADS _reward_type;
    }

    public sealed class AdShowRequest(Action<AdsLoadingStatus> event_callback, RewardTypeAfterADS reward_type)
    {
        public Action<AdsLoadingStatus> _event_callback = event_callback;
        public RewardTypeAfterADS _reward_type = reward_type;
    }

    public AdvertisementsController _advertisements_controller = null!;
    /// <summary>The advertising service's game id of the store build; the scene sets it from the outreach config.</summary>
    public string _advertisements_game_id = "";
    public int _ads_before_level_maximum_level_id_free;
    int _ads_before_level_level_played_counter_without_ads;
    readonly int _ads_before_level_level_played_maximum_without_ads = 3;
    readonly int _ads_before_level_ad_type_unskippable_every = 3;
    int _ads_before_level_ad_type_unskippable_counter;
    bool _is_running_advertisements_show_pre_loaded_ad_and_handle_timeout;
    public bool _advertisements_before_show_is_pause;
    public bool _advertisements_before_level_canceled;
    public bool _advertisements_before_reward_canceled;
    float _advertisements_before_show_timeout_in_seconds = 2f;
    readonly List<AdShowRequest> _ads_to_show_requests_list = new();
    readonly int _ads_before_hint_maximum_level_id_free = 2;

    public int PlayedCounterWithoutAds => _ads_before_level_level_played_counter_without_ads;
    public int UnskippableCounter
    {
        get => _ads_before_level_ad_type_unskippable_counter;
        set => _ads_before_level_ad_type_unskippable_counter = value;
    }

    public void init() => _advertisements_controller.advertisements_initialize(_advertisements_game_id);

    public void advertisements_for_level_show_ad(Action<AdsLoadingStatus> event_callback, RewardTypeAfterADS reward_type)
    {
        ArgumentNullException.ThrowIfNull(event_callback);
        if (reward_type is RewardTypeAfterADS.reward_new or RewardTypeAfterADS.reward_continue)
            _advertisements_before_show_timeout_in_seconds = 0f;
        else if (reward_type == RewardTypeAfterADS.play_level)
            _advertisements_before_show_timeout_in_seconds = 2f;
        _ads_to_show_requests_list.Add(new AdShowRequest(event_callback, reward_type));
        if (!_is_running_advertisements_show_pre_loaded_ad_and_handle_timeout)
            advertisements_show_pre_loaded_ad_and_handle_timeout();
    }

    void advertisements_show_pre_loaded_ad_and_handle_timeout() => StartRoutine(ShowRequestsRoutine());

    static AdsLoadingStatus Status(AdShowRequest request, TemporalRelationToEvent when, ShowEventAble able) => new()
    {
        _loading_prospect = new AdsLoadingProspect { _loading_necessity = AdsLoadingNecessity.required, _loading_ability = AdsLoadingAbility.able },
        _temporal_relation_to_event = when,
        _show_event_able = able,
        _reward_type = request._reward_type,
    };

    IEnumerator ShowRequestsRoutine()
    {
        _is_running_advertisements_show_pre_loaded_ad_and_handle_timeout = true;
        while (_ads_to_show_requests_list.Count > 0)
        {
            var request = _ads_to_show_requests_list[0];
            _ads_to_show_requests_list.RemoveAt(0);
            var deadline = Game.Time.Now.AddSeconds(_advertisements_before_show_timeout_in_seconds);
            request._event_callback(Status(request, TemporalRelationToEvent.before, ShowEventAble.success));
            while (ToolsController.DateTimeIsBefore(Game.Time.Now, deadline) || _advertisements_before_show_is_pause)
                yield return null;

            var type = request._reward_type;
            bool is_reward = type is RewardTypeAfterADS.reward_new or RewardTypeAfterADS.reward_continue;
            if ((type == RewardTypeAfterADS.play_level && _advertisements_before_level_canceled) ||
                (is_reward && _advertisements_before_reward_canceled))
            {
                request._event_callback(Status(request, TemporalRelationToEvent.after, ShowEventAble.success));
                continue;
            }

            string first;
            string? second = null;
            switch (type)
            {
                case RewardTypeAfterADS.play_level:
                    bool late = _ads_before_level_ad_type_unskippable_counter >= _ads_before_level_ad_type_unskippable_every - 1;
                    first = late ? _advertisements_video_no_skip : _advertisements_video_can_skip;
                    second = late ? _advertisements_video_can_skip : _advertisements_video_no_skip;
                    _ads_before_level_level_played_counter_without_ads++;
                    break;
                case RewardTypeAfterADS.get_hint:
                    first = _advertisements_video_can_skip;
                    break;
                default:
                    first = _advertisements_video_reward;
                    break;
            }

            string? chosen = _advertisements_controller.is_ad_loaded(first) ? first
                : second != null && _advertisements_controller.is_ad_loaded(second) ? second
                : null;
            if (chosen == null)
            {
                // Nothing to show: every request still gets its end report, whatever its purpose.
                request._event_callback(Status(request, TemporalRelationToEvent.after, ShowEventAble.failed));
                continue;
            }
            var taken = request;
            _advertisements_controller.ad_show_request_add(new AdShowRequestData(chosen, (when, able) =>
            {
                if (when == TemporalRelationToEvent.after)
                    taken._event_callback(Status(taken, TemporalRelationToEvent.after, able));
            }));
        }
        _is_running_advertisements_show_pre_loaded_ad_and_handle_timeout = false;
    }

    public void advertisements_check_necessity_before_level(uint level_id, out AdsLoadingProspect prospect)
    {
        prospect = new AdsLoadingProspect { _loading_necessity = AdsLoadingNecessity.required, _loading_ability = AdsLoadingAbility.unable };
        if ((long)level_id <= _ads_before_level_maximum_level_id_free ||
            _ads_before_level_level_played_counter_without_ads < _ads_before_level_level_played_maximum_without_ads)
        {
            prospect._loading_necessity = AdsLoadingNecessity.exemption;
            _ads_before_level_level_played_counter_without_ads++;
            return;
        }
        _ads_before_level_ad_type_unskippable_counter =
            (_ads_before_level_ad_type_unskippable_counter + 1) % _ads_before_level_ad_type_unskippable_every;
        if (_advertisements_controller.is_any_ad_loaded())
        {
            prospect._loading_ability = AdsLoadingAbility.able;
            _ads_before_level_level_played_counter_without_ads = 0;
        }
    }

    public void advertisements_check_necessity_before_hint(uint level_id, out AdsLoadingProspect prospect)
    {
        prospect = new AdsLoadingProspect { _loading_necessity = AdsLoadingNecessity.required, _loading_ability = AdsLoadingAbility.unable };
        if ((long)level_id <= _ads_before_hint_maximum_level_id_free)
        {
            prospect._loading_necessity = AdsLoadingNecessity.exemption;
            return;
        }
        if (_advertisements_controller.is_any_ad_loaded()) prospect._loading_ability = AdsLoadingAbility.able;
    }
}
