namespace Engine.Audio;

/// <summary>The sound output of a run: makes voices for clips and looks after them once per frame.</summary>
public interface IAudioBackend : IDisposable
{
    string Name { get; }
    /// <summary>True when sound really comes out; false for the silent backend.</summary>
    bool IsAudible { get; }
    IAudioVoice CreateVoice(AudioClip clip);
    /// <summary>Main thread, once per frame: advances or tidies up the voices (a device backend streams on its own thread).</summary>
    void Update(double realSeconds);
}

/// <summary>One clip being played by one source. A voice that reaches the end of its clip stops by itself.</summary>
public interface IAudioVoice : IDisposable
{
    AudioClip Clip { get; }
    /// <summary>Starts from the beginning, also when already playing or paused.</summary>
    void Play();
    void Pause();
    void Resume();
    /// <summary>Stops and rewinds.</summary>
    void Stop();
    /// <summary>Moves a playing or paused voice to a place in its clip (clamped to it); a stopped voice ignores it.</summary>
    void Seek(double seconds);
    float Volume { get; set; }
    /// <summary>Playing and not paused.</summary>
    bool IsPlaying { get; }
    bool IsPaused { get; }
    /// <summary>Seconds into the clip.</summary>
    double Position { get; }
}
