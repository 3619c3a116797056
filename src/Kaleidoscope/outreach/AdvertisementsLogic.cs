using Engine;

namespace Kaleidoscope.Outreach;

/// <summary>The ad request layer over the advertising wrapper.</summary>
public sealed class AdvertisementsLogic : Component
{
    public void init()
    {
    }
}
