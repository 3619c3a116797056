using System.Diagnostics;
using Engine.Core;
using Engine.Rendering;
using Kaleidoscope.Tests.Settings;
using Kaleidoscope.Tests.TestSupport;

namespace Kaleidoscope.Tests.Composition;

/// <summary>How a run ends: at quit, and when it cannot be made at all.</summary>
[Collection("app")]
public sealed class RunEndingTests : IDisposable
{
    readonly string _home = TestApp.NewDirectory();

    public void Dispose() => Directory.Delete(_home, true);

    sealed class HostRenderer : IRenderBackend
    {
        public bool Released { get; private set; }
        public void Render(Game game) { }
        public bool CaptureLastFrame(string path) => false;
        public void Dispose() => Released = true;
    }

    /// <summary>The shipped content, but for a scene file with no backgrounds.</summary>
    string ContentWithoutBackgrounds()
    {
        var content = Path.Combine(_home, "content");
        Directory.CreateDirectory(content);
        var shipped = AppOptions.DefaultContentDirectory();
        foreach (var entry in Directory.EnumerateFileSystemEntries(shipped).Where(e => Path.GetFileName(e) != "scene.json"))
            File.CreateSymbolicLink(Path.Combine(content, Path.GetFileName(entry)), entry);
        File.WriteAllText(Path.Combine(content, "scene.json"), File.ReadAllText(Path.Combine(shipped, "scene.json")).Replace("\"backgrounds\"", "\"unused\""));
        return content;
    }

    public static TheoryData<string> Failures => new() { "the scene file is unusable", "a host's service set-up fails" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_run_that_cannot_be_made_gives_back_the_hosts_renderer_and_its_log_file(string failure)
    {
        var data = Path.Combine(_home, "data");
        var renderer = new HostRenderer();
        bool broken = failure == "the scene file is unusable";
        var options = new AppOptions
        {
            DataDirectory = data,
            ContentDirectory = broken ? ContentWithoutBackgrounds() : null,
            Renderer = renderer,
            LogToConsole = false,
            ConfigureServices = broken ? null : _ => throw new InvalidOperationException("no sound device"),
        };
        var e = Record.Exception(() => TestApp.Create(options));
        Assert.IsType(broken ? typeof(InvalidDataException) : typeof(InvalidOperationException), e);
        Assert.True(renderer.Released, $"{failure}: the window's renderer is still held");
        Assert.True(File.Exists(Path.Combine(data, Game.LogFileName)), "no log was opened");
        Assert.Equal(0, SettingsRig.DescriptorsOn(Path.Combine(data, Game.LogFileName)));
    }

    [Fact]
    public void Quit_ends_the_frames_lets_background_work_finish_and_runs_what_it_handed_back()
    {
        using var t = new TestApp();
        t.Frames(2);
        bool handedBack = false;
        t.Game.Workers.Run(() =>
        {
            Thread.Sleep(300);
            t.Game.MainThread.Post(() => handedBack = true);
        }, t.Game.Log);
        t.App.Shutdown(TimeSpan.FromSeconds(30));
        Assert.Equal(0, t.Game.Workers.Running);
        Assert.True(handedBack, "what the work handed back to the main thread was left unrun");
        long frames = t.Game.Time.FrameCount;
        t.Game.RunFrame(1 / 60.0);
        Assert.Equal(frames, t.Game.Time.FrameCount);
    }

    [Fact]
    public async Task Quit_gives_up_at_its_limit_on_work_that_does_not_end()
    {
        using var t = new TestApp();
        t.Frames(2);
        using var hold = new ManualResetEventSlim();
        t.Game.Workers.Run(hold.Wait, t.Game.Log);
        try
        {
            var clock = Stopwatch.StartNew();
            var ending = Task.Run(() => t.App.Shutdown(TimeSpan.FromMilliseconds(200)));
            Assert.True(await Task.WhenAny(ending, Task.Delay(TimeSpan.FromSeconds(30))) == ending, "quit waited on past its limit");
            // Well under the default wait, so the limit given is the one kept.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(4), $"quit took {clock.Elapsed}");
            Assert.Equal(1, t.Game.Workers.Running);
        }
        finally
        {
            hold.Set();
        }
    }
}
