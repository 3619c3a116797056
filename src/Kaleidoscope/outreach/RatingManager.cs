using Engine;

namespace Kaleidoscope.Outreach;

/// <summary>The rating prompt. Until it is built out it never asks: requests complete at once.</summary>
public sealed class RatingManager : Component
{
    public void request_rate_if_needed(Action complete_function) => complete_function();

    public bool is_showing() => false;

    public void cancel()
    {
    }
}
