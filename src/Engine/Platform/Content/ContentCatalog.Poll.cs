namespace Engine.Platform.Content;

// The frame's poll on the main thread, delayed answers, and the job state workers publish to it.
public sealed partial class ContentCatalog
{
    internal void Delay(int frames, Action complete) => _delayed.Add(new Delayed { FramesLeft = frames, Complete = complete });

    /// <summary>Main thread, start of every frame: advances transfers and applies finished work.</summary>
    public void Poll()
    {
        // Stryker disable once Equality : polling an empty list does nothing either way
        if (_downloadList.Count > 0) PollDownloads();
        // Stryker disable once Equality : polling an empty list does nothing either way
        if (_loadList.Count > 0) PollLoads();
        // Stryker disable once Equality : polling an empty list does nothing either way
        if (_delayed.Count > 0) PollDelayed();
    }

    void PollDelayed()
    {
        for (int i = 0; i < _delayed.Count; i++)
        {
            var d = _delayed[i];
            if (--d.FramesLeft > 0) { _delayed[i] = d; continue; }
            _delayed.RemoveAt(i--);
            d.Complete();
        }
    }

    struct Delayed
    {
        public int FramesLeft;
        public Action Complete;
    }

    /// <summary>Where a job's file work stands; written by a worker, read by the main thread's poll.</summary>
    enum JobState
    {
        Running,
        /// <summary>A load has its asset; a download has its cached copy.</summary>
        Succeeded,
        Failed,
    }

    /// <summary>The state of one job, published across threads.</summary>
    abstract class Job
    {
        int _state;
        public JobState State
        {
            get => (JobState)Volatile.Read(ref _state);
            set => Volatile.Write(ref _state, (int)value);
        }
        public string? Error;
    }
}
