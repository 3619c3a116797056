namespace Kaleidoscope.Settings;

/// <summary>Asks the settings store to save if anything changed.</summary>
public sealed class EventPersistantDataSaveIfDirty
{
}

/// <summary>Sent after each written settings file, on the thread that wrote it.</summary>
public sealed class EventPersistantDataSaving
{
    public readonly TimeSpan _total_play_time;
    public readonly byte[] _persistent_data_as_byte_array;

    public EventPersistantDataSaving(TimeSpan totalPlayTime, byte[] persistentDataAsByteArray)
    {
        _total_play_time = totalPlayTime;
        _persistent_data_as_byte_array = persistentDataAsByteArray ?? throw new ArgumentNullException(nameof(persistentDataAsByteArray));
    }
}

/// <summary>Hands the store a settings file as a stream; the store listens but takes no action.</summary>
public sealed class EventPersistantDataLoad
{
    public readonly Stream _persistent_data_as_stream;

    public EventPersistantDataLoad(Stream persistent_data_as_stream)
    {
        _persistent_data_as_stream = persistent_data_as_stream ?? throw new ArgumentNullException(nameof(persistent_data_as_stream));
    }
}
