namespace Engine.Audio;

/// <summary>
/// Plays nothing but keeps time: a playing voice advances with real time and stops when its clip's
/// length is reached, so everything that waits for a song to end behaves as with a sound card.
/// Used headless, in tests and when no audio device opens.
/// </summary>
public sealed class NullAudioBackend : IAudioBackend
{
    readonly List<Voice> _voices = new();

    // Stryker disable once String : the backend's name is for diagnostics; nothing reads it
    public string Name => "silent";
    public bool IsAudible => false;
    public IReadOnlyList<IAudioVoice> Voices => _voices;

    public IAudioVoice CreateVoice(AudioClip clip) => _voices.AddVoice(clip, c => new Voice(this, c));

    public void Update(double realSeconds)
    {
        // Stryker disable once Equality : a step of 0 s advances nothing either way
        if (!(realSeconds > 0)) return;
        foreach (var v in _voices) v.Advance(realSeconds);
    }

    public void Dispose() => _voices.Clear();

    sealed class Voice(NullAudioBackend owner, AudioClip clip) : IAudioVoice
    {
        bool _playing;

        public AudioClip Clip { get; } = clip;
        public float Volume { get; set; } = 1f;
        public bool IsPaused { get; private set; }
        public bool IsPlaying => _playing && !IsPaused;
        public double Position { get; private set; }

        public void Play()
        {
            Position = 0;
            _playing = Clip.LengthSeconds > 0;
            IsPaused = false;
        }

        public void Pause()
        {
            if (_playing) IsPaused = true;
        }

        public void Resume() => IsPaused = false;

        public void Stop()
        {
            _playing = false;
            IsPaused = false;
            Position = 0;
        }

        public void Seek(double seconds)
        {
            if (_playing) Position = Math.Clamp(seconds, 0, Clip.LengthSeconds);
        }

        internal void Advance(double seconds)
        {
            if (!IsPlaying) return;
            Position += seconds;
            if (Position >= Clip.LengthSeconds)
            {
                Position = 0;
                _playing = false;
            }
        }

        public void Dispose()
        {
            Stop();
            owner._voices.Remove(this);
        }
    }
}
