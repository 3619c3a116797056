using Engine.Rendering;

namespace Promotions;

/// <summary>One promoted app.</summary>
public sealed class PromotionalInfo
{
    public Sprite[] _images = Array.Empty<Sprite>();
    public string[] _messages = Array.Empty<string>();
    public string _link = "";
    public float _appearance_weight;
}
