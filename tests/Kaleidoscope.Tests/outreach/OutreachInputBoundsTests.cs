using System.Buffers.Binary;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Services;
using Engine.Platform.RemoteContent;
using Kaleidoscope.Outreach;

namespace Kaleidoscope.Tests.Outreach;

/// <summary>
/// The shipped outreach values and the promotions a server sends are checked before use; each bound is
/// tried just inside and just outside.
/// </summary>
public sealed class OutreachInputBoundsTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("outreach-bounds").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    static string Link(int length) => "https://example.org/" + new string('a', length - "https://example.org/".Length);

    static string Mail(int length) => new string('a', length - "@example.org".Length) + "@example.org";

    public static TheoryData<string, string?, string?> ConfigRows => new()
    {
        // field, value as JSON (null: left out), the field a refusal names (null: accepted)
        { "ads_game_id", "\"5480213\"", null },
        { "ads_game_id", null, "ads_game_id" },
        { "ads_game_id", "\"\"", "ads_game_id" },
        { "ads_game_id", "\"  \"", "ads_game_id" },
        { "ads_game_id", "\"54\\u000180\"", "ads_game_id" },
        { "support_mail", "\"a@b\"", null },
        { "support_mail", "\"first.last+tag@example.org\"", null },
        { "support_mail", "\"@example.org\"", "support_mail" },
        { "support_mail", "\"support@\"", "support_mail" },
        { "support_mail", "\"a@b@example.org\"", "support_mail" },
        { "support_mail", "\"support@example.org?cc=x@y.org\"", "support_mail" },
        { "support_mail", "\"sup port@example.org\"", "support_mail" },
        { "support_mail", JsonSerializer.Serialize(Mail(254)), null },
        { "support_mail", JsonSerializer.Serialize(Mail(255)), "support_mail" },
        { "rating_links", "{}", null },
        { "rating_links", "{\"samsung\":\"https://example.org/s\"}", null },
        { "rating_links", "{\"apple\":\"https://example.org/s\"}", "rating_links" },
        { "rating_links", "{\"samsung\":\"ftp://example.org/s\"}", "samsung" },
        { "promotions_catalog_address", JsonSerializer.Serialize(Link(2048)), null },
        { "promotions_catalog_address", JsonSerializer.Serialize(Link(2049)), "promotions_catalog_address" },
        { "promotions_catalog_address", "\"https://example.org/a b\"", "promotions_catalog_address" },
        { "promotions_catalog_address", "\"javascript:alert(1)\"", "promotions_catalog_address" },
        { "promoted_app_link", null, null },
        { "promoted_app_link", "\"\"", null },
        { "promoted_app_link", "\"http://example.org/a\"", null },
        { "promoted_app_link", "\"http:///a\"", "promoted_app_link" },
        { "promoted_app_link", "\"https://?a\"", "promoted_app_link" },
        { "promoted_app_link", "\"file:///etc/passwd\"", "promoted_app_link" },
        { "promotions_server_folder", "\"sub/promotions\"", null },
        { "promotions_server_folder", "\"\"", "promotions_server_folder" },
        { "promotions_server_folder", "\"/etc\"", "promotions_server_folder" },
        { "promotions_server_folder", "\"promotions/../..\"", "promotions_server_folder" },
    };

    [Theory]
    [MemberData(nameof(ConfigRows))]
    public void Outreach_values_are_accepted_inside_each_bound_and_refused_past_it(string field, string? value, string? refusedName)
    {
        var config = JsonNode.Parse(File.ReadAllText(Path.Combine(AppOptions.DefaultContentDirectory(), OutreachConfig.FileName)))!.AsObject();
        if (value == null) config.Remove(field);
        else config[field] = JsonNode.Parse(value);
        File.WriteAllText(Path.Combine(_dir, OutreachConfig.FileName), config.ToJsonString());

        if (refusedName == null)
        {
            var loaded = OutreachConfig.Load(_dir);
            if (value == null) Assert.Equal("", loaded.PromotedAppLink);
            Assert.Equal("", loaded.RatingLink(Kaleidoscope.Shared.platforms_and_stores.StoreType.linux));
        }
        else
        {
            var e = Assert.Throws<InvalidDataException>(() => OutreachConfig.Load(_dir));
            Assert.Contains(Path.Combine(_dir, OutreachConfig.FileName), e.Message);
            Assert.Contains(refusedName, e.Message);
        }
    }

    [Fact]
    public void A_file_without_values_is_refused_by_name()
    {
        var path = Path.Combine(_dir, OutreachConfig.FileName);
        File.WriteAllText(path, "null");
        var e = Assert.Throws<InvalidDataException>(() => OutreachConfig.Load(_dir));
        Assert.Equal($"{path} holds no outreach values.", e.Message);
    }

    [Fact]
    public void Without_a_server_folder_the_promotions_folder_is_used()
    {
        var config = JsonNode.Parse(File.ReadAllText(Path.Combine(AppOptions.DefaultContentDirectory(), OutreachConfig.FileName)))!.AsObject();
        config.Remove("promotions_server_folder");
        File.WriteAllText(Path.Combine(_dir, OutreachConfig.FileName), config.ToJsonString());
        Assert.Equal("promotions", OutreachConfig.Load(_dir).PromotionsServerFolder);
    }

    // A PNG's first 24 bytes: signature, the IHDR chunk's length and name, width and height.
    static byte[] PngHead(uint width, uint height, string chunk = "IHDR", bool signature = true)
    {
        var b = new byte[24];
        byte[] sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (signature) sig.CopyTo(b, 0);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8), 13);
        System.Text.Encoding.ASCII.GetBytes(chunk).CopyTo(b, 12);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), width);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), height);
        return b;
    }

    static string Info(int images = 1, string? messages = null, string link = "\"https://example.org/p\"", string weight = "1") =>
        "{\"images\":[" + string.Join(",", Enumerable.Range(0, images).Select(i => $"\"p{i}.png\"")) + "]," +
        "\"messages\":" + (messages ?? "[\"Hello\"]") + ",\"link\":" + link + ",\"appearance_weight\":" + weight + "}";

    static string Messages(int count, int length = 5) =>
        JsonSerializer.Serialize(Enumerable.Repeat(new string('m', length), count));

    public static TheoryData<string, string?> PromotionRows => new()
    {
        // one promotion as JSON, the reason its drop logs (null: kept)
        { Info(), null },
        { "null", "empty" },
        { Info(link: "\"javascript:alert(1)\""), "link" },
        { Info(link: "null"), "link" },
        { Info(weight: "0"), null },
        { Info(weight: "-0.000001"), "weight" },
        { Info(weight: "1000000"), null },
        { Info(weight: "1000000.5"), "weight" },
        { Info(messages: "[]"), "messages" },
        { Info(messages: "null"), "messages" },
        { Info(messages: Messages(16)), null },
        { Info(messages: Messages(17)), "messages" },
        { Info(messages: Messages(1, 200)), null },
        { Info(messages: Messages(1, 201)), "messages" },
        { Info(messages: "[\"\"]"), "messages" },
        { Info(messages: "[\"Fine\",null]"), "messages" },
        { Info(messages: "[\"Fine\",\"ring\\u0007\"]"), "messages" },
        { Info(messages: "[\"Fine\",\"two\\nlines\"]"), "messages" },
        { Info(images: 0), "pictures" },
        { Info(images: 16), null },
        { Info(images: 17), "pictures" },
        { "{\"images\":[\"p0.png\",null],\"messages\":[\"Hello\"],\"link\":\"https://example.org/p\",\"appearance_weight\":1}", "picture" },
        { "{\"images\":[\"unlisted.png\"],\"messages\":[\"Hello\"],\"link\":\"https://example.org/p\",\"appearance_weight\":1}", "picture 'unlisted.png'" },
    };

    [Theory]
    [MemberData(nameof(PromotionRows))]
    public void A_promotion_is_kept_inside_each_bound_and_dropped_past_it(string info, string? reason)
    {
        var files = new Dictionary<string, string>();
        for (int i = 0; i < 17; i++)
        {
            var path = Path.Combine(_dir, $"p{i}.png");
            File.WriteAllBytes(path, PngHead(64, 64));
            files[$"p{i}.png"] = path;
        }
        using var log = new Log { ToConsole = false };
        var bytes = System.Text.Encoding.UTF8.GetBytes("{\"promotional_infos\":[" + Info(link: "\"https://example.org/first\"") + "," + info + "]}");
        var kept = PromotionsAsset.Parse(bytes, new RemoteAssetContext("promotions", files), log)._promotional_infos;

        var errors = log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();
        if (reason == null)
        {
            Assert.Empty(errors);
            Assert.Equal(2, kept.Count);
            var second = JsonNode.Parse(info)!;
            Assert.Equal(second["images"]!.AsArray().Count, kept[1]._images.Length);
            Assert.Equal(second["messages"]!.AsArray().Select(m => (string)m!), kept[1]._messages);
        }
        else
        {
            Assert.Equal(new[] { "https://example.org/first" }, kept.Select(p => p._link));
            var line = Assert.Single(errors);
            Assert.StartsWith("PromotionalBoardController, promotion 1 dropped: ", line);
            Assert.Contains(reason, line);
        }
    }

    public static TheoryData<byte[], bool> PictureRows => new()
    {
        { PngHead(1, 1), true },
        { PngHead(2048, 2048), true },
        { PngHead(0, 1), false },
        { PngHead(1, 0), false },
        { PngHead(2049, 1), false },
        { PngHead(1, 2049), false },
        { PngHead(64, 64, chunk: "IDAT"), false },
        { PngHead(64, 64, signature: false), false },
        // Cut one byte short: the missing last byte of the height must not read as zero.
        { PngHead(1, 256)[..23], false },
        { PngHead(64, 64).Concat(new byte[100]).ToArray(), true },
    };

    [Theory]
    [MemberData(nameof(PictureRows))]
    public void A_picture_is_a_png_of_1_to_2048_pixels_a_side(byte[] head, bool png)
    {
        var path = Path.Combine(_dir, "picture.png");
        File.WriteAllBytes(path, head);
        Assert.Equal(png, PromotionsAsset.IsPng(path));
    }

    [Fact]
    public void A_folder_or_a_missing_file_is_no_picture()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "folder.png"));
        Assert.False(PromotionsAsset.IsPng(Path.Combine(_dir, "folder.png")));
        Assert.False(PromotionsAsset.IsPng(Path.Combine(_dir, "missing.png")));
    }

    public static TheoryData<string, bool> ListRows => new()
    {
        // the asset's text, whether it parses
        { "{\"promotional_infos\":[]}", true },
        { "{\"promotional_infos\":[" + string.Join(",", Enumerable.Repeat("null", 32)) + "]}", true },
        { "{\"promotional_infos\":[" + string.Join(",", Enumerable.Repeat("null", 33)) + "]}", false },
        { "{}", false },
        { "null", false },
        // Nesting: eight levels are read, a ninth is refused before it is walked.
        { "{\"promotional_infos\":[],\"x\":[[[[[[[1]]]]]]]}", true },
        { "{\"promotional_infos\":[],\"x\":[[[[[[[[1]]]]]]]]}", false },
    };

    [Theory]
    [MemberData(nameof(ListRows))]
    public void The_promotions_list_parses_within_its_length_and_depth(string text, bool parses)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        var context = new RemoteAssetContext("promotions", new Dictionary<string, string>());
        if (parses) Assert.NotNull(PromotionsAsset.Parse(bytes, context));
        else
        {
            var e = Record.Exception(() => PromotionsAsset.Parse(bytes, context));
            Assert.True(e is InvalidDataException or JsonException, e?.ToString() ?? "parsed");
            if (e is InvalidDataException) Assert.Contains("promotions", e.Message);
        }
    }
}
