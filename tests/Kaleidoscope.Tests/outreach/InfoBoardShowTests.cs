using System.Security.Cryptography;
using System.Text.Json;
using Engine.Platform.RemoteContent;
using Kaleidoscope.Outreach;
using Kaleidoscope.Shared;

namespace Kaleidoscope.Tests.Outreach;

/// <summary>The board's show: its usage event in every state of loading, and the weighted pick over a served catalogue.</summary>
[Collection("app")]
public sealed class InfoBoardShowTests
{
    public enum Stage { Loading, Loaded, Failed }

    [Theory]
    [InlineData(Stage.Loading)]
    [InlineData(Stage.Loaded)]
    [InlineData(Stage.Failed)]
    public void Every_show_sends_promotional_showed_whatever_the_catalogue_holds(Stage stage)
    {
        using var app = new OutreachApp(remote: stage == Stage.Failed ? new RemoteFaults { Offline = true } : null);
        app.Frames(1);
        if (stage != Stage.Loading) Assert.True(app.RunUntil(() => app.Board.IsInitDone, 20));
        Assert.Equal(stage == Stage.Loading, !app.Board.IsInitDone);
        int before = app.Events.Names.Count(n => n == "promotional_showed");
        app.Board.show(true);
        Assert.Equal(before + 1, app.Events.Names.Count(n => n == "promotional_showed"));
        app.Board.show(false);
        Assert.Equal(before + 1, app.Events.Names.Count(n => n == "promotional_showed"));
    }

    /// <summary>A promotions server in a temporary folder holding one asset with the given promotions and one picture.</summary>
    static string Server(params (string link, double weight)[] promotions)
    {
        var root = Path.Combine(Path.GetTempPath(), "kaleidoscope-tests", Guid.NewGuid().ToString("N"));
        var dir = Path.Combine(root, "apps_promotions_v01");
        Directory.CreateDirectory(Path.Combine(dir, "images"));
        const string picture = "images/bubble_garden_1.png";
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "promotions", "apps_promotions_v01", picture), Path.Combine(dir, picture));
        const string asset = "promotional_infos_collection_persistent.asset";
        File.WriteAllText(Path.Combine(dir, asset), JsonSerializer.Serialize(new
        {
            promotional_infos = promotions.Select(p => new { images = new[] { picture }, messages = new[] { "Try " + p.link }, link = p.link, appearance_weight = p.weight }),
        }));
        object Entry(string name)
        {
            var bytes = File.ReadAllBytes(Path.Combine(dir, name));
            return new { file = name, size = bytes.Length, sha256 = Convert.ToHexStringLower(SHA256.HashData(bytes)) };
        }
        File.WriteAllText(Path.Combine(dir, "vantor_catalog_v01.json"), JsonSerializer.Serialize(new
        {
            version = 1,
            entries = new[] { new { key = asset, kind = "promotions", files = new[] { Entry(asset), Entry(picture) } } },
        }));
        return root;
    }

    [Fact]
    public void Shows_pick_by_weight_and_never_a_weight_zero_promotion()
    {
        string folder = Server(("https://example.org/zero", 0), ("https://example.org/one", 1), ("https://example.org/three", 3));
        using var app = new OutreachApp(more: g =>
        {
            var catalog = new RemoteCatalog(g, new RemoteCatalogOptions
            {
                Servers = new(StringComparer.OrdinalIgnoreCase) { ["promotions.kaleidoscope-toy.example"] = folder },
                CacheDirectory = Path.Combine(g.Application.PersistentDataPath, "remote_cache"),
            });
            catalog.RegisterKind(PromotionsAsset.Kind, (b, c) => PromotionsAsset.Parse(b, c, g.Log));
            g.Services.Set(catalog);
        });
        Assert.True(app.RunUntil(() => app.Board.IsInitDone, 20));
        Assert.Equal(new[] { "https://example.org/one", "https://example.org/three" },
            app.Board.PromotionalInfosCollection!._promotional_infos.Select(p => p._link));
        Assert.Equal(new[] { new FloatRange(0, 1, 1), new FloatRange(1, 4, 3) }, app.Board.PromotionsAppearanceRanges);

        var shown = new Dictionary<string, int>();
        const int shows = 400;
        for (int i = 0; i < shows; i++)
        {
            app.Board.show(true);
            string link = app.Board._link_to_promotional_app;
            Assert.Equal("Try " + link, app.Board._promotional_message.Text);
            shown[link] = shown.GetValueOrDefault(link) + 1;
        }
        Assert.False(shown.ContainsKey("https://example.org/zero"));
        // One in four and three in four, within a generous margin for 400 draws.
        Assert.InRange(shown.GetValueOrDefault("https://example.org/one"), 70, 130);
        Assert.InRange(shown.GetValueOrDefault("https://example.org/three"), 270, 330);
    }
}
