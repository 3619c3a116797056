using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Audio;
using RL = Raylib_cs.Raylib;
using Engine.Services;

namespace Engine.Raylib;

/// <summary>
/// Sound through raylib's audio device: each voice is a raylib stream that the device's mixing thread
/// pulls from, decoding the clip from memory as it goes (StreamedVoice). Nothing is fed per frame, so
/// a stalled frame cannot empty a stream. A voice let go while audible fades out first and is closed
/// in a later frame. Open with TryOpen; without an audio device the caller falls back to silence.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    readonly List<Voice> _voices = new();
    readonly List<Voice> _retiring = new();
    readonly Log _log;
    bool _closed;

    RaylibAudioBackend(Log log) => _log = log;

    public string Name => "raylib";
    public bool IsAudible => true;

    /// <summary>Opens the audio device; none when it cannot be opened.</summary>
    static RaylibAudioBackend? TryOpen(Log log, out string? soundLibraryNote)
    {
        // The device search prints its failures itself (raylib's warning, the sound library's lines);
        // they are held back here and told in one log line by the caller.
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
        // A sound server is asked for a deeper buffer than the device layer's default (about 30 ms),
        // so a busy machine that keeps the mixing thread waiting does not run it dry. A value the
        // user set wins.
        if (OperatingSystem.IsLinux()) _ = setenv("PULSE_LATENCY_MSEC", ServerBufferMs.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
        var quiet = AlsaErrors.Hold();
        try { RL.InitAudioDevice(); }
        finally { quiet.Dispose(); }
        soundLibraryNote = quiet.Summary;
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning); // the host's level
        return RL.IsAudioDeviceReady() ? new RaylibAudioBackend(log) : null;
    }

    /// <summary>The raylib backend, or the silent one (with one log line) when no audio device opens.</summary>
    public static IAudioBackend OpenOrSilent(Log log)
    {
        var backend = TryOpen(log, out var note);
        if (backend != null) return backend;
        log.Info("Audio, no audio device could be opened" + (note != null ? $" ({note})" : "") + ": music plays silently");
        return new NullAudioBackend();
    }

    public IAudioVoice CreateVoice(AudioClip clip) => _voices.AddVoice(clip, c => new Voice(this, c));

    /// <summary>Closes the streams of let-go voices whose fade-out has ended.</summary>
    public void Update(double realSeconds)
    {
        for (int i = _retiring.Count - 1; i >= 0; i--)
        {
            if (!_retiring[i].IsSilent) continue;
            _retiring[i].Close();
            _retiring.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        var all = _voices.Concat(_retiring).ToArray();
        // Quitting fades out too: the device keeps pulling until every voice is silent, and a little
        // longer, since closing it drops what the sound server has not played yet.
        bool audible = all.Any(v => !v.IsSilent);
        foreach (var v in all) v.Stop();
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (all.Any(v => !v.IsSilent) && wait.Elapsed.TotalSeconds < StreamedVoice.FadeSeconds * 4) Thread.Sleep(5);
        if (audible) Thread.Sleep(ServerBufferMs + 80);
        foreach (var v in all) v.Close();
        _voices.Clear();
        _retiring.Clear();
        if (!CloseDevice(TimeSpan.FromSeconds(CloseWaitSeconds)))
            _log.Error($"Audio, the sound device did not close within {CloseWaitSeconds} s (the sound server went away?): it is left to the end of the process");
    }

    /// <summary>
    /// Closing the device waits for its mixing thread to end; once the sound server has gone away that
    /// thread waits on the server's connection for good, and so would the close. The close runs on a
    /// thread of its own that is given this long; a device still closing then is left to the process's end.
    /// </summary>
    internal const int CloseWaitSeconds = 2;

    /// <summary>Runs the close on its own thread; false when it has not ended within the wait.</summary>
    internal static bool CloseDevice(TimeSpan wait, Action? close = null)
    {
        // Stryker disable once String : the thread's name shows in debuggers only
        var closing = new Thread(() => (close ?? (Action)RL.CloseAudioDevice)()) { IsBackground = true, Name = "sound device close" };
        closing.Start();
        return closing.Join(wait);
    }

    /// <summary>
    /// The sound server's buffer for the device. The mixing thread refills it, but not while the
    /// process holds it up (a collection, which every thread entering managed code waits for, or the
    /// main thread preempted inside a voice's lock), and a busy machine stretches such a hold-up: with
    /// many more busy processes than cores, 120 ms ran dry even with the thread's raised priority. A
    /// quarter second leaves room at twice as many busy processes as cores; a start, stop or mute is
    /// heard that much after it is asked for.
    /// </summary>
    internal const int ServerBufferMs = 250;

    /// <summary>
    /// Raylib's pan law, 0.5·p·(3 − p²) per channel, at the centre (p = 0.5) where every stream sits:
    /// 0.6875, 3.26 dB down.
    /// </summary>
    internal const float CentreLevel = 0.6875f;

    [DllImport("libc", EntryPoint = "setenv")]
    static extern int setenv(string name, string value, int overwrite);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void RenderCallback(void* buffer, uint frames);

    sealed class Voice : IAudioVoice
    {
        readonly RaylibAudioBackend _owner;
        readonly StreamedVoice? _core;
        readonly RenderCallback? _callback; // kept alive for as long as the stream may call it
        Raylib_cs.AudioStream _stream;
        readonly bool _valid;
        bool _released;
        bool _closed;

        public Voice(RaylibAudioBackend owner, AudioClip clip)
        {
            _owner = owner;
            Clip = clip;
            try { _core = new StreamedVoice(clip); }
            catch (Exception e) when (e is InvalidDataException or ArgumentException or IOException or NotSupportedException)
            {
                owner._log.Error($"Audio, could not decode '{clip.Name}': {e.Message}");
                return;
            }
            _stream = RL.LoadAudioStream((uint)_core.SampleRate, 32, (uint)_core.Channels);
            if (!RL.IsAudioStreamValid(_stream))
            {
                owner._log.Error($"Audio, could not open a stream for '{clip.Name}'");
                _core.Dispose();
                return;
            }
            var core = _core;
            int channels = core.Channels;
            _callback = (buffer, frames) =>
            {
                MixingThread.RaisePriority();
                var span = new Span<float>(buffer, checked((int)frames * channels));
                try { core.Render(span); }
                catch (Exception) { span.Clear(); }
            };
            RL.SetAudioStreamCallback(_stream, (delegate* unmanaged[Cdecl]<void*, uint, void>)Marshal.GetFunctionPointerForDelegate(_callback));
            // The device mixes a stream into stereo through a pan law that leaves a centred stream at
            // CentreLevel on each channel; the stream's own volume undoes that, so a voice at full
            // volume plays at its file's level.
            RL.SetAudioStreamVolume(_stream, 1f / CentreLevel);
            // The stream runs for the voice's life; silence comes from the voice itself.
            RL.PlayAudioStream(_stream);
            _valid = true;
        }

        public AudioClip Clip { get; }
        public bool IsPaused => _valid && _core!.IsPaused;
        public bool IsPlaying => _valid && _core!.IsPlaying;
        public double Position => _valid ? _core!.Position : 0;
        internal bool IsSilent => !_valid || _core!.IsSilent;

        public float Volume
        {
            get => _core?.Volume ?? 1f;
            set { if (_core != null) _core.Volume = value; }
        }

        public void Play() { if (_valid) _core!.Play(); }
        public void Pause() { if (_valid) _core!.Pause(); }
        public void Resume() { if (_valid) _core!.Resume(); }
        public void Stop() { if (_valid) _core!.Stop(); }
        public void Seek(double seconds) { if (_valid) _core!.Seek(seconds); }

        /// <summary>Lets go: the stream fades out and is closed once silent.</summary>
        public void Dispose()
        {
            if (_released) return;
            _released = true;
            Stop();
            _owner._voices.Remove(this);
            if (IsSilent) Close();
            else _owner._retiring.Add(this);
        }

        internal void Close()
        {
            if (_closed) return;
            _closed = true;
            if (_valid)
            {
                // After the unload the mixing thread no longer calls back.
                RL.UnloadAudioStream(_stream);
                _core!.Dispose();
            }
            GC.KeepAlive(_callback);
        }
    }

    /// <summary>
    /// The device's mixing thread asks the voices for samples and must answer before the sound server's
    /// buffer runs out. At the default priority a machine with more busy processes than cores keeps it
    /// waiting for its turn long enough to run that buffer dry (heard as a gap; the song then goes on
    /// where it stopped). On its first call the thread takes the sound server's own raised priority,
    /// where the system lets it (the privilege to raise it, or a nice limit that allows it); elsewhere
    /// it stays as it was.
    /// </summary>
    static class MixingThread
    {
        /// <summary>The nice value the sound server gives its own threads.</summary>
        const int Nice = -11;
        const int PrioProcess = 0; // with a thread id, the one thread

        [ThreadStatic] static bool t_tried;

        public static void RaisePriority()
        {
            if (t_tried) return;
            t_tried = true;
            if (!OperatingSystem.IsLinux()) return;
            try { _ = setpriority(PrioProcess, gettid(), Nice); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }

        [DllImport("libc", SetLastError = true)]
        static extern int setpriority(int which, int who, int prio);

        [DllImport("libc")]
        static extern int gettid();
    }

    /// <summary>
    /// Holds the sound library's (ALSA's) error lines back while the device is searched for, counting
    /// them, and puts its default printer back afterwards. Nothing happens where the library is absent.
    /// </summary>
    sealed class AlsaErrors : IDisposable
    {
        static int s_count;
        static string? s_last;
        static int s_errno;
        readonly delegate* unmanaged[Cdecl]<void*, int> _setHandler;
        readonly delegate* unmanaged[Cdecl]<int, sbyte*> _strerror;

        AlsaErrors(delegate* unmanaged[Cdecl]<void*, int> setHandler, delegate* unmanaged[Cdecl]<int, sbyte*> strerror)
        {
            _setHandler = setHandler;
            _strerror = strerror;
        }

        public static AlsaErrors Hold()
        {
            s_count = 0;
            s_last = null;
            s_errno = 0;
            if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)
                || !NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)
                || !NativeLibrary.TryGetExport(lib, "snd_strerror", out var str))
                return new AlsaErrors(null, null);
            var quiet = new AlsaErrors((delegate* unmanaged[Cdecl]<void*, int>)set, (delegate* unmanaged[Cdecl]<int, sbyte*>)str);
            // The library stays loaded (this load is never given back), so the handler stays valid.
            quiet._setHandler((delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>)&OnError);
            return quiet;
        }

        /// <summary>What was held back, for the log line; none when nothing was.</summary>
        public string? Summary =>
            s_count == 0 ? null : $"the sound library reported {s_count} error{(s_count == 1 ? "" : "s")}, the last: {s_last}";

        // The library's printer takes a format and its arguments; the arguments are not read here.
        [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
        static void OnError(sbyte* file, int line, sbyte* function, int err, sbyte* fmt)
        {
            s_count++;
            s_last = function != null ? new string(function) : "?";
            s_errno = err;
        }

        public void Dispose()
        {
            if (_setHandler == null) return;
            if (s_count > 0 && _strerror != null && s_errno != 0) s_last += ": " + new string(_strerror(s_errno));
            _setHandler(null);
        }
    }
}
