using System.Buffers.Binary;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Services;
using Engine.Rendering;
using Engine.Platform.RemoteContent;

namespace Kaleidoscope.Outreach
{
    using global::Promotions;
    using global::Promotions.Promotions;

    /// <summary>
    /// Reads the promotions asset a server sent. It is not trusted: the structure must parse within
    /// bounds, and a promotion is kept only with http/https link, a finite weight of 0 or more, short
    /// printable messages and pictures that are PNG files the catalogue entry lists.
    /// </summary>
    public static class PromotionsAsset
    {
        public const string Kind = "promotions";
        public const int MaxPromotions = 32;
        public const int MaxMessages = 16;
        public const int MaxImages = 16;
        public const int MaxMessageLength = 200;
        public const int MaxImageSide = 2048;

        sealed class CollectionJson
        {
            [JsonPropertyName("promotional_infos")] public List<InfoJson?>? Infos { get; set; }
        }

        sealed class InfoJson
        {
            [JsonPropertyName("images")] public List<string?>? Images { get; set; }
            [JsonPropertyName("messages")] public List<string?>? Messages { get; set; }
            [JsonPropertyName("link")] public string? Link { get; set; }
            [JsonPropertyName("appearance_weight")] public double Weight { get; set; }
        }

        public static PromotionalInfosCollection Parse(byte[] bytes, RemoteAssetContext context, Log? log = null)
        {
            var json = JsonSerializer.Deserialize<CollectionJson>(bytes, new JsonSerializerOptions { MaxDepth = 8 })
                ?? throw new InvalidDataException("The promotions asset is empty.");
            if (json.Infos == null || json.Infos.Count > MaxPromotions)
                throw new InvalidDataException("The promotions list is missing or too long.");
            var collection = new PromotionalInfosCollection();
            for (int i = 0; i < json.Infos.Count; i++)
            {
                var info = Check(json.Infos[i], context, out var why);
                if (info != null) collection._promotional_infos.Add(info);
                else log?.Error($"PromotionalBoardController, promotion {i} dropped: {why}");
            }
            return collection;
        }

        static PromotionalInfo? Check(InfoJson? j, RemoteAssetContext context, out string why)
        {
            // Stryker disable once String : the reason is read only for a dropped promotion, and every drop gives its own
            why = "";
            if (j == null) { why = "empty"; return null; }
            if (!OutreachConfig.IsWebLink(j.Link)) { why = "its link is not an http or https link"; return null; }
            if (!double.IsFinite(j.Weight) || j.Weight < 0 || j.Weight > 1e6) { why = "its weight is not a number from 0 to 1e6"; return null; }
            if (j.Messages is not { Count: > 0 and <= MaxMessages } || j.Messages.Any(m => m == null || m.Length == 0 || m.Length > MaxMessageLength || m.Any(char.IsControl)))
            { why = "it needs 1 to 16 printable messages of at most 200 characters"; return null; }
            if (j.Images is not { Count: > 0 and <= MaxImages }) { why = "it needs 1 to 16 pictures"; return null; }
            var images = new List<Sprite>();
            foreach (var name in j.Images)
            {
                var path = name == null ? null : context.CachedPath(name);
                if (path == null || !IsPng(path)) { why = $"picture '{name}' is not a listed PNG file of at most {MaxImageSide} pixels a side"; return null; }
                images.Add(new Sprite(Path.GetFileNameWithoutExtension(name!), path));
            }
            return new PromotionalInfo
            {
                _images = images.ToArray(),
                _messages = j.Messages.Select(m => m!).ToArray(),
                _link = j.Link!,
                _appearance_weight = (float)j.Weight,
            };
        }

        /// <summary>PNG signature and an IHDR chunk with sane dimensions.</summary>
        public static bool IsPng(string path)
        {
            Span<byte> head = stackalloc byte[24];
            if (FileKinds.NotRegular(path) != null) return false;
            try
            {
                using var f = File.OpenRead(path);
                // Stryker disable once Boolean : the end-of-stream exception is an IOException, which gives the same answer
                int read = f.ReadAtLeast(head, 24, throwOnEndOfStream: false);
                if (read < 24) return false;
            }
            catch (IOException) { return false; }
            ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
            if (!head[..8].SequenceEqual(signature) || !head.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
            uint w = BinaryPrimitives.ReadUInt32BigEndian(head.Slice(16, 4));
            uint h = BinaryPrimitives.ReadUInt32BigEndian(head.Slice(20, 4));
            return w is > 0 and <= MaxImageSide && h is > 0 and <= MaxImageSide;
        }
    }
}
