using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// Plays one clip at a time through the game's audio backend: clip, play, pause, un-pause, stop, mute,
/// volume and playing state. Mute silences without stopping, so a muted song keeps its place.
/// </summary>
public sealed class AudioSource : Component, IDestroyable
{
    AudioClip? _clip;
    IAudioVoice? _voice;
    float _volume = 1f;
    bool _mute;

    /// <summary>Setting another clip stops the one playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            DropVoice();
            _clip = value;
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            ApplyVolume();
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    /// <summary>Playing and not paused; false again once the clip has played to its end.</summary>
    public bool IsPlaying => _voice?.IsPlaying ?? false;

    /// <summary>Seconds into the clip; setting it moves a playing or paused clip there.</summary>
    public float Time
    {
        get => (float)(_voice?.Position ?? 0);
        set => _voice?.Seek(float.IsNaN(value) ? 0 : value);
    }

    /// <summary>Plays the clip from its start.</summary>
    public void Play()
    {
        if (_clip == null) return;
        _voice ??= AudioSystem.For(Game).Backend.CreateVoice(_clip);
        ApplyVolume();
        _voice.Play();
    }

    public void Pause() => _voice?.Pause();

    public void UnPause() => _voice?.Resume();

    public void Stop() => _voice?.Stop();

    protected override void OnDisable() => _voice?.Stop();

    void IDestroyable.OnDestroyed() => DropVoice();

    void ApplyVolume()
    {
        if (_voice != null) _voice.Volume = _mute ? 0f : _volume;
    }

    void DropVoice()
    {
        _voice?.Dispose();
        _voice = null;
    }
}
