using Engine.Core;
using Engine.Services;
using Engine.Platform.Analytics;
using Engine.Platform.Content;
using Engine.Platform.RemoteContent;
using Kaleidoscope.Tests.TestSupport;

namespace Kaleidoscope.Tests.Startup;

/// <summary>The real app against a data directory it cannot write and against mistyped fault settings.</summary>
[Collection("app")]
public class BadSurroundingsTests
{
    static string[] Errors(TestApp t) => t.Game.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();

    static void InTheWay(string path, bool asFolder)
    {
        if (File.Exists(path)) File.Delete(path);
        if (Directory.Exists(path)) Directory.Delete(path, true);
        if (asFolder) Directory.CreateDirectory(path);
        else File.WriteAllText(path, "in the way");
    }

    /// <summary>Lets running saves end (bounded) and their completion run on the main thread.</summary>
    static void Settle(TestApp t)
    {
        Assert.True(t.Game.Workers.WaitIdle(TimeSpan.FromSeconds(20)), "a save did not end");
        t.Game.RunPosted();
    }

    [Fact]
    public void An_unwritable_data_directory_still_runs_keeps_the_settings_it_read_and_says_why()
    {
        var dir = TestApp.NewDirectory();
        try
        {
            using (var first = new TestApp(dataDirectory: dir))
            {
                first.Frames(5);
                first.Settings.record_capacity_value(0.125f, true);
            }
            // Every place the app writes is taken by something it cannot write into or replace.
            InTheWay(Path.Combine(dir, Game.LogFileName), asFolder: true);
            InTheWay(Path.Combine(dir, ContentCatalogOptions.CacheFolderName), asFolder: false);
            InTheWay(Path.Combine(dir, RemoteCatalogOptions.CacheFolderName), asFolder: false);
            InTheWay(Path.Combine(dir, EngineAnalyticsFileSink.DefaultFileName), asFolder: true);
            InTheWay(Path.Combine(dir, EventLogAnalyticsFileSink.DefaultFileName), asFolder: true);

            using var t = new TestApp(dataDirectory: dir);
            t.Frames(600);
            Assert.Equal(0.125f, t.Settings.get_capacity_value());
            // The settings file itself refuses every write from here on; a save already running may finish first.
            t.Settings.WriteFile = (_, _) => throw new IOException("No space left on device");
            Settle(t);
            var path = t.Settings.PersistentDataPath!;
            var onDisk = File.ReadAllBytes(path);
            int requests = t.Settings.SaveRequests;
            t.Settings.record_capacity_value(0.25f, true);
            Assert.Equal(requests + 1, t.Settings.SaveRequests);
            Settle(t);
            Assert.False(t.Settings.IsSaving);
            Assert.Equal(0.25f, t.Settings.get_capacity_value()); // kept in memory
            Assert.True(t.Settings._persistent_data._is_dirty); // and still owed to the file
            Assert.Equal(onDisk, File.ReadAllBytes(path));
            var errors = Errors(t);
            Assert.Contains(errors, e => e.StartsWith("Log: ") && e.EndsWith("; the log goes to the console only."));
            Assert.Contains(errors, e => e.StartsWith("Content cache: ") && e.EndsWith(" is a file, not a folder; downloads cannot be kept."));
            Assert.Contains("PersistentDataController, could not save_if_dirty file, ex: No space left on device.", errors);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Mistyped_fault_settings_files_are_logged_and_the_app_runs()
    {
        var dir = TestApp.NewDirectory();
        try
        {
            File.WriteAllText(Path.Combine(dir, ContentFaults.FileName), "ofline\nfail-download=");
            File.WriteAllText(Path.Combine(dir, Engine.Platform.Ads.AdsFaults.FileName), "ad-secs=2");
            using var t = new TestApp(dataDirectory: dir);
            t.Frames(120);
            var errors = Errors(t);
            Assert.Contains(Path.Combine(dir, ContentFaults.FileName) + ": Content fault 'ofline' is not understood; the entry is ignored.", errors);
            Assert.Contains(Path.Combine(dir, ContentFaults.FileName) + ": Content fault 'fail-download=' is not understood; the entry is ignored.", errors);
            Assert.Contains(Path.Combine(dir, Engine.Platform.Ads.AdsFaults.FileName) + ": Ads fault 'ad-secs=2' is not understood; the entry is ignored.", errors);
        }
        finally { Directory.Delete(dir, true); }
    }
}
