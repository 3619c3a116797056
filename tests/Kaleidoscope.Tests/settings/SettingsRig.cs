using System.Buffers;
using Engine.Core;
using Engine.Services;
using Engine.Timing;
using Kaleidoscope.Settings;
using Kaleidoscope.Tests.TestSupport;
using MessagePack;
using static Kaleidoscope.Settings.PersistentDataController;

namespace Kaleidoscope.Tests.Settings;

/// <summary>One settings store in a bare game, on its own data directory, with settable theme counts.</summary>
sealed class SettingsRig : IDisposable
{
    public const string FileName = "b50ab2be3875eee7";
    public static readonly DateTimeOffset FixtureInstant = new DateTimeOffset(2024, 5, 1, 10, 20, 30, TimeSpan.Zero).AddTicks(1234567);

    public Game Game { get; }
    public PersistentDataController Store { get; }
    public ManualClock Clock { get; }
    public string Directory { get; }
    public string FilePath { get; set; }
    public int Types { get; set; } = 2;
    public int[] Sizes { get; set; } = { 2, 1 };
    readonly bool _ownsDirectory;

    public SettingsRig(string? directory = null, DateTimeOffset? now = null)
    {
        _ownsDirectory = directory == null;
        Directory = directory ?? TestApp.NewDirectory();
        FilePath = Path.Combine(Directory, FileName);
        Clock = new ManualClock(now ?? FixtureInstant);
        Game = new Game(new GameOptions { DataDirectory = Directory, Clock = Clock, LogToConsole = false, LogToFile = false });
        SceneDefaults();
        Store = Game.Scene.CreateObject("PersistentData").AddComponent<PersistentDataController>();
        Store.init(() => Types, t => Sizes[t]);
    }

    /// <summary>The values the scene controller writes, with a capacity of 30 of 45 beads.</summary>
    public static void SceneDefaults()
    {
        _default_theme_shape_index = 0;
        _default_theme_color_index = 0;
        _default_theme_background_index = 0;
        _default_theme_song_index = 0;
        _default_auto_rotate_on = true;
        _default_auto_rotate_value = 0.25f;
        _default_auto_zoom_on = false;
        _default_auto_zoom_value = 0.3f;
        _default_auto_move_on = false;
        _default_auto_move_value = 0.3f;
        _default_auto_shuffle_on = true;
        _default_auto_shuffle_value = 0.5f;
        _default_capacity_value = 30f / 45f;
        _default_allow_music_download = false;
        _default_is_asked_regarding_music_download = false;
        _default_rating_is_rated = false;
        _default_rating_later_times = 0;
    }

    public PersistentData Data => Store._persistent_data;

    public void Load() => Store.load(FilePath);

    /// <summary>Forgets the held record, as at start, where the scene supplies a record of no version.</summary>
    public void LoadFresh()
    {
        Store._persistent_data = new PersistentData();
        Load();
    }

    /// <summary>Lets a running save end and its completion run on this (the main) thread.</summary>
    public void Settle()
    {
        Assert.True(Game.Workers.WaitIdle(TimeSpan.FromSeconds(20)), "a save did not end");
        Game.RunPosted();
    }

    public byte[] FileBytes() => File.ReadAllBytes(FilePath);

    /// <summary>How many of this process's open descriptors lead to the path (or to what was there before a rename).</summary>
    public static int DescriptorsOn(string path)
    {
        int n = 0;
        foreach (var fd in System.IO.Directory.GetFileSystemEntries("/proc/self/fd"))
        {
            try
            {
                var target = new FileInfo(fd).LinkTarget;
                if (target != null && target.StartsWith(path, StringComparison.Ordinal)) n++;
            }
            catch (IOException) { } // closed while listed
        }
        return n;
    }

    public string[] Lines() => Game.Log.Lines.Select(l => l.Text).ToArray();
    public string[] LinesFrom(int start) => Lines().Skip(start).ToArray();
    public string[] Errors() => Game.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToArray();

    /// <summary>The encoding of a new record with this rig's theme counts, edited before encoding.</summary>
    public static byte[] NewRecordFile(Action<PersistentData>? edit = null, int types = 2, int[]? sizes = null)
    {
        using var rig = new SettingsRig { Types = types, Sizes = sizes ?? new[] { 2, 1 } };
        rig.Store.init(() => rig.Types, t => rig.Sizes[t]);
        rig.LoadFresh();
        rig.Settle();
        edit?.Invoke(rig.Data);
        return rig.Data.convert_persistent_data_to_byte_array();
    }

    public void Dispose()
    {
        Game.Workers.WaitIdle(TimeSpan.FromSeconds(20));
        Game.Dispose();
        if (_ownsDirectory)
            try { System.IO.Directory.Delete(Directory, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

static class Bytes
{
    public static byte[] Hex(string text) => Convert.FromHexString(string.Concat(text.Where(Uri.IsHexDigit)));

    public static string ToHex(byte[] bytes) => Convert.ToHexString(bytes);

    /// <summary>Bytes written by hand with the MessagePack writer, for files the app would never write.</summary>
    public static byte[] Write(Action<Writer> build)
    {
        var w = new Writer();
        build(w);
        return w.Done();
    }

    public static byte[] Serialize<T>(T value) => MessagePackSerializer.Serialize(value, SerializerOptions);
    public static T Deserialize<T>(byte[] bytes) => MessagePackSerializer.Deserialize<T>(bytes, SerializerOptions);

    public sealed class Writer
    {
        readonly List<byte> _bytes = new();

        public Writer Raw(string hex) { _bytes.AddRange(Hex(hex)); return this; }
        public Writer Raw(byte[] bytes) { _bytes.AddRange(bytes); return this; }
        public Writer Array(int n) => With((ref MessagePackWriter w) => w.WriteArrayHeader(n));
        public Writer UInt(uint v) => With((ref MessagePackWriter w) => w.Write(v));
        public Writer Int(int v) => With((ref MessagePackWriter w) => w.Write(v));
        public Writer Float(float v) => With((ref MessagePackWriter w) => w.Write(v));
        public Writer Bool(bool v) => With((ref MessagePackWriter w) => w.Write(v));
        public Writer Date(DateTime v) => With((ref MessagePackWriter w) => w.Write(v));
        public Writer Nil() => With((ref MessagePackWriter w) => w.WriteNil());

        delegate void WriteAction(ref MessagePackWriter w);

        Writer With(WriteAction action)
        {
            var buffer = new ArrayBufferWriter<byte>();
            var w = new MessagePackWriter(buffer);
            action(ref w);
            w.Flush();
            _bytes.AddRange(buffer.WrittenSpan.ToArray());
            return this;
        }

        public byte[] Done() => _bytes.ToArray();
    }
}
