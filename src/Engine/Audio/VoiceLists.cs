namespace Engine.Audio;

/// <summary>What every backend's CreateVoice does around making its own kind of voice.</summary>
internal static class VoiceLists
{
    /// <summary>Checks the clip, makes the voice and keeps it with the backend's others.</summary>
    public static TVoice AddVoice<TVoice>(this List<TVoice> voices, AudioClip clip, Func<AudioClip, TVoice> make)
        where TVoice : IAudioVoice
    {
        ArgumentNullException.ThrowIfNull(clip);
        var v = make(clip);
        voices.Add(v);
        return v;
    }
}
