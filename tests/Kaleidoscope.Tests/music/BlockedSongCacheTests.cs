using Engine.Services;
using Engine.Audio;

namespace Kaleidoscope.Tests.Music;

/// <summary>Songs whose place in the download cache is taken: the player keeps them queued, the log stays short.</summary>
[Collection("app")]
public class BlockedSongCacheTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_blocked_song_cache_stays_queued_and_is_logged_once_per_wait_not_per_try(bool folderAtEachSong)
    {
        using var app = new MusicApp(bytesPerSecond: 0);
        app.RunUntilInitialized();
        var cache = app.Catalog.Options.CacheDirectory;
        var songs = app.Catalog.Index.Entries.Where(e => e.Remote && e.Kind == AudioClip.ContentKind).ToList();
        Assert.NotEmpty(songs);
        if (folderAtEachSong)
            foreach (var s in songs)
            {
                var path = Path.Combine(cache, s.File);
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "keep"), "x");
            }
        else
        {
            // A file where the songs' folder belongs: every write fails the same way, as on a full disk.
            Directory.CreateDirectory(cache);
            File.WriteAllText(Path.Combine(cache, Path.GetDirectoryName(songs[0].File)!), "in the way");
        }
        int queued = app.Music.SongsNeedToDownloadList.Count;
        app.Manager.ui_callback_allow_downloads_closed(true);
        app.RunSeconds(60);

        var lines = app.Game.Log.Lines.Where(l => l.Level == LogLevel.Error && l.Text.StartsWith("Content: ")).ToList();
        if (folderAtEachSong) Assert.Equal(songs.Count, lines.Count);
        // Waits of 2, 4, 8, 16, 32 s: at most six tries a song in a minute, where every frame tried before.
        else Assert.InRange(lines.Count, 1, 6 * songs.Count);
        // Still queued: all but the one whose download is waiting to be tried again.
        Assert.InRange(app.Music.SongsNeedToDownloadList.Count, queued - 1, queued);
    }
}
