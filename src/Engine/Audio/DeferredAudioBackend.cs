namespace Engine.Audio;

/// <summary>
/// Sound output whose device is opened later than the game is made (a window's host opens it after the
/// first frame, off the start-up's path). Until then, and for good if none is attached, voices keep time
/// silently; voices made before the device came move onto it at the place their silent time reached.
/// </summary>
public sealed class DeferredAudioBackend : IAudioBackend
{
    readonly NullAudioBackend _silent = new();
    readonly List<Voice> _voices = new();
    IAudioBackend? _device;

    IAudioBackend Current => _device ?? _silent;
    public string Name => Current.Name;
    public bool IsAudible => Current.IsAudible;
    /// <summary>Whether a device has been attached (it may still be the silent one, when none opened).</summary>
    public bool IsAttached => _device != null;

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        // Stryker disable once Statement : the backend it hands the clip to refuses a null one the same way
        ArgumentNullException.ThrowIfNull(clip);
        var v = new Voice(this, clip, Current.CreateVoice(clip));
        _voices.Add(v);
        return v;
    }

    public void Update(double realSeconds) => Current.Update(realSeconds);

    /// <summary>Main thread: the device from now on. Attaching twice is refused; the first one stays.</summary>
    public void Attach(IAudioBackend device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (_device != null) throw new InvalidOperationException("A sound device is attached already.");
        _device = device;
        foreach (var v in _voices) v.MoveTo(device);
    }

    public void Dispose()
    {
        _device?.Dispose();
        // Stryker disable once Statement : after the close nothing reads the silent backend's voices
        _silent.Dispose();
        // Stryker disable once Statement : after the close nothing reads the list
        _voices.Clear();
    }

    sealed class Voice(DeferredAudioBackend owner, AudioClip clip, IAudioVoice inner) : IAudioVoice
    {
        IAudioVoice _inner = inner;

        public AudioClip Clip { get; } = clip;
        public float Volume { get => _inner.Volume; set => _inner.Volume = value; }
        public bool IsPlaying => _inner.IsPlaying;
        public bool IsPaused => _inner.IsPaused;
        public double Position => _inner.Position;
        public void Play() => _inner.Play();
        public void Pause() => _inner.Pause();
        public void Resume() => _inner.Resume();
        public void Stop() => _inner.Stop();
        public void Seek(double seconds) => _inner.Seek(seconds);

        internal void MoveTo(IAudioBackend device)
        {
            var old = _inner;
            var moved = device.CreateVoice(Clip);
            moved.Volume = old.Volume;
            if (old.IsPlaying || old.IsPaused)
            {
                moved.Play();
                // Song time went on silently: the device takes it up where it stands.
                // Stryker disable once Equality : a jump to 0 right after Play changes nothing
                if (old.Position > 0) moved.Seek(old.Position);
                if (old.IsPaused) moved.Pause();
            }
            // Stryker disable once Statement : the silent voice left behind is looked after by nobody once the device is current
            old.Dispose();
            _inner = moved;
        }

        public void Dispose()
        {
            _inner.Dispose();
            owner._voices.Remove(this);
        }
    }
}
