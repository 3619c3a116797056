using Engine.Core;
using Kaleidoscope.Composition;
using Kaleidoscope.Tests.TestSupport;

namespace Kaleidoscope.Tests.Interface;

/// <summary>The welcome window's quotations and the popup texts as the interface reads them.</summary>
public sealed class InterfaceTextsTests : IDisposable
{
    readonly string _dir = TestApp.NewDirectory();

    public void Dispose() => Directory.Delete(_dir, true);

    string Write(string name, string json)
    {
        File.WriteAllText(Path.Combine(_dir, name), json);
        return _dir;
    }

    [Fact]
    public void Unset_values_keep_their_defaults_so_the_window_derives_them()
    {
        var texts = PopupTexts.Load(Write(PopupTexts.FileName, """
            { "windows": [ { "id": "w", "color_base": "#5B7CFAFF", "color_text": null,
                             "buttons": [ { "text": null, "color_background": "2E3448", "close": true } ] },
                           { "title": "no id" } ] }
            """));

        var w = texts.Find("w")!;
        Assert.Equal(new Color(0x5B / 255f, 0x7C / 255f, 0xFA / 255f, 1f), w.Base);
        Assert.Equal(Color.Clear, w.Text);
        Assert.Equal(Color.Clear, w.Background);
        Assert.False(w.Blocker);
        var content = w.ToContent();
        Assert.Null(content._logo);
        var button = Assert.Single(content._button_content_list);
        Assert.Equal("", button._text);
        Assert.Equal(new Color(0x2E / 255f, 0x34 / 255f, 0x48 / 255f, 1f), button._color_background);
        Assert.True(button._is_close_window);
        Assert.False(button._is_auto_squash);
        Assert.Equal("", texts.Windows[1].Id);
        Assert.Null(texts.Find("allow_music_downloads"));
    }

    [Fact]
    public void A_window_shows_its_logo_texts_colours_and_buttons_as_written()
    {
        var w = PopupTexts.Load(Write(PopupTexts.FileName, """
            { "windows": [ { "id": "ask", "logo": "images/ui/info.png", "title": "T", "body": "B", "color_base": "#102030",
                             "color_background": "#203040", "color_text": "#304050", "color_buttons_text": "#405060",
                             "color_logo": "#506070", "color_raycast": "#60708090", "raycast_blocker": true, "shake": true,
                             "buttons": [ { "text": "Yes", "action": "rate", "squash": true } ] } ] }
            """)).Find("ask")!.ToContent();
        static Color C(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
        Assert.Equal(("ask", "ask_logo", "images/ui/info.png", "T", "B"), (w._id_string, w._logo!.Name, w._logo.Path, w._title, w._body));
        Assert.Equal(new[] { C(0x10, 0x20, 0x30), C(0x20, 0x30, 0x40), C(0x30, 0x40, 0x50), C(0x40, 0x50, 0x60), C(0x50, 0x60, 0x70), C(0x60, 0x70, 0x80, 0x90) },
            new[] { w._color_base, w._color_background, w._color_text, w._color_buttons_text, w._color_logo, w._color_raycast });
        Assert.True(w._is_use_raycast_blocker && w._is_use_animation_for_appearance);
        var button = Assert.Single(w._button_content_list);
        Assert.Equal(("Yes", "rate", true, false), (button._text, button.ActionName, button._is_auto_squash, button._is_close_window));
    }

    [Fact]
    public void Missing_files_mean_no_texts_and_empty_quotations_are_left_out()
    {
        Assert.Empty(PopupTexts.Load(_dir).Windows);
        Assert.Empty(Quotes.Load(_dir));
        Assert.Equal(new[] { "One.", "Two." }, Quotes.Load(Write(Quotes.FileName, """{ "quotes": [ "One.", "", null, "Two." ] }""")));
    }

    [Theory]
    [InlineData("""{ "windows": [ { "id": "w", "color_base": "#12345" } ] }""")]
    [InlineData("""{ "windows": [ { "id": "w", "color_base": 5 } ] }""")]
    [InlineData("""{ "windows": [ { "id": "w", "shake": "yes" } ] }""")]
    [InlineData("""{ "windows": [ """)]
    public void A_broken_popup_file_is_refused(string json)
    {
        var dir = Write(PopupTexts.FileName, json);
        var e = Assert.Throws<InvalidDataException>(() => PopupTexts.Load(dir));
        Assert.IsAssignableFrom<System.Text.Json.JsonException>(e.InnerException);
        Assert.StartsWith(Path.Combine(dir, PopupTexts.FileName) + " is broken at line 1, position ", e.Message);
    }

    [Fact]
    public void The_shipped_texts_name_both_windows_the_interface_opens()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var texts = PopupTexts.Load(content);
        Assert.NotNull(texts.Find("rating_question"));
        var consent = texts.Find(ConsentWindowBuilder.TextsId)!;
        Assert.Equal(2, consent.Buttons.Count);
        Assert.NotEmpty(Quotes.Load(content));
    }
}
