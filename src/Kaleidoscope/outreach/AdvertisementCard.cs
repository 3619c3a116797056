using Engine.Core;
using Engine.Platform.Ads;
using Engine.UI;

namespace Kaleidoscope.Outreach;

/// <summary>
/// Draws the local advertising service's show: a full-screen card with the maker's own promotion and a
/// countdown, shown while a show runs and hidden when it ends.
/// </summary>
public sealed class AdvertisementCard : Component
{
    public GameObject Card = null!;
    public UIText Countdown = null!;

    protected override void Update()
    {
        var show = (Game.Services.TryGet<IAdsService>() as SimulatedAds)?.CurrentShow;
        if (show == null)
        {
            if (Card.ActiveSelf) Card.SetActive(false);
            return;
        }
        if (!Card.ActiveSelf) Card.SetActive(true);
        int left = (int)Math.Ceiling(Math.Max(0, show.EndsAt - Game.Time.RealTimeDouble));
        Countdown.Text = "Back to your kaleidoscope in " + left + " s";
    }
}
