namespace Promotions.Promotions;

/// <summary>The promotions asset of the remote catalogue.</summary>
public sealed class PromotionalInfosCollection
{
    public List<PromotionalInfo> _promotional_infos = new();
}
