using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kaleidoscope.Composition;

// The content files' readers made at build time: reading them at start-up then needs no reflection
// over their types (which cost the start-up more than the reading itself).
[JsonSerializable(typeof(SceneContent))]
[JsonSerializable(typeof(Quotes))]
[JsonSerializable(typeof(PopupTexts))]
[JsonSerializable(typeof(Outreach.OutreachConfig))]
sealed partial class ContentJson : JsonSerializerContext;

[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(SongList))]
sealed partial class SongListJson : JsonSerializerContext;
