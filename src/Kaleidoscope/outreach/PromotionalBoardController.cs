using Engine;

namespace Kaleidoscope.Outreach;

/// <summary>The info board: promotions, the contact mail and the rating link.</summary>
public sealed class PromotionalBoardController : Component
{
    public void init()
    {
    }

    public void promotional_message_init()
    {
    }

    public void promotional_message_update_after_store_detected()
    {
    }

    public void show(bool is_show)
    {
    }
}
