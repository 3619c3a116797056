using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// The run's audio service: its backend, looked after once per frame after the routines. Hosts and tests
/// install the backend they want; without one a silent backend is installed on first use.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    readonly Game _game;
    readonly Action _tick;

    AudioSystem(Game game, IAudioBackend backend)
    {
        _game = game;
        Backend = backend;
        _tick = () => Backend.Update(_game.Time.UnscaledDeltaTime);
        game.LateFrame += _tick;
    }

    public IAudioBackend Backend { get; }

    /// <summary>Makes the backend the game's audio output, replacing (and closing) an earlier one.</summary>
    public static AudioSystem Install(Game game, IAudioBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        var old = game.Services.TryGet<AudioSystem>();
        if (old != null && ReferenceEquals(old.Backend, backend)) return old;
        old?.Dispose();
        var system = new AudioSystem(game, backend);
        game.Services.Set(system);
        game.Services.Set(backend);
        return system;
    }

    /// <summary>The game's audio service, a silent one if none was installed.</summary>
    public static AudioSystem For(Game game) => game.Services.TryGet<AudioSystem>() ?? Install(game, new NullAudioBackend());

    public void Dispose()
    {
        _game.LateFrame -= _tick;
        Backend.Dispose();
    }
}
