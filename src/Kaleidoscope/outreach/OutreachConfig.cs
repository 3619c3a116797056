using System.Text.Json.Serialization;
using Kaleidoscope.Shared;

namespace Kaleidoscope.Outreach;

/// <summary>
/// The outreach values a build is configured with (content/outreach.json): the advertising service's
/// game id, the support mail address, the store rating links, the promotions catalogue's address and
/// the promoted-app link shown before any promotion has loaded.
/// </summary>
public sealed class OutreachConfig
{
    public const string FileName = "outreach.json";

    [JsonPropertyName("ads_game_id")] public string AdsGameId { get; set; } = "";
    // Stryker disable once String : a left-out address is refused whatever the default: neither is a mail address
    [JsonPropertyName("support_mail")] public string SupportMail { get; set; } = "";
    [JsonPropertyName("rating_links")] public Dictionary<string, string> RatingLinks { get; set; } = new();
    // Stryker disable once String : a left-out address is refused whatever the default: neither is a link
    [JsonPropertyName("promotions_catalog_address")] public string PromotionsCatalogAddress { get; set; } = "";
    [JsonPropertyName("promoted_app_link")] public string PromotedAppLink { get; set; } = "";
    /// <summary>The folder (under the content folder) that stands for the promotions server.</summary>
    [JsonPropertyName("promotions_server_folder")] public string PromotionsServerFolder { get; set; } = "promotions";

    static readonly string[] s_ratedStores = { "microsoft", "google_play", "amazon", "samsung" };

    public static OutreachConfig Load(string contentDirectory)
    {
        var path = Path.Combine(contentDirectory, FileName);
        var config = Engine.Services.ShippedJson.Read(path, OutreachConfigJson.Default.OutreachConfig) ?? throw new InvalidDataException($"{path} holds no outreach values.");
        config.Validate(path);
        return config;
    }

    /// <summary>The rating link for a store type; "" for a store without one.</summary>
    public string RatingLink(platforms_and_stores.StoreType store) =>
        RatingLinks.TryGetValue(store.ToString(), out var link) ? link : "";

    void Validate(string path)
    {
        if (string.IsNullOrWhiteSpace(AdsGameId) || AdsGameId.Any(char.IsControl))
            throw new InvalidDataException($"{path}: ads_game_id is needed.");
        if (!IsMailAddress(SupportMail)) throw new InvalidDataException($"{path}: support_mail '{SupportMail}' is not a plain mail address.");
        foreach (var (store, link) in RatingLinks)
        {
            if (Array.IndexOf(s_ratedStores, store) < 0) throw new InvalidDataException($"{path}: rating_links has no store '{store}'.");
            if (!IsWebLink(link)) throw new InvalidDataException($"{path}: the rating link of '{store}' is not an http or https link.");
        }
        if (!IsWebLink(PromotionsCatalogAddress)) throw new InvalidDataException($"{path}: promotions_catalog_address is not an http or https link.");
        if (PromotedAppLink.Length > 0 && !IsWebLink(PromotedAppLink)) throw new InvalidDataException($"{path}: promoted_app_link is not an http or https link.");
        if (string.IsNullOrWhiteSpace(PromotionsServerFolder) || Path.IsPathRooted(PromotionsServerFolder) || PromotionsServerFolder.Contains(".."))
            throw new InvalidDataException($"{path}: promotions_server_folder must be a folder inside the content folder.");
    }

    public static bool IsWebLink(string? link)
    {
        if (link == null || link.Length > 2048 || link.Any(char.IsWhiteSpace)) return false;
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")) return false;
        // Stryker disable once Equality : the link parser already refuses an http or https link without a host
        return uri.Host.Length > 0;
    }

    /// <summary>local@domain with no characters that would change a mailto link.</summary>
    static bool IsMailAddress(string address)
    {
        int at = address.IndexOf('@');
        if (at <= 0 || at != address.LastIndexOf('@') || at == address.Length - 1 || address.Length > 254) return false;
        foreach (char c in address)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_' or '+' or '@')) return false;
        return true;
    }
}

// The reader made at build time: reading the file at start-up then needs no reflection over its types
// (which cost the start-up more than the reading itself).
[JsonSerializable(typeof(OutreachConfig))]
sealed partial class OutreachConfigJson : JsonSerializerContext;
