using System.Diagnostics;
using Kaleidoscope.Tests.TestSupport;
using static Kaleidoscope.Settings.PersistentDataController;

namespace Kaleidoscope.Tests.Settings;

/// <summary>A process killed while it saves leaves a settings file that is one of the records it was saving.</summary>
[Collection("app")]
public class SettingsCrashTests
{
    /// <summary>The save-loop child, built beside this test project in the same configuration.</summary>
    static string ChildPath()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = here.Name, configuration = here.Parent!.Name;
        var root = here;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Kaleidoscope.slnx"))) root = root.Parent;
        Assert.True(root != null, "repository root not found above " + AppContext.BaseDirectory);
        var path = Path.Combine(root!.FullName, "tests", "SettingsSaveLoop", "bin", configuration, framework, "SettingsSaveLoop.dll");
        Assert.True(File.Exists(path), "save-loop child not built: " + path);
        return path;
    }

    [Fact]
    public async Task A_killed_saver_always_leaves_one_of_its_records()
    {
        string child = ChildPath();
        string directory = TestApp.NewDirectory();
        string file = Path.Combine(directory, SettingsRig.FileName);
        var random = new Random(7);
        int lastSeen = 0;
        try
        {
            for (int round = 0; round < 10; round++)
            {
                var start = new ProcessStartInfo("dotnet")
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                };
                start.ArgumentList.Add(child);
                start.ArgumentList.Add(directory);
                using var process = Process.Start(start)!;
                try
                {
                    var errors = process.StandardError.ReadToEndAsync();
                    var ready = process.StandardOutput.ReadLineAsync();
                    var first = await Task.WhenAny(ready, Task.Delay(TimeSpan.FromSeconds(30)));
                    if (first != ready || await ready != "saving")
                    {
                        process.Kill();
                        await process.WaitForExitAsync();
                        Assert.Fail($"round {round}: the child did not start saving: {await errors}");
                    }
                    await Task.Delay(random.Next(1, 60));
                    if (process.HasExited) Assert.Fail($"round {round}: the child stopped: {await errors}");
                    process.Kill();
                    using (var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10)))
                        await process.WaitForExitAsync(limit.Token);
                }
                finally
                {
                    // Ended on every outcome: a failed round leaves no saver running.
                    if (!process.HasExited) process.Kill(entireProcessTree: true);
                    process.WaitForExit(10_000);
                }

                var data = DecodePersistentData(File.ReadAllBytes(file));
                Assert.NotNull(data);
                Assert.Equal((_magic_header, _persistent_data_current_version, _magic_footer),
                    (data!._header, data._persistent_data_version, data._footer));
                int k = data._settings!._rating_later_times;
                // Each saved record pairs k with volume k / 1024; the count only grows across kills.
                Assert.True(k > lastSeen, $"round {round}: record {k} after {lastSeen}");
                Assert.Equal(k / 1024f, data._settings._music_volume);
                Assert.Equal(7, data._settings._notifications!._notification_time_for_week!.Count);
                Assert.Equal(2u, data._game_state_save!._game_modes_amount);
                Assert.True(data._is_dirty);
                lastSeen = k;
            }
        }
        finally
        {
            try { Directory.Delete(directory, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
