using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Services;
using Engine.Audio;
using Engine.Platform.Content;
using Kaleidoscope.Music;

namespace Kaleidoscope.Composition;

/// <summary>The song lists (content/songs.json): built-in songs by resource path, downloadable ones by catalogue key.</summary>
public sealed class SongList
{
    public const string FileName = "songs.json";

    /// <summary>
    /// The initialisers matter: a section absent from the file stays an empty list, so the loops
    /// below simply do nothing for it.
    /// </summary>
    [JsonPropertyName("built_in")] public List<BuiltInSong> BuiltIn { get; set; } = new();
    [JsonPropertyName("downloadable")] public List<DownloadableSong> Downloadable { get; set; } = new();

    public sealed class BuiltInSong
    {
        // Stryker disable once String : the initialiser only satisfies nullability; every entry is filled from the shipped content
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        // Stryker disable once String : the initialiser only satisfies nullability; every entry is filled from the shipped content
        [JsonPropertyName("resource")] public string Resource { get; set; } = "";
    }

    public sealed class DownloadableSong
    {
        // Stryker disable once String : the initialiser only satisfies nullability; every entry is filled from the shipped content
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        // Stryker disable once String : the initialiser only satisfies nullability; every entry is filled from the shipped content
        [JsonPropertyName("key")] public string Key { get; set; } = "";
    }

    /// <summary>No file means no songs; a broken one is a build fault and says what is wrong.</summary>
    public static SongList Load(string contentDirectory)
    {
        var path = Path.Combine(contentDirectory, FileName);
        if (!File.Exists(path)) return new SongList();
        var list = ShippedJson.Read(path, SongListJson.Default.SongList)
            ?? throw new InvalidDataException($"{path} holds no song list.");
        foreach (var s in list.BuiltIn)
            if (!ContentPaths.IsWellFormedKey(s.Resource)) throw new InvalidDataException($"{path}: resource '{s.Resource}' is not a plain relative path.");
        foreach (var s in list.Downloadable)
            if (!ContentPaths.IsWellFormedKey(s.Key)) throw new InvalidDataException($"{path}: key '{s.Key}' is not well formed.");
        return list;
    }
}

/// <summary>Gives the music object its audio source and the player its song lists.</summary>
public static class MusicBuilder
{
    public static void Build(MusicController music, string contentDirectory)
    {
        var songs = SongList.Load(contentDirectory);
        music._audio_source = music.GameObject.AddComponent<AudioSource>();
        music._audioclip_resource = songs.BuiltIn.Select(s => s.Resource).ToArray();
        music._audioclip_resource_song_name = songs.BuiltIn.Select(s => s.Name).ToArray();
        music._addressable_songs_names = songs.Downloadable.Select(s => s.Name).ToArray();
        music._addressable_songs_reference = songs.Downloadable.Select(s => (AssetReference?)new AssetReference(s.Key)).ToArray();
        music.FirstSongTailSeconds = FirstSongTail(Environment.GetEnvironmentVariable(MusicController.FirstSongTailVariable), music.Game.Log);
    }

    /// <summary>The test-only start of the first song near its end: seconds before the end, 0 when unset or malformed.</summary>
    public static float FirstSongTail(string? value, Log log)
    {
        if (string.IsNullOrWhiteSpace(value)) return 0;
        if (float.TryParse(value.Trim(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float seconds)
            && seconds > 0 && float.IsFinite(seconds))
            return seconds;
        log.Error($"{MusicController.FirstSongTailVariable}: '{FaultDirectives.Shown(value)}' is not a positive number of seconds; ignored.");
        return 0;
    }
}

// The reader made at build time: reading the file at start-up then needs no reflection over its types
// (which cost the start-up more than the reading itself).
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(SongList))]
sealed partial class SongListJson : JsonSerializerContext;
