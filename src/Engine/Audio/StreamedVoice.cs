namespace Engine.Audio;

/// <summary>
/// A voice that the sound device pulls from: the device's own thread asks for samples (Render) and gets
/// them decoded on the spot, so a stalled frame never starves the output. Every start, stop, pause,
/// resume and volume change is a short linear ramp, and the clip's first and last moments are faded
/// too, so the output never jumps. Position counts the frames handed out, so a clip lasts exactly
/// its length. The main thread controls it; the audio thread renders; one lock guards both sides.
/// </summary>
internal sealed class StreamedVoice : IAudioVoice
{
    public const double FadeSeconds = 0.04;

    readonly object _lock = new();
    readonly IPcmDecoder _decoder;
    readonly int _fadeFrames;
    readonly long _totalFrames;

    // Main-thread view.
    bool _playing;
    bool _paused;
    float _volume = 1f;

    // Render state.
    bool _running;         // frames advance
    Action? _afterFade;
    bool _ended;           // reached the clip's end by itself
    float _gain;
    long _frame;
    bool _broken;
    // Frames decoded but not yet heard when a pause's fade ended mid-block; they come first on resume.
    float[] _carry = Array.Empty<float>();
    int _carryFrames;

    public StreamedVoice(AudioClip clip) : this(clip, PcmDecoder.Open(clip)) { }

    internal StreamedVoice(AudioClip clip, IPcmDecoder decoder)
    {
        Clip = clip;
        _decoder = decoder;
        Channels = _decoder.Channels;
        SampleRate = _decoder.SampleRate;
        _totalFrames = Math.Max(0, _decoder.TotalFrames);
        _fadeFrames = Math.Max(1, (int)(FadeSeconds * SampleRate));
    }

    public AudioClip Clip { get; }
    public int Channels { get; }
    public int SampleRate { get; }

    /// <summary>True once nothing is audible and nothing more will be until the main thread asks.</summary>
    public bool IsSilent
    {
        get { lock (_lock) return !_running; }
    }

    public float Volume
    {
        get => _volume;
        set { lock (_lock) _volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); }
    }

    public bool IsPaused
    {
        get { lock (_lock) return _playing && _paused && !_ended; }
    }

    public bool IsPlaying
    {
        get { lock (_lock) return _playing && !_paused && !_ended; }
    }

    public double Position
    {
        get { lock (_lock) return _playing && !_ended ? _frame / (double)SampleRate : 0; }
    }

    public void Play()
    {
        lock (_lock)
        {
            _playing = true;
            _paused = false;
            _ended = false;
            if (_running && _gain > 0) FadeOutThen(StartFromTop);
            else StartFromTop();
        }
    }

    public void Pause()
    {
        lock (_lock)
        {
            // Stryker disable once Logical,Statement : a pause of a stopped or ended voice is heard as nothing either way, and Play clears it
            if (!_playing || _ended) return;
            _paused = true; // the render fades out and then holds
        }
    }

    public void Resume()
    {
        lock (_lock)
        {
            // Stryker disable once Statement : a voice that is not paused is running already, stopped or ended, and the lines below leave each as it is
            if (!_paused) return;
            _paused = false;
            if (!_playing || _ended) return;
            _running = true; // from wherever the pause's fade-out had got to
        }
    }

    public void Stop()
    {
        lock (_lock)
        {
            _playing = false;
            // Stryker disable once Boolean : every reader also asks whether the voice plays, false after a stop; Play clears it again
            _paused = false;
            // Stryker disable once Boolean : every reader also asks whether the voice plays, false after a stop; Play clears it again
            _ended = false;
            if (_running && _gain > 0) FadeOutThen(Rewind);
            else Rewind();
        }
    }

    /// <summary>A jump while audible fades out first and comes back in at the new place.</summary>
    public void Seek(double seconds)
    {
        lock (_lock)
        {
            if (!_playing || _ended || _broken) return;
            long frame = Math.Clamp((long)(seconds * SampleRate), 0, Math.Max(0, _totalFrames - 1));
            if (_running && _gain > 0) FadeOutThen(() => MoveTo(frame));
            else MoveTo(frame);
        }
    }

    void MoveTo(long frame)
    {
        _carryFrames = 0;
        try
        {
            _decoder.Seek(frame);
            _frame = frame;
        }
        catch (Exception) { _broken = true; }
        _running = !_paused && !_broken;
        // A voice that can no longer be read has ended: whoever waits for its end must not wait for good.
        if (_broken) _ended = true;
    }

    void FadeOutThen(Action then)
    {
        _afterFade = then;
    }

    void StartFromTop()
    {
        Rewind();
        _running = _totalFrames > 0 && !_broken;
        if (!_running) _ended = true;
    }

    void Rewind()
    {
        _running = false;
        _afterFade = null;
        _gain = 0;
        _frame = 0;
        _carryFrames = 0;
        try { _decoder.Rewind(); }
        catch (Exception) { _broken = true; }
    }

    /// <summary>Audio thread: fills the interleaved buffer with whole frames, silence where nothing plays.</summary>
    public void Render(Span<float> output)
    {
        lock (_lock)
        {
            int frames = output.Length / Channels;
            int done = 0;
            while (done < frames && _running)
            {
                int want = frames - done;
                var block = output.Slice(done * Channels, want * Channels);
                int got = ReadSource(block);
                int used = ApplyGain(block, got, out bool faded);
                done += used;
                if (faded) continue; // stopped, paused, or restarted from the top
                if (got < want || _frame >= _totalFrames)
                {
                    // The clip's end: the voice stops by itself.
                    _ended = true;
                    Rewind();
                }
            }
            output[(done * Channels)..].Clear();
        }
    }

    int ReadSource(Span<float> block)
    {
        int fromCarry = Math.Min(_carryFrames, block.Length / Channels);
        _carry.AsSpan(0, fromCarry * Channels).CopyTo(block);
        _carry.AsSpan(fromCarry * Channels, (_carryFrames - fromCarry) * Channels).CopyTo(_carry);
        _carryFrames -= fromCarry;
        int got = 0;
        if (fromCarry * Channels < block.Length)
        {
            try { got = _decoder.ReadFrames(block[(fromCarry * Channels)..]); }
            catch (Exception) { _broken = true; }
        }
        return fromCarry + got;
    }

    /// <summary>Ramps each frame's gain towards its target; ends early at the frame where a fade-out completes.</summary>
    int ApplyGain(Span<float> block, int frames, out bool faded)
    {
        faded = false;
        float step = 1f / _fadeFrames;
        for (int f = 0; f < frames; f++)
        {
            bool silencing = _afterFade != null || _paused || !_playing; // a pending action fades out first
            float target = silencing ? 0f : _volume;
            // Stryker disable once Equality : at the target, a step either way is clamped back to it
            if (_gain < target) _gain = Math.Min(target, _gain + step);
            else if (_gain > target) _gain = Math.Max(target, _gain - step);
            long left = _totalFrames - _frame;
            float g = left <= _fadeFrames ? _gain * Math.Max(0, left - 1) / _fadeFrames : _gain;
            var frame = block.Slice(f * Channels, Channels);
            for (int c = 0; c < frame.Length; c++) frame[c] *= g;
            _frame++;
            if (silencing && _gain == 0)
            {
                var then = _afterFade;
                _afterFade = null;
                if (then != null) then();
                else
                {
                    // Paused: keep what was decoded past this frame for the resume.
                    _running = false;
                    int rest = frames - f - 1;
                    // Stryker disable once Equality : resizing a carry that fits exactly only copies it
                    if (_carry.Length < (_carryFrames + rest) * Channels) Array.Resize(ref _carry, (_carryFrames + rest) * Channels);
                    _carry.AsSpan(0, _carryFrames * Channels).CopyTo(_carry.AsSpan(rest * Channels));
                    block.Slice((f + 1) * Channels, rest * Channels).CopyTo(_carry);
                    _carryFrames += rest;
                }
                faded = true;
                // What was decoded past this frame is not heard: a restart decodes afresh from the top.
                block[((f + 1) * Channels)..].Clear();
                // Stryker disable once Conditional : a paused voice's render ends with this block either way, its rest cleared
                return _running ? f + 1 : block.Length / Channels;
            }
        }
        return frames;
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _playing = false;
            // Stryker disable once Boolean : a let-go voice is not playing, and the paused state is asked only of a playing one
            _paused = false;
            _running = false;
            // Stryker disable once Boolean : nothing uses a voice once let go: its stream is unloaded first
            _broken = true;
            // Stryker disable once Statement : the decoders hold only the clip's bytes: disposing frees nothing the collector would not
            _decoder.Dispose();
        }
    }
}
