using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Services;
using Engine.Timing;

namespace Engine.Tests.Core;

public class GameSetupTests
{
    static string NewDir() => Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N"));

    static Game MakeGame(string dir, bool logToFile = true, System.Reflection.Assembly[]? hooks = null) =>
        new(new GameOptions
        {
            DataDirectory = dir, Clock = new ManualClock(DateTimeOffset.UnixEpoch), LogToConsole = false, LogToFile = logToFile,
            RethrowComponentExceptions = true, HookAssemblies = hooks ?? Array.Empty<System.Reflection.Assembly>(),
        });

    // Inside a frame the current game is the one running it, even with a newer game about; a disposed
    // game is no longer the current one.
    [Fact]
    public void The_current_game_is_the_one_whose_frame_runs()
    {
        using var a = new TestGame();
        // Outside a frame, a game made later on another thread is not this thread's current one.
        TestGame? other = null;
        var maker = new Thread(() => other = new TestGame());
        maker.Start();
        maker.Join();
        using (other)
            Assert.Same(a.Game, Game.Current);
        Game? seen = null;
        a.Game.LateFrame += () => seen = Game.Current;
        using (var b = new TestGame())
        {
            a.Host.RunFrame();
            Assert.Same(a.Game, seen);
        }
        var dir = NewDir();
        var last = MakeGame(dir, logToFile: false);
        last.Dispose();
        var e = Record.Exception(() => Game.Current);
        Assert.True(e is InvalidOperationException || !ReferenceEquals(last, Game.Current));
        Directory.Delete(dir, true);
    }

    // The log file goes in the data directory unless told otherwise; a data directory that cannot be made
    // still runs, logging to the console only and saying why.
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void The_log_file_is_written_only_when_asked_and_possible(bool logToFile, bool underAFile, bool fileWritten)
    {
        var root = NewDir();
        Directory.CreateDirectory(root);
        string dir = root;
        if (underAFile)
        {
            File.WriteAllText(Path.Combine(root, "file"), "");
            dir = Path.Combine(root, "file", "data");
        }
        try
        {
            using (var game = MakeGame(dir, logToFile))
            {
                game.Log.Info("hello");
                Assert.Equal(underAFile && logToFile, game.Log.Lines.Any(l => l.Level == LogLevel.Error && l.Text.Contains("console only")));
            }
            string log = Path.Combine(dir, Game.LogFileName);
            Assert.Equal(fileWritten, File.Exists(log));
            if (fileWritten) Assert.Contains("hello", File.ReadAllText(log));
        }
        finally { Directory.Delete(root, true); }
    }

    // Disposing the game closes its log: what is written afterwards stays out of the file.
    [Fact]
    public void A_disposed_game_writes_no_more_to_its_log_file()
    {
        var dir = NewDir();
        var game = MakeGame(dir);
        game.Log.Info("before");
        game.Dispose();
        game.Log.Info("after");
        var text = File.ReadAllText(Path.Combine(dir, Game.LogFileName));
        Assert.Contains("before", text);
        Assert.DoesNotContain("after", text);
        Directory.Delete(dir, true);
    }

    // Marked methods of the named assemblies run before the scene is built, public or not, with the
    // game when they take it; unmarked ones do not run.
    [Fact]
    public void Before_load_hooks_run_before_the_build()
    {
        var dir = NewDir();
        using var game = MakeGame(dir, logToFile: false, hooks: new[] { typeof(GameSetupTests).Assembly });
        lock (LoadHooks.Ran) LoadHooks.Ran.Clear();
        List<string>? atBuild = null;
        game.LoadScene(s => { lock (LoadHooks.Ran) atBuild = LoadHooks.Ran.ToList(); s.CreateObject("a"); });
        Assert.Equal(new[] { "internal", "public True" }, atBuild!.Order());
        Directory.Delete(dir, true);
    }

    // The first frame starts the scene; posted callbacks also run between frames when asked.
    [Fact]
    public void The_scene_starts_with_the_first_frame_and_posted_work_runs_between_frames_too()
    {
        using var t = new TestGame();
        Assert.False(t.Game.SceneStarted);
        t.Host.RunFrame();
        Assert.True(t.Game.SceneStarted);
        int ran = 0;
        t.Game.MainThread.Post(() => ran++);
        t.Game.RunPosted();
        Assert.Equal(1, ran);
    }

    // Pausing twice or resuming twice tells the components once.
    [Fact]
    public void Repeated_pauses_and_resumes_notify_once_each()
    {
        Probe? p = null;
        using var t = new TestGame(s => p = s.CreateObject("a").AddComponent<Probe>());
        t.Game.SetPaused(true);
        t.Game.SetPaused(true);
        Assert.True(t.Game.IsPaused);
        t.Game.SetPaused(false);
        t.Game.SetPaused(false);
        Assert.Equal(new[] { "pause", "resume" }, p!.Calls.Where(c => c is "pause" or "resume"));
    }
}

static class LoadHooks
{
    internal static readonly List<string> Ran = new();

    [RunBeforeSceneLoad]
    public static void PublicHook(Game game) { lock (Ran) Ran.Add("public " + (game.Scene.Roots.Count == 0)); }

    [RunBeforeSceneLoad]
    internal static void InternalHook() { lock (Ran) Ran.Add("internal"); }

    public static void NotAHook() { lock (Ran) Ran.Add("not a hook"); }
}

public class SceneRuleTests
{
    // Nothing wakes while the scene is being built, whatever the build switches: at load every active
    // component wakes, enabled ones are enabled, and a disabled one wakes without being enabled.
    [Fact]
    public void Components_wake_at_load_not_while_the_scene_is_built()
    {
        Probe? plain = null, disabled = null, toggled = null, hidden = null;
        var atBuild = new List<string>();
        using var t = new TestGame(s =>
        {
            plain = s.CreateObject("plain").AddComponent<Probe>();
            disabled = s.CreateObject("disabled").AddComponent<Probe>();
            disabled.Enabled = false;
            toggled = s.CreateObject("toggled").AddComponent<Probe>();
            toggled.Enabled = false;
            toggled.Enabled = true;
            var h = s.CreateObject("hidden");
            hidden = h.AddComponent<Probe>();
            h.SetActive(false);
            h.SetActive(true);
            atBuild.AddRange(new[] { plain, disabled, toggled, hidden }.SelectMany(p => p.Calls));
        });
        Assert.Empty(atBuild);
        Assert.Equal(new[] { "awake", "enable", "loaded" }, plain!.Calls);
        Assert.Equal(new[] { "awake" }, disabled!.Calls);
        Assert.Equal(new[] { "awake", "enable", "loaded" }, toggled!.Calls);
        Assert.Equal(new[] { "awake", "enable", "loaded" }, hidden!.Calls);
    }

    // On a hidden object a component switched off and on again does not wake; it wakes when shown.
    [Fact]
    public void A_component_on_a_hidden_object_wakes_when_shown_not_when_switched()
    {
        using var t = new TestGame();
        var go = t.Game.Scene.CreateObject("h");
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        p.Enabled = false;
        p.Enabled = true;
        Assert.Empty(p.Calls);
        go.SetActive(true);
        Assert.Equal(new[] { "awake", "enable" }, p.Calls);
    }

    // Switching a component off stops its routines; destroying an object stops the routines of its
    // components, also ones started while it was hidden.
    [Theory]
    [InlineData("disabled")]
    [InlineData("destroyed while hidden")]
    public void Routines_end_with_their_component(string how)
    {
        Probe? p = null;
        using var t = new TestGame(s => p = s.CreateObject("a").AddComponent<Probe>());
        t.Host.RunFrame();
        int steps = 0;
        IEnumerator R() { while (true) { steps++; yield return null; } }
        if (how == "destroyed while hidden") p!.GameObject.SetActive(false);
        var routine = p!.StartRoutine(R());
        if (how == "disabled") p.Enabled = false;
        else t.Game.Scene.Destroy(p.GameObject);
        t.Host.RunFrames(3);
        Assert.Equal(1, steps);
        Assert.True(routine.IsDone);
    }

    // Moving an object under a hidden parent disables it; moving it back enables it again.
    [Fact]
    public void Moving_under_a_hidden_parent_disables_and_moving_out_enables()
    {
        using var t = new TestGame();
        var hiddenParent = t.Game.Scene.CreateObject("hidden");
        hiddenParent.SetActive(false);
        var go = t.Game.Scene.CreateObject("a");
        var p = go.AddComponent<Probe>();
        p.Calls.Clear();
        go.Transform.SetParent(hiddenParent.Transform);
        Assert.False(go.ActiveInHierarchy);
        Assert.Equal(new[] { "disable" }, p.Calls);
        go.Transform.SetParent(null);
        Assert.Equal(new[] { "disable", "enable" }, p.Calls);
    }

    [Fact]
    public void Finding_components_into_a_list_replaces_its_contents()
    {
        using var t = new TestGame();
        var a = t.Game.Scene.CreateObject("a").AddComponent<Probe>();
        t.Game.Scene.CreateObject("b").AddComponent<Engine.Rendering.Camera>();
        var c = t.Game.Scene.CreateObject("c").AddComponent<Probe>();
        var found = new List<Probe> { c, c, c };
        t.Game.Scene.FindComponents(found);
        Assert.Equal(new[] { a, c }, found);
    }

    // A world rotation set under a turned parent reads back as set; re-parenting to the same parent
    // keeps the sibling order, and sibling moves at the root do nothing.
    [Fact]
    public void World_rotation_and_sibling_order_hold_under_a_parent()
    {
        using var t = new TestGame();
        var a = t.Game.Scene.CreateObject("a").Transform;
        var b = t.Game.Scene.CreateObject("b", a).Transform;
        var c = t.Game.Scene.CreateObject("c", a).Transform;
        a.LocalRotation = MathUtil.AngleAxis(90f, Vector3.UnitZ);
        var turn = MathUtil.AngleAxis(40f, Vector3.UnitX);
        b.Rotation = turn;
        Assert.True(MathF.Abs(Quaternion.Dot(turn, b.Rotation)) > 0.99999f);
        b.SetParent(a);
        Assert.Equal((0, 1), (b.GetSiblingIndex(), c.GetSiblingIndex()));
        a.SetSiblingIndex(3);
        Assert.Equal(-1, a.GetSiblingIndex());
        Assert.Contains(a.GameObject, t.Game.Scene.Roots);
    }
}
