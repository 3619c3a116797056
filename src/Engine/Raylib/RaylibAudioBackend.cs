using System.Runtime.InteropServices;
using Engine.Audio;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Sound through raylib's music streams: each voice decodes its clip from memory while it plays,
/// fed once per frame. Open with TryOpen; without an audio device the caller falls back to silence.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    readonly List<Voice> _voices = new();
    readonly Log _log;
    bool _closed;

    RaylibAudioBackend(Log log) => _log = log;

    public string Name => "raylib";
    public bool IsAudible => true;

    /// <summary>Opens the audio device; none when it cannot be opened.</summary>
    public static RaylibAudioBackend? TryOpen(Log log)
    {
        RL.InitAudioDevice();
        return RL.IsAudioDeviceReady() ? new RaylibAudioBackend(log) : null;
    }

    /// <summary>The raylib backend, or the silent one (with one log line) when no audio device opens.</summary>
    public static IAudioBackend OpenOrSilent(Log log)
    {
        var backend = TryOpen(log);
        if (backend != null) return backend;
        log.Info("Audio, no audio device could be opened: music plays silently");
        return new NullAudioBackend();
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var v = new Voice(this, clip);
        _voices.Add(v);
        return v;
    }

    public void Update(double realSeconds)
    {
        foreach (var v in _voices) v.Update();
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        foreach (var v in _voices.ToArray()) v.Dispose();
        RL.CloseAudioDevice();
    }

    sealed class Voice : IAudioVoice
    {
        readonly RaylibAudioBackend _owner;
        readonly byte* _data;
        Raylib_cs.Music _music;
        readonly bool _valid;
        bool _playing;
        bool _disposed;
        float _volume = 1f;

        public Voice(RaylibAudioBackend owner, AudioClip clip)
        {
            _owner = owner;
            Clip = clip;
            // The stream decodes from this memory for as long as it lives, so it must not move.
            _data = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, clip.Data.Length));
            clip.Data.AsSpan().CopyTo(new Span<byte>(_data, clip.Data.Length));
            var type = clip.Encoding == AudioEncoding.OggVorbis ? ".ogg\0"u8 : ".wav\0"u8;
            fixed (byte* t = type)
                _music = RL.LoadMusicStreamFromMemory((sbyte*)t, _data, clip.Data.Length);
            _valid = RL.IsMusicValid(_music);
            if (_valid) _music.Looping = false;
            else owner._log.Error($"Audio, could not open a stream for '{clip.name}'");
        }

        public AudioClip Clip { get; }
        public bool IsPaused { get; private set; }
        public bool IsPlaying => _playing && !IsPaused;
        public double Position => _valid && _playing ? RL.GetMusicTimePlayed(_music) : 0;

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = value;
                if (_valid) RL.SetMusicVolume(_music, value);
            }
        }

        public void Play()
        {
            if (!_valid) return;
            RL.StopMusicStream(_music); // rewinds the decoder
            RL.SetMusicVolume(_music, _volume);
            RL.PlayMusicStream(_music);
            _playing = true;
            IsPaused = false;
        }

        public void Pause()
        {
            if (!_valid || !_playing) return;
            RL.PauseMusicStream(_music);
            IsPaused = true;
        }

        public void Resume()
        {
            if (!_valid || !IsPaused) return;
            RL.ResumeMusicStream(_music);
            IsPaused = false;
        }

        public void Stop()
        {
            if (_valid) RL.StopMusicStream(_music);
            _playing = false;
            IsPaused = false;
        }

        internal void Update()
        {
            if (!_valid || !IsPlaying) return;
            RL.UpdateMusicStream(_music);
            // Without looping the stream stops itself at the end of the clip.
            if (!RL.IsMusicStreamPlaying(_music)) _playing = false;
        }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            if (_valid)
            {
                RL.StopMusicStream(_music);
                RL.UnloadMusicStream(_music);
            }
            NativeMemory.Free(_data);
            _owner._voices.Remove(this);
        }
    }
}
