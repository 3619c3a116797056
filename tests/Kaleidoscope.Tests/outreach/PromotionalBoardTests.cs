using System.Security.Cryptography;
using System.Text.Json;
using Engine.Platform.RemoteContent;
using Engine.Platform.Store;
using Kaleidoscope.Outreach;
using Kaleidoscope.Shared;

namespace Kaleidoscope.Tests.Outreach;

[Collection("app")]
public sealed class PromotionalBoardTests
{
    static bool Loaded(OutreachApp app)
    {
        bool ok = app.RunUntil(() => app.Board.IsInitDone, 5);
        if (!ok) throw new Xunit.Sdk.XunitException(string.Join("\n", app.Game.Log.Lines.Select(l => l.Text).TakeLast(15)));
        return ok;
    }

    [Fact]
    public void Loads_the_shipped_promotions_and_builds_weight_ranges()
    {
        using var app = new OutreachApp();
        app.Frames(1);
        Assert.False(app.Board._promotional_board_holder.ActiveSelf); // hidden from the first step of loading
        Assert.True(Loaded(app));
        Assert.Equal(new[] { new FloatRange(0, 3, 3), new FloatRange(3, 5, 2), new FloatRange(5, 6, 1) }, app.Board.PromotionsAppearanceRanges);
        foreach (var stage in new[] { "LoadContentCatalogAsync", "LoadResourceLocationsAsync", "DownloadDependenciesAsync", "LoadAssetAsync" })
            Assert.Contains(stage + ", is_current_init_failed: False", app.Game.Log.Lines.Select(l => l.Text));
        // The pictures drawn are the cached copies in the data folder.
        var picture = app.Board.PromotionalInfosCollection!._promotional_infos[0]._images[0];
        Assert.StartsWith(app.App.DataDirectory, picture.Path);

        app.Board.show(true);
        Assert.True(app.Board._promotional_board_holder.ActiveSelf);
        Assert.True(app.Board._promotional_board_core!.ActiveSelf);
        Assert.StartsWith("https://play.google.com/", app.Board._link_to_promotional_app);
        Assert.Equal("promotional_showed", app.Events.Names.Last());
        app.Board.goto_promotional_app();
        Assert.Equal(app.Board._link_to_promotional_app, app.Game.Application.OpenedUrls.Last());
        Assert.Equal("promotional_clicked", app.Events.Names.Last());
        app.Board.show(false);
        Assert.False(app.Board._promotional_board_holder.ActiveSelf);
    }

    /// <summary>Mouse press and release on the centre of the board object with this name.</summary>
    static void Click(OutreachApp app, string name)
    {
        var target = Named(app.Board._promotional_board_holder.Transform, name) ?? throw new Xunit.Sdk.XunitException(name + " is not on the board");
        var p = target.Transform.Position;
        var input = app.Game.Input;
        input.PointerPosition = new System.Numerics.Vector2(p.X, p.Y) + input.ScreenSize / 2f;
        input.BeginFrame();
        input.SetMouseButton(Engine.Input.MouseButton.Left, true);
        app.Frames(1);
        input.BeginFrame();
        input.SetMouseButton(Engine.Input.MouseButton.Left, false);
        app.Frames(1);
    }

    static Engine.Core.GameObject? Named(Engine.Core.Transform node, string name)
    {
        if (node.GameObject.Name == name) return node.GameObject;
        for (int i = 0; i < node.ChildCount; i++)
            if (Named(node.GetChild(i), name) is { } found) return found;
        return null;
    }

    [Fact]
    public void The_boards_buttons_open_the_promotion_the_mail_and_the_rating_links()
    {
        using var app = new OutreachApp();
        Assert.True(Loaded(app));
        app.Board._link_to_rate = "https://example.org/rate";
        // Opened by the info button, over the start-up welcome window.
        Assert.True(app.App.Ui.IsWelcomeActive);
        app.App.Ui.button_down_promotional();
        Assert.True(app.App.Ui.IsPromotionalActive);
        string promoted = app.Board._link_to_promotional_app;
        foreach (var (button, eventName, link) in new[]
        {
            ("PromotionImage", "promotional_clicked", promoted),
            ("PromotionMessageButton", "promotional_clicked", promoted),
            ("ContactUsButton", "pushed_contact_us", app.Board._link_to_mail),
            ("RateUsButton", "pushed_rate_us", "https://example.org/rate"),
        })
        {
            int opened = app.Game.Application.OpenedUrls.Count;
            Click(app, button);
            Assert.True(app.Game.Application.OpenedUrls.Count == opened + 1, button + " opened nothing");
            Assert.Equal(link, app.Game.Application.OpenedUrls.Last());
            Assert.Contains(eventName, app.Events.Names);
            app.RunFor(PromotionalBoardController.LinkPauseSeconds);
        }
    }

    [Theory]
    [InlineData("PromotionImage")]
    [InlineData("PromotionMessageButton")]
    [InlineData("ContactUsButton")]
    [InlineData("RateUsButton")]
    public void Presses_faster_than_a_link_a_second_open_one_link_and_say_so_for_the_rest(string button)
    {
        using var app = new OutreachApp();
        Assert.True(Loaded(app));
        app.Board._link_to_rate = "https://example.org/rate";
        app.App.Ui.button_down_promotional();
        int opened = app.Game.Application.OpenedUrls.Count;
        int lines = app.Game.Log.Lines.Count;
        // Five presses in about 0.2 s (two frames each), as random input at 7 actions a second can bunch them.
        for (int i = 0; i < 5; i++) Click(app, button);
        Assert.Equal(opened + 1, app.Game.Application.OpenedUrls.Count);
        Assert.Equal(4, app.Game.Log.Lines.Skip(lines).Count(l => l.Text == "Link not opened: another opened less than 1 s ago"));
        app.RunFor(PromotionalBoardController.LinkPauseSeconds);
        Click(app, button);
        Assert.Equal(opened + 2, app.Game.Application.OpenedUrls.Count);
    }

    [Fact]
    public void Each_show_sends_its_event_and_shakes_anew_and_the_board_ends_at_its_saved_position()
    {
        using var app = new OutreachApp();
        Assert.True(Loaded(app));
        var rect = app.Board._promotional_board_holder_rect_transform!;
        var home = rect.AnchoredPosition;
        int events = app.Events.Names.Count(n => n == "promotional_showed");
        app.Board.show(true);
        app.Frames(3);
        Assert.NotEqual(home, rect.AnchoredPosition);
        app.RunFor(0.5);
        app.Board.show(true); // replaces the running shake
        Assert.Equal(events + 2, app.Events.Names.Count(n => n == "promotional_showed"));
        app.RunFor(0.7);
        Assert.NotEqual(home, rect.AnchoredPosition); // the second shake still runs its own second
        app.RunFor(0.5);
        Assert.Equal(home, rect.AnchoredPosition);
    }

    [Fact]
    public void The_shake_lasts_a_second_fades_from_five_units_and_turns_about_fifteen_times_each_by_90_to_270_degrees()
    {
        using var app = new OutreachApp(frameSeconds: 1.0 / 120);
        Assert.True(Loaded(app));
        var rect = app.Board._promotional_board_holder_rect_transform!;
        var home = rect.AnchoredPosition;
        app.Board.show(true);
        var offsets = new List<System.Numerics.Vector2>();
        for (int i = 0; i < 200; i++)
        {
            app.Frames(1);
            var o = rect.AnchoredPosition - home;
            if (o == System.Numerics.Vector2.Zero) break;
            offsets.Add(o);
        }
        Assert.InRange(offsets.Count, 115, 121); // one second at 120 frames a second
        Assert.InRange(offsets[0].Length(), 4.5f, 5f);
        for (int i = 1; i < offsets.Count; i++) Assert.True(offsets[i].Length() <= offsets[i - 1].Length() + 1e-4f, $"grows at frame {i}");
        Assert.True(offsets[^1].Length() < 0.05f);

        var turns = new List<float>();
        for (int i = 1; i < offsets.Count; i++)
        {
            var a = System.Numerics.Vector2.Normalize(offsets[i - 1]);
            var b = System.Numerics.Vector2.Normalize(offsets[i]);
            if (System.Numerics.Vector2.Distance(a, b) < 1e-3f) continue;
            Assert.True(System.Numerics.Vector2.Dot(a, b) <= 1e-3f, $"turn at frame {i} is under 90 degrees");
            turns.Add(MathF.Round(MathF.Atan2(a.X * b.Y - a.Y * b.X, System.Numerics.Vector2.Dot(a, b)), 2));
        }
        Assert.InRange(turns.Count, 13, 15);
        Assert.True(turns.Distinct().Count() > 1, "every turn is the same");
    }

    [Fact]
    public void The_message_colour_is_bright_and_three_times_in_four_from_red_to_cyan_else_from_violet_to_pink()
    {
        using var app = new OutreachApp();
        Assert.True(Loaded(app));
        int low = 0, high = 0;
        for (int i = 0; i < 400; i++)
        {
            app.Board.show(true);
            Engine.Core.ColorHsv.RGBToHSV(app.Board._promotional_message.Color, out float h, out float s, out float v);
            Assert.InRange(s, 0.75f - 1e-3f, 1f + 1e-3f);
            Assert.InRange(v, 0.9f - 1e-3f, 1f + 1e-3f);
            if (h < 0.54f + 1e-3f) low++;
            else { Assert.InRange(h, 0.8f - 1e-3f, 0.945f + 1e-3f); high++; }
        }
        Assert.InRange(low, 260, 340); // three in four of 400, with room for chance
        Assert.InRange(high, 60, 140);
    }

    [Fact]
    public void No_attempts_make_no_request_and_a_show_finds_the_board_without_promotions()
    {
        using var app = new OutreachApp();
        app.Board._retries_on_failed_init = 0;
        Assert.True(Loaded(app));
        Assert.Empty(app.Remote.Requests);
        app.Board.show(true);
        Assert.False(app.Board.IsShowPending);
        Assert.True(app.Board._promotional_board_holder.ActiveSelf);
        Assert.False(app.Board._promotional_board_core!.ActiveSelf);
    }

    [Fact]
    public void Own_app_and_zero_weight_promotions_are_never_kept()
    {
        using var app = new OutreachApp(more: g => g.Application.Identifier = "app.tangramnight");
        Assert.True(Loaded(app));
        var links = app.Board.PromotionalInfosCollection!._promotional_infos.Select(p => p._link).ToList();
        Assert.Equal(2, links.Count);
        Assert.DoesNotContain(links, l => l.Contains("tangramnight"));
    }

    [Fact]
    public void A_show_asked_while_loading_happens_when_loading_ends_unless_hidden_meanwhile()
    {
        using (var app = new OutreachApp())
        {
            app.Board.show(true);
            Assert.True(app.Board.IsShowPending);
            Assert.True(Loaded(app));
            Assert.True(app.Board._promotional_board_holder.ActiveSelf);
            Assert.True(app.Board._promotional_board_core!.ActiveSelf);
        }
        using (var app = new OutreachApp())
        {
            app.Board.show(true);
            app.Board.show(false);
            Assert.True(Loaded(app));
            Assert.False(app.Board._promotional_board_holder.ActiveSelf);
        }
    }

    [Fact]
    public void An_unreachable_server_is_tried_three_times_five_seconds_apart_then_the_board_shows_without_promotions()
    {
        using var app = new OutreachApp(remote: new RemoteFaults { Offline = true });
        Assert.True(app.RunUntil(() => app.Board.IsInitDone, 20));
        Assert.InRange(app.Now, 15, 15.5);
        Assert.Equal(3, app.LogLines("LoadContentCatalogAsync, is_current_init_failed: True").Count());
        Assert.Empty(app.LogLines("LoadResourceLocationsAsync"));
        app.Board.show(true);
        Assert.True(app.Board._promotional_board_holder.ActiveSelf);
        Assert.False(app.Board._promotional_board_core!.ActiveSelf);
        Assert.False(app.Board.IsShowPending);
    }

    /// <summary>A promotions server in a temporary folder: the catalogue, the asset and the shipped pictures.</summary>
    static string Server(string assetJson, bool breakDigest = false)
    {
        var root = Path.Combine(Path.GetTempPath(), "kaleidoscope-tests", Guid.NewGuid().ToString("N"));
        var dir = Path.Combine(root, "apps_promotions_v01");
        var shipped = Path.Combine(AppContext.BaseDirectory, "content", "promotions", "apps_promotions_v01", "images");
        Directory.CreateDirectory(Path.Combine(dir, "images"));
        foreach (var f in Directory.GetFiles(shipped)) File.Copy(f, Path.Combine(dir, "images", Path.GetFileName(f)));
        File.WriteAllText(Path.Combine(dir, "images", "fake.png"), "not a picture at all, but long enough to read");
        const string asset = "promotional_infos_collection_persistent.asset";
        File.WriteAllText(Path.Combine(dir, asset), assetJson);
        object Entry(string name)
        {
            var bytes = File.ReadAllBytes(Path.Combine(dir, name));
            var sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
            return new { file = name, size = bytes.Length, sha256 = breakDigest && name == asset ? new string('0', 64) : sha };
        }
        var files = new[] { asset, "images/bubble_garden_1.png", "images/fake.png" }.Select(Entry).ToArray();
        File.WriteAllText(Path.Combine(dir, "vantor_catalog_v01.json"),
            JsonSerializer.Serialize(new { version = 1, entries = new[] { new { key = asset, kind = "promotions", files } } }));
        return root;
    }

    static OutreachApp WithServer(string folder) => new(more: g =>
    {
        var catalog = new RemoteCatalog(g, new RemoteCatalogOptions
        {
            Servers = new(StringComparer.OrdinalIgnoreCase) { ["promotions.kaleidoscope-toy.example"] = folder },
            CacheDirectory = Path.Combine(g.Application.PersistentDataPath, "remote_cache"),
        });
        catalog.RegisterKind(PromotionsAsset.Kind, (b, c) => PromotionsAsset.Parse(b, c, g.Log));
        g.Services.Set(catalog);
    });

    [Fact]
    public void Downloaded_promotions_are_checked_and_bad_ones_dropped()
    {
        string good = """{"images":["images/bubble_garden_1.png"],"messages":["Fine"],"link":"https://example.org/app","appearance_weight":1}""";
        var json = "{\"promotional_infos\":[" + string.Join(",",
            good,
            """{"images":["images/bubble_garden_1.png"],"messages":["Bad link"],"link":"javascript:alert(1)","appearance_weight":1}""",
            """{"images":["images/bubble_garden_1.png"],"messages":["Bad link"],"link":"file:///etc/passwd","appearance_weight":1}""",
            """{"images":["images/fake.png"],"messages":["Not a PNG"],"link":"https://example.org/b","appearance_weight":1}""",
            """{"images":["../../outreach.json"],"messages":["Not listed"],"link":"https://example.org/c","appearance_weight":1}""",
            """{"images":["images/bubble_garden_1.png"],"messages":[],"link":"https://example.org/d","appearance_weight":1}""",
            """{"images":["images/bubble_garden_1.png"],"messages":["Negative"],"link":"https://example.org/e","appearance_weight":-2}""") + "]}";
        using var app = WithServer(Server(json));
        Assert.True(Loaded(app));
        var kept = app.Board.PromotionalInfosCollection!._promotional_infos;
        Assert.Equal(new[] { "https://example.org/app" }, kept.Select(p => p._link));
        Assert.Equal(6, app.LogLines("PromotionalBoardController, promotion").Count());
    }

    [Fact]
    public void A_server_whose_promotions_are_all_dropped_shows_the_board_without_promotions()
    {
        using var app = WithServer(Server("""{"promotional_infos":[{"images":["images/bubble_garden_1.png"],"messages":["Bad link"],"link":"javascript:alert(1)","appearance_weight":1}]}"""));
        Assert.True(Loaded(app));
        Assert.Empty(app.Board.PromotionalInfosCollection!._promotional_infos);
        app.Board.show(true);
        Assert.False(app.Board.IsShowPending);
        Assert.True(app.Board._promotional_board_holder.ActiveSelf);
        Assert.False(app.Board._promotional_board_core!.ActiveSelf);
    }

    [Fact]
    public void Content_that_does_not_match_its_digest_is_not_used()
    {
        using var app = WithServer(Server("""{"promotional_infos":[]}""", breakDigest: true));
        Assert.True(app.RunUntil(() => app.Board.IsInitDone, 20));
        Assert.Equal(3, app.LogLines("DownloadDependenciesAsync, is_current_init_failed: True").Count());
        Assert.Single(app.Game.Log.Lines, l => l.Level == Engine.Services.LogLevel.Error && l.Text.StartsWith("PromotionalBoardController, DownloadDependenciesAsync: ", StringComparison.Ordinal));
        Assert.Null(app.Board.PromotionalInfosCollection);
    }

    [Fact]
    public void Mail_link_encodes_subject_and_body_so_device_text_adds_no_field()
    {
        using var app = new OutreachApp(more: g =>
        {
            g.Application.DeviceModel = "Pad & Co #7 ?x=1&cc=evil@example.org";
            g.Application.ProductName = "Kaléidoscope";
            g.Application.Version = "2.1";
            g.Application.EngineVersion = "7.3";
            g.Application.SystemLanguage = "Lower Sorbian";
            g.Application.OperatingSystem = "Linux 6.1";
        });
        app.Frames(1);
        var link = app.Board._link_to_mail;
        Assert.StartsWith("mailto:support@kaleidoscope-toy.example?subject=", link);
        var query = link[(link.IndexOf('?') + 1)..];
        var fields = query.Split('&');
        Assert.Equal(new[] { "subject", "body" }, fields.Select(f => f[..f.IndexOf('=')]));
        Assert.Equal("App Kaléidoscope, Version 2.1.", Uri.UnescapeDataString(fields[0]["subject=".Length..]));
        Assert.Contains("App%20Kal%C3%A9idoscope%2C%20Version%202.1.", fields[0]);
        var body = Uri.UnescapeDataString(fields[1]["body=".Length..]);
        Assert.Equal("<table><tr><th>Information for developer:</th></tr><tr><td>App:</td><td>Kaléidoscope</td></tr>" +
            "<tr><td>Version:</td><td>2.1</td></tr><tr><td>Vantor Version:</td><td>7.3</td></tr>" +
            "<tr><td>System Language:</td><td>Lower Sorbian</td></tr><tr><td>OS:</td><td>Linux 6.1</td></tr>" +
            "<tr><td>Device Model:</td><td>Pad & Co #7 ?x=1&cc=evil@example.org</td></tr></table>", body);
        Assert.DoesNotContain("#", link);
        app.Board.button_pressed_contact_us();
        Assert.Equal(link, app.Game.Application.OpenedUrls.Last());
        Assert.Equal("pushed_contact_us", app.Events.Names.Last());
    }

    [Theory]
    [InlineData(platforms_and_stores.StoreType.google_play, "https://play.google.com/store/apps/details?id=app.kaleidoscope.desktop")]
    [InlineData(platforms_and_stores.StoreType.amazon, "https://www.amazon.com/gp/mas/dl/android?p=app.kaleidoscope.desktop")]
    [InlineData(platforms_and_stores.StoreType.microsoft, "https://apps.microsoft.com/detail/app.kaleidoscope.desktop")]
    [InlineData(platforms_and_stores.StoreType.samsung, "https://galaxystore.samsung.com/detail/app.kaleidoscope.desktop")]
    [InlineData(platforms_and_stores.StoreType.unknown, "")]
    [InlineData(platforms_and_stores.StoreType.linux, "")]
    [InlineData(platforms_and_stores.StoreType.free, "")]
    public void Rating_link_per_store(platforms_and_stores.StoreType store, string expected)
    {
        using var app = new OutreachApp();
        app.Frames(1);
        Assert.Equal("", app.Board._link_to_rate);
        platforms_and_stores._store_type = store;
        app.Board.promotional_message_update_after_store_detected();
        Assert.Equal(expected, app.Board._link_to_rate);
        app.Board.button_pressed_rate_us();
        Assert.Equal(expected, app.Game.Application.OpenedUrls.Last());
    }

    [Fact]
    public void Store_detection_sets_the_rating_link_once_the_store_is_known()
    {
        using var app = new OutreachApp(more: g =>
            g.Services.Set<IInstallingStoreReport>(new ConfiguredStoreReport(InstallingStore.AmazonAppstore, 5, () => g.Time.FrameCount)));
        app.Frames(3);
        Assert.Equal("", app.Board._link_to_rate);
        app.Frames(5);
        Assert.Equal("https://www.amazon.com/gp/mas/dl/android?p=app.kaleidoscope.desktop", app.Board._link_to_rate);
    }
}
