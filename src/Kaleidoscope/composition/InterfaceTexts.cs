using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Core;
using Engine.Services;
using Engine.Rendering;
using Kaleidoscope.UI.Popups;

namespace Kaleidoscope.Composition;

/// <summary>The welcome window's quotations (content/quotes.json). No file means no quotations.</summary>
sealed record Quotes
{
    public const string FileName = "quotes.json";

    [JsonPropertyName("quotes")] public List<string?> Items { get; init; } = new();

    /// <summary>The quotations that say something; empty entries are left out.</summary>
    public static string[] Load(string contentDirectory)
    {
        var path = Path.Combine(contentDirectory, FileName);
        if (!File.Exists(path)) return Array.Empty<string>();
        var quotes = ShippedJson.Read(path, InterfaceTextsJson.Default.Quotes) ?? throw new InvalidDataException($"{path} holds no quotations.");
        return quotes.Items.Where(q => !string.IsNullOrEmpty(q)).Select(q => q!).ToArray();
    }
}

/// <summary>Popup window texts and looks (content/popups.json). No file means no windows.</summary>
sealed record PopupTexts
{
    public const string FileName = "popups.json";

    [JsonPropertyName("windows")] public List<Window> Windows { get; init; } = new();

    /// <summary>One window. An absent colour stays unset (alpha 0), so the window derives it from its base colour.</summary>
    public sealed record Window
    {
        // Stryker disable once String : the reader sets every init property, a missing one to null, which the setter makes ""
        readonly string _id = "";

        [JsonPropertyName("id")] public string Id { get => _id; init => _id = value ?? ""; }
        [JsonPropertyName("logo")] public string? Logo { get; init; }
        [JsonPropertyName("title")] public string? Title { get; init; }
        [JsonPropertyName("body")] public string? Body { get; init; }
        [JsonPropertyName("color_base"), JsonConverter(typeof(HexColour))] public Color Base { get; init; }
        [JsonPropertyName("color_background"), JsonConverter(typeof(HexColour))] public Color Background { get; init; }
        [JsonPropertyName("color_text"), JsonConverter(typeof(HexColour))] public Color Text { get; init; }
        [JsonPropertyName("color_buttons_text"), JsonConverter(typeof(HexColour))] public Color ButtonsText { get; init; }
        [JsonPropertyName("color_logo"), JsonConverter(typeof(HexColour))] public Color LogoColor { get; init; }
        [JsonPropertyName("color_raycast"), JsonConverter(typeof(HexColour))] public Color Raycast { get; init; }
        [JsonPropertyName("raycast_blocker")] public bool Blocker { get; init; }
        [JsonPropertyName("shake")] public bool Shake { get; init; }
        [JsonPropertyName("buttons")] public List<ButtonText> Buttons { get; init; } = new();

        public PopupWindowContent ToContent()
        {
            var d = new PopupWindowContent
            {
                _id_string = Id,
                _logo = Logo == null ? null : new Sprite(Id + "_logo", Logo),
                _title = Title,
                _body = Body,
                _color_base = Base,
                _color_background = Background,
                _color_text = Text,
                _color_buttons_text = ButtonsText,
                _color_logo = LogoColor,
                _color_raycast = Raycast,
                _is_use_raycast_blocker = Blocker,
                _is_use_animation_for_appearance = Shake,
            };
            foreach (var bt in Buttons)
                d._button_content_list.Add(new PopupButtonContent
                {
                    _text = bt.Text,
                    _color_background = bt.Background,
                    _color_text = bt.TextColor,
                    ActionName = bt.Action,
                    _is_auto_squash = bt.Squash,
                    _is_close_window = bt.Close,
                });
            return d;
        }
    }

    public sealed record ButtonText
    {
        // Stryker disable once String : the reader sets every init property, a missing one to null, which the setter makes ""
        readonly string _text = "";

        [JsonPropertyName("text")] public string Text { get => _text; init => _text = value ?? ""; }
        [JsonPropertyName("action")] public string? Action { get; init; }
        [JsonPropertyName("color_background"), JsonConverter(typeof(HexColour))] public Color Background { get; init; }
        [JsonPropertyName("color_text"), JsonConverter(typeof(HexColour))] public Color TextColor { get; init; }
        [JsonPropertyName("squash")] public bool Squash { get; init; }
        [JsonPropertyName("close")] public bool Close { get; init; }
    }

    public static PopupTexts Load(string contentDirectory)
    {
        var path = Path.Combine(contentDirectory, FileName);
        if (!File.Exists(path)) return new PopupTexts();
        return ShippedJson.Read(path, InterfaceTextsJson.Default.PopupTexts) ?? throw new InvalidDataException($"{path} holds no popup windows.");
    }

    /// <summary>The window's texts by id, or null when the file has none.</summary>
    public Window? Find(string id) => Windows.FirstOrDefault(w => w.Id == id);

    /// <summary>"#RRGGBB" or "#RRGGBBAA"; null stays unset.</summary>
    internal sealed class HexColour : JsonConverter<Color>
    {
        // Stryker disable once Boolean : left to the reader, a null colour stays at its default, the same unset colour
        public override bool HandleNull => true;

        public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null) return Color.Clear;
            // Stryker disable once Statement : without it the reader fails on the same token, and reports it as a JsonException at the same place
            if (reader.TokenType != JsonTokenType.String) throw new JsonException("A colour is a string \"#RRGGBB\" or \"#RRGGBBAA\".");
            try { return SceneContent.ParseHex(reader.GetString()!); }
            catch (FormatException e) { throw new JsonException(e.Message, e); }
        }

        public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) => throw new NotSupportedException();
    }
}

// The reader made at build time: reading the file at start-up then needs no reflection over its types
// (which cost the start-up more than the reading itself).
[JsonSerializable(typeof(Quotes))]
[JsonSerializable(typeof(PopupTexts))]
sealed partial class InterfaceTextsJson : JsonSerializerContext;
