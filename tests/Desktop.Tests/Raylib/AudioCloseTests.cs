using Engine.Raylib;

namespace Desktop.Tests.Raylib;

public class AudioCloseTests
{
    [Fact]
    public void A_device_close_that_never_ends_is_left_after_the_wait_and_one_that_ends_is_waited_for()
    {
        // As the device layer's close does once the sound server has gone: it waits for good.
        // It is left on a background thread, which does not hold the process open at its end.
        bool background = false;
        using var started = new ManualResetEventSlim();
        Assert.False(RaylibAudioBackend.CloseDevice(TimeSpan.FromMilliseconds(200), () => { background = Thread.CurrentThread.IsBackground; started.Set(); Thread.Sleep(Timeout.Infinite); }));
        Assert.True(started.Wait(TimeSpan.FromSeconds(20)) && background);

        bool closed = false;
        Assert.True(RaylibAudioBackend.CloseDevice(TimeSpan.FromSeconds(20), () => { Thread.Sleep(50); closed = true; }));
        Assert.True(closed);
    }
}
