using Engine.Raylib;

namespace Desktop.Tests.Raylib;

public class AudioCloseTests
{
    [Fact]
    public void A_device_close_that_never_ends_is_left_after_the_wait_and_one_that_ends_is_waited_for()
    {
        // As the device layer's close does once the sound server has gone: it waits for good.
        Assert.False(RaylibAudioBackend.CloseDevice(TimeSpan.FromMilliseconds(200), () => Thread.Sleep(Timeout.Infinite)));

        bool closed = false;
        Assert.True(RaylibAudioBackend.CloseDevice(TimeSpan.FromSeconds(20), () => { Thread.Sleep(50); closed = true; }));
        Assert.True(closed);
    }
}
